namespace Hopfall;

/// <summary>Owner of the profile and of the held rewards, which are saved together.</summary>
public class UserDataRoot : Singleton<UserDataRoot>
{
    UserData? userData;
    UserRewardData? userRewardData;

    UserDataRoot() { }

    public UserData GetUserData() => userData ??= new UserData();

    public UserRewardData GetUserRewardData() => userRewardData ??= new UserRewardData();

    /// <summary>
    /// Saves the profile and the rewards, stamped, as one durable step. Called on pause, when a level
    /// starts, when a reward is claimed and at shutdown.
    /// </summary>
    public void SaveData() => Commit(stamp: true);

    // What was last on disk (or loaded), so a change shows as a different digest.
    int savedProfile, savedRewards;
    bool baseline;
    // Frames to wait before a write that failed (disk full, folder gone) is tried again.
    int retryIn;
    internal const int RetryFrames = 60;

    /// <summary>
    /// Puts what changed since the last write on disk as it stands, without the stamps and draws of a
    /// save point (those would end the new day's ad refill early or draw a task). Called once a frame,
    /// so several changes of one frame cost one write. True when something was written.
    /// </summary>
    public bool PersistChanges()
    {
        var profile = GetUserData().Fingerprint();
        var rewards = GetUserRewardData().Fingerprint();
        if (!baseline)
        {
            (savedProfile, savedRewards, baseline) = (profile, rewards, true);
            return false;
        }
        if (profile == savedProfile && rewards == savedRewards) return false;
        if (retryIn > 0 && --retryIn > 0) return false;
        return Commit(stamp: false, profile != savedProfile, rewards != savedRewards);
    }

    bool Commit(bool stamp, bool profile = true, bool rewards = true)
    {
        var user = GetUserData();
        var files = new List<(string, byte[])>(2);
        if (profile && user.Encode(stamp) is { } p) files.Add(p);
        if (rewards && GetUserRewardData().Encode(stamp) is { } r) files.Add(r);
        var ok = SaveCommit.Write(files);
        if (ok && profile) user.Saved();
        // What failed stays different from what is on disk: it is written again, a second later, not every frame.
        if (ok) (savedProfile, savedRewards, baseline, retryIn) = (user.Fingerprint(), GetUserRewardData().Fingerprint(), true, 0);
        else retryIn = RetryFrames;
        return ok && files.Count > 0;
    }
}
