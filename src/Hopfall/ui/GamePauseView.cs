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
        go_Func = Widget<Transform>("BG/Info/Func")?.gameObject;
        text_Music = Widget<Text>("BG/Info/Music/Music");
        text_Sound = Widget<Text>("BG/Info/Sound/Sound");
        tg_Music = Widget<Toggle>("BG/Info/Music/Music/Toggle");
        tg_Sound = Widget<Toggle>("BG/Info/Sound/Sound/Toggle");
        btn_Home = Widget<Button>("BG/Info/Func/Home");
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
        if (tg_Music != null)
        {
            tg_Music.onValueChanged.AddListener(MusicClick);
            Tools.UIAddAudio(tg_Music);
        }
        if (tg_Sound != null)
        {
            tg_Sound.onValueChanged.AddListener(SoundClick);
            Tools.UIAddAudio(tg_Sound);
        }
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
        MusicClick(userInfo.IsMusic);
        SoundClick(userInfo.IsSound);
    }

    static void SetText(Toggle tg, string path, int id)
    {
        var text = tg != null ? tg.transform.Find(path)?.GetComponent<Text>() : null;
        if (text != null) text.text = PopupKit.Lang(id);
    }

    static void ShowSwitch(Toggle tg, bool value)
    {
        if (tg == null) return;
        tg.transform.Find("Off")?.gameObject.SetActive(!value);
        tg.transform.Find("On")?.gameObject.SetActive(value);
    }

    /// <summary>Only a press on a switch is recorded, not the refresh when the dialog opens.</summary>
    static bool PressedByPlayer()
    {
        var focus = EventSystem.current.currentSelectedGameObject;
        return focus != null && focus.name == "Toggle";
    }

    bool InPause => go_Func != null && go_Func.activeSelf;

    public void MusicClick(bool value)
    {
        ShowSwitch(tg_Music, value);
        (userInfo ??= UserDataRoot.Instance.GetUserData().GetUserInfo()).IsMusic = value;
        AudioManager.Instance.SetBgmMute(!value);
        if (!PressedByPlayer()) return;
        Tools.NormalGameRecord(InPause
            ? (value ? AllGameRecord.PauseMusic_On : AllGameRecord.PauseMusic_Off)
            : (value ? AllGameRecord.Music_On : AllGameRecord.Music_Off));
    }

    public void SoundClick(bool value)
    {
        ShowSwitch(tg_Sound, value);
        (userInfo ??= UserDataRoot.Instance.GetUserData().GetUserInfo()).IsSound = value;
        AudioManager.Instance.SetEffectMute(!value);
        if (!PressedByPlayer()) return;
        Tools.NormalGameRecord(InPause
            ? (value ? AllGameRecord.PauseSound_On : AllGameRecord.PauseSound_Off)
            : (value ? AllGameRecord.Sound_On : AllGameRecord.Sound_Off));
    }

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
