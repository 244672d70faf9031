/*
 * Adds the reduced-motion switch and the master-volume stepper to the settings dialog.
 * DesktopLayout builds their nodes under BG/Desktop, DesktopAwake finds them again by path and
 * hooks up the presses, and UpdateDesktop draws both rows from DesktopSettings.Current. A press
 * changes the settings first and then redraws from them, so the rows show the stored value and not
 * the pressed one. The node names in the layout and the paths in the lookups have to change
 * together.
 */
using System.Globalization;
using System.Numerics;
using Hopfall.Engine;

namespace Hopfall;

/// <summary>
/// The desktop section under the profile's rows: reduced motion and the master volume, both kept in
/// the desktop settings file rather than the profile.
/// </summary>
public partial class SettingView
{
    public const string DesktopPath = "BG/Desktop";
    /// <summary>Each press of − or + moves the master volume by this much.</summary>
    public const float VolumeStep = 0.1f;

    Toggle? tg_Motion;
    Text? text_Volume;

    void DesktopAwake()
    {
        tg_Motion = Widgets.Find<Toggle>(this, DesktopPath + "/Motion");
        text_Volume = Widgets.Find<Text>(this, DesktopPath + "/Volume/Value");
        tg_Motion?.onValueChanged.AddListener(MotionClick);
        PopupKit.AddClick(Widgets.Find<Button>(this, DesktopPath + "/Volume/Down"), () => VolumeClick(-1));
        PopupKit.AddClick(Widgets.Find<Button>(this, DesktopPath + "/Volume/Up"), () => VolumeClick(1));
    }

    /// <summary>
    /// UpdatePanel ends with this call, so opening the dialog refreshes these labels and values
    /// along with the rest.
    /// </summary>
    void UpdateDesktop()
    {
        var settings = DesktopSettings.Current;
        Widgets.SetText(tg_Motion?.transform, "Label", PopupKit.Lang(622));
        Widgets.SetText(tg_Motion?.transform, "On/Text", PopupKit.Lang(46));
        Widgets.SetText(tg_Motion?.transform, "Off/Text", PopupKit.Lang(47));
        Widgets.SetText(transform, DesktopPath + "/Volume/Label", PopupKit.Lang(623));
        if (tg_Motion != null)
        {
            // Set silently: a notifying set would run MotionClick, which writes the settings and
            // calls this method again. With no event raised, the faces have to be switched by hand
            // on the next line.
            tg_Motion.SetIsOnWithoutNotify(settings.ReducedMotion);
            ShowFaces(tg_Motion.transform, settings.ReducedMotion);
        }
        // Rounded before the cast because a cast only truncates: a float product of 69.99999 would
        // otherwise read 69%.
        if (text_Volume != null)
            text_Volume.text = ((int)MathF.Round(settings.MasterVolume * 100)).ToString(CultureInfo.InvariantCulture) + "%";
    }

    static void ShowFaces(Transform row, bool on)
    {
        Children.Object(row, "On")?.SetActive(on);
        Children.Object(row, "Off")?.SetActive(!on);
    }

    public void MotionClick(bool value)
    {
        DesktopSettings.Current.Change(s => s.ReducedMotion = value);
        UpdateDesktop();
    }

    /// <summary>One step down (−1) or up (+1), in whole tenths.</summary>
    public void VolumeClick(int direction)
    {
        // Working in whole steps keeps float error from piling up over many presses. From 0.7, one
        // press down gives Round(7 - 1) * 0.1 = 0.6; an in-between 0.73 pressed up gives
        // Round(8.3) * 0.1 = 0.8.
        DesktopSettings.Current.Change(s => s.MasterVolume = MathF.Round(s.MasterVolume / VolumeStep + direction) * VolumeStep);
        UpdateDesktop();
    }

    /// <summary>The desktop rows below the language and the store button.</summary>
    static void DesktopLayout(RectTransform bg)
    {
        var desktop = UiKit.Node("Desktop", bg, Centre, new Vector2(0, -400), new Vector2(780, 340));
        SwitchRow(desktop, "Motion", new Vector2(0, 90), UiArt.Common("Settings"));
        var motion = Children.Find<Transform>(desktop, "Motion")!;
        // Off by default: the switch shows "Off" until the player asks for less motion.
        motion.GetComponent<Toggle>()!.isOn = false;
        Children.Object(motion, "On")!.SetActive(false);
        Children.Object(motion, "Off")!.SetActive(true);

        var row = PopupKit.Card("Volume", desktop, new Vector2(0, -90), new Vector2(760, 160));
        UiKit.AddImage(UiKit.Node("Icon", row, new Vector2(0, 0.5f), new Vector2(90, 0), new Vector2(110, 110)), PopupArt.Sound, Color.white);
        var label = PopupKit.BodyLabel("Label", row, new Vector2(0, 0.5f), new Vector2(260, 0), new Vector2(160, 100), "", 56, TextAnchor.MiddleLeft);
        label.resizeTextForBestFit = true;
        label.resizeTextMinSize = 32;
        label.resizeTextMaxSize = 56;
        // Measured from the card's right edge, the buttons (110 wide) and the value (150 wide)
        // touch without overlapping: 385 to 275, 275 to 125 and 125 to 15. Widening one means
        // moving its neighbours.
        PopupKit.Button("Down", row, new Vector2(1, 0.5f), new Vector2(-330, 0), new Vector2(110, 110), PopupArt.Style.Orange, 64).transform
            .Find("Text")!.GetComponent<Text>()!.text = "−";
        PopupKit.BodyLabel("Value", row, new Vector2(1, 0.5f), new Vector2(-200, 0), new Vector2(150, 100), "100%", 52);
        PopupKit.Button("Up", row, new Vector2(1, 0.5f), new Vector2(-70, 0), new Vector2(110, 110), PopupArt.Style.Green, 64).transform
            .Find("Text")!.GetComponent<Text>()!.text = "+";
    }
}
