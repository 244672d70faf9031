using System.Globalization;
using Hopfall.Engine;

namespace Hopfall;

/// <summary>The pause dialog: music and sound switches, continue, and home (which counts as a loss).</summary>
public partial class GamePauseView : ViewBase
{
    GameObject go_Func;
    Text text_Music;
    Text text_Sound;
    Toggle tg_Music;
    Toggle tg_Sound;
    Button btn_Home;
    Button btn_Next;
    Button btn_Exit;
    Text text_UID;
    UserInfo userInfo;

    public override void ViewAwake()
    {
        base.ViewAwake();
        go_Func = transform.Find("BG/Info/Func")?.gameObject;
        text_Music = transform.Find("BG/Info/Music/Music")?.GetComponent<Text>();
        text_Sound = transform.Find("BG/Info/Sound/Sound")?.GetComponent<Text>();
        tg_Music = transform.Find("BG/Info/Music/Music/Toggle")?.GetComponent<Toggle>();
        tg_Sound = transform.Find("BG/Info/Sound/Sound/Toggle")?.GetComponent<Toggle>();
        btn_Home = transform.Find("BG/Info/Func/Home")?.GetComponent<Button>();
        btn_Next = transform.Find("BG/Info/Func/Exit")?.GetComponent<Button>();
        btn_Exit = transform.Find("BG/Exit")?.GetComponent<Button>();
        text_UID = transform.Find("BG/UID")?.GetComponent<Text>();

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
        userInfo = UserDataRoot.Instance.GetUserData().GetUserInfo();
        UpdatePanel();
    }

    public void UpdatePanel()
    {
        if (text_UID != null)
        {
            // Before the first server login there is no id to show; an empty "UID:" looks broken.
            var hasId = !string.IsNullOrEmpty(userInfo.UserId);
            text_UID.text = hasId ? string.Format(CultureInfo.InvariantCulture, PopupKit.Lang(106), userInfo.UserId) : "";
            text_UID.gameObject.SetActive(hasId);
        }
        if (text_Music != null) text_Music.text = PopupKit.Lang(44);
        if (text_Sound != null) text_Sound.text = PopupKit.Lang(45);
        SetText(tg_Music, "Off/Text", 47);
        SetText(tg_Music, "On/Text", 46);
        SetText(tg_Sound, "Off/Text", 49);
        SetText(tg_Sound, "On/Text", 48);
        // The switches stand as the profile says, so the next press always flips what is shown.
        tg_Music?.SetIsOnWithoutNotify(userInfo.IsMusic);
        tg_Sound?.SetIsOnWithoutNotify(userInfo.IsSound);
        MusicClick(userInfo.IsMusic);
        SoundClick(userInfo.IsSound);
    }

    static void SetText(Toggle tg, string path, int id)
    {
        var text = tg != null ? tg.transform.Find(path)?.GetComponent<Text>() : null;
        if (text != null) text.text = PopupKit.Lang(id);
    }

    bool InPause => go_Func != null && go_Func.activeSelf;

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
