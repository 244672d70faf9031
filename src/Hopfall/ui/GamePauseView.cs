/*
 * Runs the pause dialog: ViewAwake finds the widgets and wires them, ViewOnEnable fetches the
 * player's profile, subscribes to its updates and fills the panel, and ViewOnDisable drops the
 * subscription. The shared state is userInfo: ShowUserId refreshes it and the two switch handlers
 * hand it on to AudioSwitches. Both ways out tell GameMain first, then either load the main scene
 * or close the view.
 */
using Hopfall.Engine;

namespace Hopfall;

/// <summary>The pause dialog: music and sound switches, continue, and home (which counts as a loss).</summary>
public partial class GamePauseView : ViewBase
{
    GameObject? go_Func;
    Text? text_Music;
    Text? text_Sound;
    Toggle? tg_Music;
    Toggle? tg_Sound;
    Button? btn_Home;
    Button? btn_Next;
    Button? btn_Exit;
    Text? text_UID;
    // Read in ViewOnEnable, before the panel is filled.
    UserInfo userInfo = null!;

    public override void ViewAwake()
    {
        base.ViewAwake();
        go_Func = Widget<Transform>("BG/Info/Func")?.gameObject;
        text_Music = Widget<Text>("BG/Info/Music/Music");
        text_Sound = Widget<Text>("BG/Info/Sound/Sound");
        tg_Music = Widget<Toggle>("BG/Info/Music/Music/Toggle");
        tg_Sound = Widget<Toggle>("BG/Info/Sound/Sound/Toggle");
        btn_Home = Widget<Button>("BG/Info/Func/Home");
        // The names cross here: btn_Next is the node called Exit under Func, while btn_Exit is the
        // one directly under BG. Both end in NextClick, but only btn_Next sends a record.
        btn_Next = Widget<Button>("BG/Info/Func/Exit");
        btn_Exit = Widget<Button>("BG/Exit");
        text_UID = Widget<Text>("BG/UID");

        PopupKit.AddClick(btn_Home, () =>
        {
            Tools.NormalGameRecord(AllGameRecord.Pause_Backtoindex);
            HomeClick();
        });
        PopupKit.AddClick(btn_Next, () =>
        {
            Tools.NormalGameRecord(AllGameRecord.Pause_Continue);
            NextClick();
        });
        PopupKit.AddClick(btn_Exit, NextClick);
        AudioSwitches.Wire(tg_Music, MusicClick);
        AudioSwitches.Wire(tg_Sound, SoundClick);
    }

    public override void ViewOnEnable()
    {
        base.ViewOnEnable();
        var data = UserDataRoot.Instance.GetUserData();
        userInfo = data.GetUserInfo();
        // The login may finish while the view is open; its id shows then.
        data.actionUpdateUserInfo -= ShowUserId;
        // Removing the handler before adding it leaves one subscription even if the view is
        // enabled twice in a row; ViewOnDisable then removes that one.
        data.actionUpdateUserInfo += ShowUserId;
        UpdatePanel();
    }

    public override void ViewOnDisable()
    {
        base.ViewOnDisable();
        UserDataRoot.Instance.GetUserData().actionUpdateUserInfo -= ShowUserId;
    }

    void ShowUserId()
    {
        userInfo = UserDataRoot.Instance.GetUserData().GetUserInfo();
        Widgets.ShowPlayerId(text_UID, userInfo);
    }

    public void UpdatePanel()
    {
        // Goes first because it reloads userInfo, which the switch lines below read.
        ShowUserId();
        if (text_Music != null) text_Music.text = PopupKit.Lang(44);
        if (text_Sound != null) text_Sound.text = PopupKit.Lang(45);
        SetText(tg_Music, "Off/Text", 47);
        SetText(tg_Music, "On/Text", 46);
        SetText(tg_Sound, "Off/Text", 49);
        SetText(tg_Sound, "On/Text", 48);
        // The switches stand as the profile says, so the next press always flips what is shown.
        tg_Music?.SetIsOnWithoutNotify(userInfo.IsMusic);
        tg_Sound?.SetIsOnWithoutNotify(userInfo.IsSound);
        // The toggles were set without notifying, so the handlers are called by hand to pass on
        // the stored values.
        MusicClick(userInfo.IsMusic);
        SoundClick(userInfo.IsSound);
    }

    static void SetText(Toggle? tg, string path, int id)
    {
        var text = tg != null ? tg.transform.Find(path)?.GetComponent<Text>() : null;
        if (text != null) text.text = PopupKit.Lang(id);
    }

    /// <summary>
    /// False when the Func node was not found. activeSelf looks at the node's own flag, not at its
    /// parents.
    /// </summary>
    bool InPause => go_Func != null && go_Func.activeSelf;

    /// <summary>
    /// userInfo is null until the view is first enabled, so a call before that loads the profile
    /// and keeps it.
    /// </summary>
    public void MusicClick(bool value) =>
        AudioSwitches.Music(tg_Music, userInfo ??= UserDataRoot.Instance.GetUserData().GetUserInfo(), value, InPause);

    public void SoundClick(bool value) =>
        AudioSwitches.Sound(tg_Sound, userInfo ??= UserDataRoot.Instance.GetUserData().GetUserInfo(), value, InPause);

    /// <summary>Home: the level counts as lost, then the menus.</summary>
    public void HomeClick()
    {
        GameMain.Instance.GameOver(false);
        SceneLoadManager.Instance.LoadScene(SceneDefine.MainScene);
    }

    /// <summary>Continue: play resumes.</summary>
    public void NextClick()
    {
        GameMain.Instance.PauseGame(false);
        UIManager.Instance.CloseUIView(gameObject);
    }
}
