/*
 * Runs the settings dialog: it finds the controls, fills in their texts and passes presses on.
 * ViewAwake has to come first, since it creates the AudioSwitchPanel that opening, closing and
 * refreshing rely on. Each opening then starts the panel and calls UpdatePanel, which rewrites the
 * labels, the language list and the desktop rows. The music and sound logic sits in
 * AudioSwitchPanel, while language changes go straight to LanguaueManager.
 */
using System.Globalization;
using Hopfall.Engine;

namespace Hopfall;

/// <summary>
/// The settings: music and sound switches, the language (simplified Chinese or English), the
/// store page, and the player's id. Switches and language are kept in the profile.
/// </summary>
public partial class SettingView : ViewBase
{
    public const int TitleTextId = 621;

    GameObject? go_Func;
    Toggle? tg_Music;
    Toggle? tg_Sound;
    Button? btn_Evaluation;
    Dropdown? dd_Language;
    Button? btn_Exit;
    Text? text_UID;
    /// <summary>
    /// Null until ViewAwake has run; ViewOnEnable and ViewOnDisable use it without a check.
    /// </summary>
    AudioSwitchPanel switches = null!;

    public override void ViewAwake()
    {
        base.ViewAwake();
        go_Func = Widgets.Child(this, "BG/Info/Func");
        tg_Music = Widgets.Find<Toggle>(this, "BG/Info/Music");
        tg_Sound = Widgets.Find<Toggle>(this, "BG/Info/Sound");
        btn_Evaluation = Widgets.Find<Button>(this, "BG/Info/Func/Evaluation");
        dd_Language = Widgets.Find<Dropdown>(this, "BG/Info/Func/Language");
        btn_Exit = Widgets.Find<Button>(this, "BG/Exit");
        text_UID = Widgets.Find<Text>(this, "BG/UID");

        // The records' names follow whether "BG/Info/Func" shows, as in the pause dialog.
        switches = new AudioSwitchPanel(tg_Music, tg_Sound, text_UID, () => FuncShown);
        PopupKit.AddClick(btn_Evaluation, EvaluationClick);
        DesktopAwake();
        dd_Language?.onValueChanged.AddListener(ChangeLanguage);
        // The close is recorded here and not in ExitClick, so a direct call to ExitClick closes
        // the dialog without a record.
        PopupKit.AddClick(btn_Exit, () =>
        {
            Tools.NormalGameRecord(AllGameRecord.Settingicon_Close);
            ExitClick();
        });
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
        Widgets.SetText(transform, "BG/Title/Text", PopupKit.Lang(TitleTextId));
        Widgets.SetText(tg_Music?.transform, "Label", PopupKit.Lang(44));
        Widgets.SetText(tg_Sound?.transform, "Label", PopupKit.Lang(45));
        Widgets.SetText(tg_Music?.transform, "Off/Text", PopupKit.Lang(47));
        Widgets.SetText(tg_Music?.transform, "On/Text", PopupKit.Lang(46));
        Widgets.SetText(tg_Sound?.transform, "Off/Text", PopupKit.Lang(49));
        Widgets.SetText(tg_Sound?.transform, "On/Text", PopupKit.Lang(48));
        Widgets.SetText(btn_Evaluation?.transform, "Text", PopupKit.Lang(110));
        Widgets.SetText(dd_Language?.transform, "Text", PopupKit.Lang(111));

        if (dd_Language != null)
        {
            // Cleared first because this method runs on each opening, and AddOptions appends: the
            // list would otherwise grow by two every time. The order matters too, as
            // ChangeLanguage reads index 0 as Chinese and 1 as English.
            dd_Language.ClearOptions();
            dd_Language.AddOptions(new List<string> { "简体中文", "English" });
            // The list marks the language in use, so choosing the other one is always a change.
            var lang = LanguaueManager.Instance;
            // Set silently so that a refresh doesn't call ChangeLanguage. A missing manager or any
            // language but English selects entry 0.
            dd_Language.SetValueWithoutNotify(lang != null && lang.LanguageType == LanguaueManager.English ? 1 : 0);
        }

        switches.FollowProfile();
        UpdateDesktop();
    }

    /// <summary>
    /// Reads the node's own flag, so a hidden parent doesn't count; a missing node counts as not
    /// shown. It is passed as a lambda and so evaluated when asked, not once on waking.
    /// </summary>
    bool FuncShown => go_Func != null && go_Func.activeSelf;

    public void MusicClick(bool value) => switches.MusicClick(value);

    public void SoundClick(bool value) => switches.SoundClick(value);

    public void ChangeLanguage(int value)
    {
        switch (value)
        {
            case 0: LanguaueManager.Instance.ChangeLanguage(LanguaueManager.Chinese); break;
            case 1: LanguaueManager.Instance.ChangeLanguage(LanguaueManager.English); break;
            // The list's two entries give 0 or 1, so another number comes from a different caller;
            // it is logged and the language stays as it is.
            default:
                Debug.LogError("非法设置语言版本" + value.ToString(CultureInfo.InvariantCulture));
                break;
        }
    }

    /// <summary>
    /// Goes directly to the store page, without the star prompt of EvaluationView.
    /// </summary>
    public void EvaluationClick() => Tools.OpenStorePage();

    public void ExitClick() => UIManager.Instance.CloseUIView(gameObject);
}
