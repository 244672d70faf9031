/*
 * Runs the pause dialog over the widget tree that BuildLayout makes: ViewAwake finds its widgets
 * by path, so node names there and paths here must change together. Enabling the view opens the
 * AudioSwitchPanel and refills the texts, and disabling it closes that panel. The switches are
 * left to the panel, while the buttons end either in HomeClick, which gives the level up, or in
 * NextClick, which resumes play.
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
    AudioSwitchPanel switches = null!;

    public override void ViewAwake()
    {
        base.ViewAwake();
        go_Func = Widget<Transform>("BG/Info/Func")?.gameObject;
        text_Music = Widget<Text>("BG/Info/Music/Music");
        text_Sound = Widget<Text>("BG/Info/Sound/Sound");
        tg_Music = Widget<Toggle>("BG/Info/Music/Music/Toggle");
        tg_Sound = Widget<Toggle>("BG/Info/Sound/Sound/Toggle");
        btn_Home = Widget<Button>("BG/Info/Func/Home");
        // The continue button's node is named Exit under Func; the close button just below is a
        // different Exit, directly under BG.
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
        // Closing the dialog resumes play as Continue does, but without the Continue record.
        PopupKit.AddClick(btn_Exit, NextClick);
        // InPause goes in as a lambda, so go_Func is looked at whenever the panel asks, not once
        // here.
        switches = new AudioSwitchPanel(tg_Music, tg_Sound, text_UID, () => InPause);
    }

    public override void ViewOnEnable()
    {
        base.ViewOnEnable();
        switches.Open();
        UpdatePanel();
    }

    public override void ViewOnDisable()
    {
        base.ViewOnDisable();
        switches.Close();
    }

    public void UpdatePanel()
    {
        switches.ShowPlayerId();
        if (text_Music != null) text_Music.text = PopupKit.Lang(44);
        if (text_Sound != null) text_Sound.text = PopupKit.Lang(45);
        // Both faces of a switch get their words here, so flipping it later needs no new text.
        Widgets.SetText(tg_Music?.transform, "Off/Text", PopupKit.Lang(47));
        Widgets.SetText(tg_Music?.transform, "On/Text", PopupKit.Lang(46));
        Widgets.SetText(tg_Sound?.transform, "Off/Text", PopupKit.Lang(49));
        Widgets.SetText(tg_Sound?.transform, "On/Text", PopupKit.Lang(48));
        switches.FollowProfile();
    }

    bool InPause => go_Func != null && go_Func.activeSelf;

    public void MusicClick(bool value) => switches.MusicClick(value);

    public void SoundClick(bool value) => switches.SoundClick(value);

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
