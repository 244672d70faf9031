using System.Globalization;
using Hopfall.Engine;

namespace Hopfall;

/// <summary>Interface helpers shared by the views.</summary>
public static partial class Tools
{
    /// <summary>A duration as its two largest units, e.g. "1天:3小时" or "0分:59秒", unit words from the language table.</summary>
    public static string GetFormatTime(long second)
    {
        var days = second / 86400;
        var hours = second % 86400 / 3600;
        var minutes = second % 3600 / 60;
        var seconds = second % 60;
        var lang = LanguaueManager.Instance;
        string Unit(int id) => lang != null ? lang.GetTextInfo(id) : id.ToString(CultureInfo.InvariantCulture);
        if (second >= 86400) return string.Format(CultureInfo.InvariantCulture, "{0}{2}:{1}{3}", days, hours, Unit(98), Unit(99));
        if (second >= 3600) return string.Format(CultureInfo.InvariantCulture, "{0}{2}:{1}{3}", hours, minutes, Unit(99), Unit(100));
        return string.Format(CultureInfo.InvariantCulture, "{0}{2}:{1}{3}", minutes, seconds, Unit(100), Unit(101));
    }

    // One listener for every button and toggle, so adding the sound never allocates per control.
    static readonly Action clickSound = PlayClickSound;
    static readonly Action<bool> toggleSound = _ => PlayClickSound();

    static void PlayClickSound()
    {
        var audio = AudioManager.Instance;
        if (audio != null) audio.PlayEffectAudio(AudioEffectResType.CommonUIButton, 1);
    }

    /// <summary>Plays the click sound whenever the button is clicked.</summary>
    public static void UIAddAudio(Button? button)
    {
        if (button == null) return;
        button.onClick.AddListener(clickSound);
    }

    /// <summary>Plays the click sound whenever the toggle changes, on or off.</summary>
    public static void UIAddAudio(Toggle? toggle)
    {
        if (toggle == null) return;
        toggle.onValueChanged.AddListener(toggleSound);
    }

    /// <summary>
    /// Colours the control and everything under it (icons and labels included, hidden ones too) with
    /// the control's own colour for the state, so a disabled button greys out as a whole.
    /// </summary>
    public static void SetUIElementStatus(Selectable selectable, AllEnum.SelectionState selectionState)
    {
        if (!selectable.IsAlive()) return;
        var colors = selectable.colors;
        Color color;
        switch (selectionState)
        {
            case AllEnum.SelectionState.Normal: color = colors.normalColor; break;
            case AllEnum.SelectionState.Highlighted: color = colors.highlightedColor; break;
            case AllEnum.SelectionState.Pressed: color = colors.pressedColor; break;
            case AllEnum.SelectionState.Disabled: color = colors.disabledColor; break;
            default: return;
        }
        foreach (var image in selectable.GetComponentsInChildren<Image>(true)) image.color = color;
        foreach (var text in selectable.GetComponentsInChildren<Text>(true)) text.color = color;
    }
}
