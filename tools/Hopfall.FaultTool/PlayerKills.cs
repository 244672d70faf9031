using System.Diagnostics;

namespace Hopfall.FaultTool;

/// <summary>What a campaign of killed players found.</summary>
public sealed class PlayerKillReport
{
    public int Kills { get; set; }
    /// <summary>Kills after which the files held less than the player had been shown.</summary>
    public int LostChanges { get; set; }
    /// <summary>Kills after which a claim was paid in the profile while the rewards still held it unclaimed (or held more than was shown).</summary>
    public int DoublePayments { get; set; }
    /// <summary>Kills after which the profile or the rewards did not load, or the password no longer opened.</summary>
    public int Unreadable { get; set; }
    public long StepsShown { get; set; }
    /// <summary>Kills that landed on each kind of step under way: claim, purchase, setting, save.</summary>
    public int[] ByKind { get; } = new int[4];
    public double Seconds { get; set; }
    public List<string> Faults { get; } = new();

    public override string ToString() =>
        $"kills {Kills} (claims {ByKind[0]}, purchases {ByKind[1]}, settings {ByKind[2]}, saves {ByKind[3]})  lost changes {LostChanges}  " +
        $"double payments {DoublePayments}  unreadable {Unreadable}  steps shown {StepsShown:N0}  in {Seconds:F1} s";
}

/// <summary>
/// A child process plays through the game's own save code: claims (paid in the profile, marked in
/// the rewards, saved as the claim list saves), purchases and switches (each put on disk as the
/// frame that shows it does), and save points, printing each step once the screen could show it;
/// it is killed at a random moment. The files, loaded as the next start loads them, must then hold
/// exactly what was shown (or the step under way), with profile and rewards agreeing.
/// </summary>
public static class PlayerKills
{
    public const string ChildCommand = "player-loop";
    const int StartGold = 1000, ClaimGold = 300, PackGold = 150;

    /// <summary>What the player has been shown after step <paramref name="step"/>: step 1 is a claim, 2 a purchase, 3 a switch, 4 a save, and so on.</summary>
    public static (int Gold, int Claims, bool Music) After(int step)
    {
        int claims = (step + 3) / 4, packs = (step + 2) / 4, switches = (step + 1) / 4;
        return (StartGold + ClaimGold * claims + PackGold * packs, claims, switches % 2 == 0);
    }

    static int Kind(int step) => (step - 1) % 4;

    public static int ChildMain(string folder)
    {
        Hopfall.Engine.Application.DataDirOverride = folder;
        StorageLog.Sink = null;
        Hopfall.Engine.EngineLog.Sink = (_, _) => { };
        Debug.filePath = Path.Combine(folder, "child-log.txt");
        var root = UserDataRoot.Instance;
        var user = root.GetUserData().GetUserInfo();
        var rewards = root.GetUserRewardData().GetUserAllRewardInfo();
        var step = user.TopLevel;
        if (step == 0)
        {
            (user.gold, user.levelRewardRank, user.IsMusic, user.Password) = (StartGold, 1, true, ReaderFuzz.Password);
            rewards.UserLevelRewardInfo = Held(0);
            root.SaveData();
            Console.Out.WriteLine(0);
        }
        root.PersistChanges(); // what is on disk now
        for (step++; ; step++)
        {
            user.TopLevel = step;
            switch (Kind(step))
            {
                case 0: // the claim list's exit: paid, marked, a new reward drawn, saved
                    user.Gold += ClaimGold;
                    user.levelRewardRank += 1;
                    rewards.UserLevelRewardInfo!.IsReceive = true;
                    rewards.UserLevelRewardInfo = Held(user.levelRewardRank - 1);
                    root.SaveData();
                    break;
                case 1: // a gold pack bought
                    user.Gold += PackGold;
                    root.PersistChanges();
                    break;
                case 2: // the music switch
                    user.IsMusic = !user.IsMusic;
                    root.PersistChanges();
                    break;
                default: // a save point (pause, level start)
                    root.SaveData();
                    break;
            }
            Console.Out.WriteLine(step);
        }
    }

    // The level reward held after this many claims: its count of claims rides in a field of its own.
    static UserRewardInfo Held(int claims) => new() { RewardBaseInfo = new RewardBaseInfo { RewardId = 1001 }, LastGoldBuffSecond = claims };

    /// <summary>
    /// Runs <paramref name="kills"/> children on <paramref name="folder"/> (this process's data folder
    /// too: the password's key lives there), each killed 0–<paramref name="maxDelayMs"/> ms after it showed its first step.
    /// </summary>
    public static PlayerKillReport Run(int kills, int seed, string folder, int maxDelayMs = 40, TextWriter? progress = null)
    {
        var report = new PlayerKillReport();
        var random = new Random(seed);
        var held = 0;
        var total = Stopwatch.StartNew();
        var previousSink = StorageLog.Sink;
        StorageLog.Sink = null;
        try
        {
            for (var k = 0; k < kills; k++)
            {
                var start = SaveKills.ChildStart(folder);
                start.ArgumentList[1] = ChildCommand;
                var shown = SaveKills.KillOne(start, random, maxDelayMs, report.Faults);
                report.Kills++;
                int? last = shown.Count > 0 ? (int)shown[^1] : null;
                report.StepsShown += shown.Count;
                held = Check(last, held, report, k);
                if (progress != null && (k + 1) % 100 == 0) progress.WriteLine($"  {k + 1} kills, {report.Faults.Count} faults");
            }
        }
        finally
        {
            StorageLog.Sink = previousSink;
        }
        report.Seconds = total.Elapsed.TotalSeconds;
        return report;
    }

    /// <returns>The step the files hold now.</returns>
    static int Check(int? shown, int held, PlayerKillReport report, int kill)
    {
        // The child went on from what the files held; the kill may have come after a step was written and before it showed.
        var floor = shown ?? held;
        report.ByKind[Kind(floor + 1)]++;
        void Fault(string what)
        {
            if (report.Faults.Count < 10) report.Faults.Add($"kill {kill + 1} (shown {floor}): {what}");
        }
        var profile = new UserData().ReadUserInfo();
        var rewards = new UserRewardData().ReadUserAllRewardInfo();
        if (profile == null && floor == 0 && shown == null) return 0; // nothing was ever saved
        if (profile == null || rewards?.UserLevelRewardInfo == null || profile.Password != ReaderFuzz.Password)
        {
            report.Unreadable++;
            Fault(profile == null ? "the profile does not load" : rewards == null ? "the rewards do not load" : "the password no longer opens");
            return held;
        }
        var step = profile.TopLevel;
        var claimsInRewards = (int)rewards.UserLevelRewardInfo.LastGoldBuffSecond;
        var (gold, claims, music) = After(step);
        if (step < floor) { report.LostChanges++; Fault($"the files hold step {step}"); }
        else if (step > floor + 1) { report.DoublePayments++; Fault($"the files hold step {step}, beyond the one under way"); }
        else if (profile.gold != gold || profile.levelRewardRank - 1 != claims || profile.IsMusic != music)
        {
            if (profile.gold > gold) report.DoublePayments++; else report.LostChanges++;
            Fault($"step {step} with gold {profile.gold}, claims {profile.levelRewardRank - 1}, music {profile.IsMusic}; shown gold {gold}, claims {claims}, music {music}");
        }
        if (claimsInRewards != profile.levelRewardRank - 1)
        {
            if (claimsInRewards < profile.levelRewardRank - 1) report.DoublePayments++; else report.LostChanges++;
            Fault($"the profile has paid {profile.levelRewardRank - 1} claims, the rewards hold {claimsInRewards}");
        }
        return step;
    }
}
