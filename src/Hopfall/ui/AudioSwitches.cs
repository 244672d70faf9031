using Hopfall.Engine;

namespace Hopfall;

/// <summary>The music and sound switches the pause dialog and the settings share: faces, profile, mute and records.</summary>
internal static class AudioSwitches
{
    /// <summary>A switch's handler and its click sound.</summary>
    public static void Wire(Toggle? tg, Action<bool> handler)
    {
        if (tg == null) return;
        tg.onValueChanged.AddListener(handler);
        Tools.UIAddAudio(tg);
    }

    public static void ShowSwitch(Toggle? tg, bool value)
    {
        if (tg == null) return;
        tg.transform.Find("Off")?.gameObject.SetActive(!value);
        tg.transform.Find("On")?.gameObject.SetActive(value);
    }

    /// <summary>Only a press on a switch is recorded, not the refresh when a dialog opens.</summary>
    static bool PressedByPlayer()
    {
        var focus = EventSystem.current.currentSelectedGameObject;
        return focus != null && focus.name == "Toggle";
    }

    public static void Music(Toggle? tg, UserInfo user, bool value, bool pauseRecords)
    {
        ShowSwitch(tg, value);
        user.IsMusic = value;
        AudioManager.Instance.SetBgmMute(!value);
        if (!PressedByPlayer()) return;
        Tools.NormalGameRecord(pauseRecords
            ? (value ? AllGameRecord.PauseMusic_On : AllGameRecord.PauseMusic_Off)
            : (value ? AllGameRecord.Music_On : AllGameRecord.Music_Off));
    }

    public static void Sound(Toggle? tg, UserInfo user, bool value, bool pauseRecords)
    {
        ShowSwitch(tg, value);
        user.IsSound = value;
        AudioManager.Instance.SetEffectMute(!value);
        if (!PressedByPlayer()) return;
        Tools.NormalGameRecord(pauseRecords
            ? (value ? AllGameRecord.PauseSound_On : AllGameRecord.PauseSound_Off)
            : (value ? AllGameRecord.Sound_On : AllGameRecord.Sound_Off));
    }
}
