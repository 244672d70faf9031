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
        Children.Object(tg.transform, "Off")?.SetActive(!value);
        Children.Object(tg.transform, "On")?.SetActive(value);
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

/// <summary>
/// What the pause dialog and the settings have alike: the two switches standing as the profile says,
/// and the player's id, kept current while the dialog is open (the login may finish meanwhile).
/// </summary>
internal sealed class AudioSwitchPanel
{
    readonly Toggle? music, sound;
    readonly Text? playerId;
    readonly Func<bool> pauseRecords;
    UserInfo? user;

    /// <param name="pauseRecords">Whether presses count as the pause dialog's (its records have names of their own).</param>
    public AudioSwitchPanel(Toggle? music, Toggle? sound, Text? playerId, Func<bool> pauseRecords)
    {
        this.music = music;
        this.sound = sound;
        this.playerId = playerId;
        this.pauseRecords = pauseRecords;
        AudioSwitches.Wire(music, MusicClick);
        AudioSwitches.Wire(sound, SoundClick);
    }

    UserInfo User => user ??= UserDataRoot.Instance.GetUserData().GetUserInfo();

    public void Open()
    {
        var data = UserDataRoot.Instance.GetUserData();
        user = data.GetUserInfo();
        data.actionUpdateUserInfo -= ShowPlayerId;
        data.actionUpdateUserInfo += ShowPlayerId;
    }

    public void Close() => UserDataRoot.Instance.GetUserData().actionUpdateUserInfo -= ShowPlayerId;

    public void ShowPlayerId()
    {
        user = UserDataRoot.Instance.GetUserData().GetUserInfo();
        Widgets.ShowPlayerId(playerId, user);
    }

    /// <summary>The switches stand as the profile says, so the next press always flips what is shown.</summary>
    public void FollowProfile()
    {
        music?.SetIsOnWithoutNotify(User.IsMusic);
        sound?.SetIsOnWithoutNotify(User.IsSound);
        MusicClick(User.IsMusic);
        SoundClick(User.IsSound);
    }

    public void MusicClick(bool value) => AudioSwitches.Music(music, User, value, pauseRecords());

    public void SoundClick(bool value) => AudioSwitches.Sound(sound, User, value, pauseRecords());
}
