using System.Diagnostics;

namespace Hopfall.FaultTool;

/// <summary>What a campaign of killed saves found.</summary>
public sealed class KillReport
{
    public int Kills { get; set; }
    /// <summary>Loads after a kill that gave nothing, or less than the last save that had finished.</summary>
    public int Losses { get; set; }
    /// <summary>Loads that had to take the backup because the file in place was missing or damaged.</summary>
    public int BackupReads { get; set; }
    /// <summary>Kills that landed before the child had finished its first save.</summary>
    public int EarlyKills { get; set; }
    public long SavesFinished { get; set; }
    public double Seconds { get; set; }
    public List<string> Faults { get; } = new();

    public override string ToString() =>
        $"kills {Kills}  losses {Losses}  backup reads {BackupReads}  early kills {EarlyKills}  saves finished {SavesFinished:N0}  in {Seconds:F1} s";
}

/// <summary>
/// A child process saves the profile over and over, in both stored forms, and is killed at a
/// random moment; then the files must still load, holding at least the last save that finished.
/// </summary>
public static class SaveKills
{
    public const string ChildCommand = "save-loop";

    static string ProfilePath(string folder) => Path.Combine(folder, "GameData", "UserData", "UserInfo");

    /// <summary>The child: continues from what is saved and prints each number once both forms hold it.</summary>
    public static int ChildMain(string folder)
    {
        Hopfall.Engine.Application.DataDirOverride = folder;
        StorageLog.Sink = null;
        Hopfall.Engine.EngineLog.Sink = (_, _) => { };
        Debug.filePath = Path.Combine(folder, "child-log.txt");
        var path = ProfilePath(folder);
        var start = Math.Max(NormalSerializaed.Load<UserInfo>(path, false)?.gold ?? 0, JsonSerializaed.Load<UserInfo>(path, false)?.gold ?? 0);
        var info = new UserInfo { Password = ProfilePassword.Protect(ReaderFuzz.Password), PassportId = "fault-tool" };
        for (var n = start + 1; ; n++)
        {
            info.gold = n;
            info.TimeRewardArray = [n, n, n, n, n, n];
            if (NormalSerializaed.Save(info, path) & JsonSerializaed.Save(info, path, false)) Console.Out.WriteLine(n);
        }
    }

    /// <summary>How to start the child: this assembly's own command through the running host.</summary>
    public static ProcessStartInfo ChildStart(string folder)
    {
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (string.IsNullOrEmpty(host))
            host = Path.GetFileNameWithoutExtension(Environment.ProcessPath) == "dotnet" ? Environment.ProcessPath! : "dotnet";
        var start = new ProcessStartInfo(host) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(typeof(SaveKills).Assembly.Location);
        start.ArgumentList.Add(ChildCommand);
        start.ArgumentList.Add(folder);
        return start;
    }

    /// <summary>
    /// Starts one child, waits for the first number it prints (except now and then, to kill it early),
    /// kills it 0–<paramref name="maxDelayMs"/> ms later and gives the numbers it printed.
    /// </summary>
    internal static List<long> KillOne(ProcessStartInfo start, Random random, int maxDelayMs, List<string> faults)
    {
        using var child = Process.Start(start)!;
        var printed = new List<long>();
        var first = new ManualResetEventSlim();
        child.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null || !long.TryParse(e.Data, out var n)) return;
            lock (printed) printed.Add(n);
            first.Set();
        };
        child.BeginOutputReadLine();
        var errors = child.StandardError.ReadToEndAsync();
        // Sometimes before the first one is through, mostly somewhere in the middle of the loop.
        var early = random.Next(10) == 0;
        if (!early && !first.Wait(TimeSpan.FromSeconds(30)))
            faults.Add("child printed nothing in 30 s: " + (child.HasExited ? errors.Result : "still running"));
        Thread.Sleep(random.Next(maxDelayMs + 1));
        try { child.Kill(entireProcessTree: true); } catch (InvalidOperationException) { /* already gone */ }
        child.WaitForExit(); // also drains the output
        lock (printed) return [.. printed];
    }

    /// <summary>
    /// Runs <paramref name="kills"/> children on <paramref name="folder"/>, each killed a random
    /// 0–<paramref name="maxDelayMs"/> ms after its first finished save. <paramref name="folder"/>
    /// must be this process's data folder too (the password's key lives there).
    /// </summary>
    public static KillReport Run(int kills, int seed, string folder, int maxDelayMs = 40, TextWriter? progress = null)
    {
        var report = new KillReport();
        var random = new Random(seed);
        var path = ProfilePath(folder);
        // What each form held after the last kill: it never goes back, and the next child goes on from the higher.
        var held = new long[2];
        var total = Stopwatch.StartNew();
        var previousSink = StorageLog.Sink;
        var previousEngineSink = Hopfall.Engine.EngineLog.Sink;
        Hopfall.Engine.EngineLog.Sink = (_, _) => { }; // every JSON load logs the whole text
        var backupReads = 0;
        StorageLog.Sink = (level, text) => { if (text.Contains("read its backup", StringComparison.Ordinal)) backupReads++; };
        try
        {
            for (var k = 0; k < kills; k++)
            {
                var finished = KillOne(ChildStart(folder), random, maxDelayMs, report.Faults);
                report.Kills++;
                long? acknowledged;
                lock (finished) acknowledged = finished.Count > 0 ? finished[^1] : null;
                if (acknowledged == null) report.EarlyKills++;
                report.SavesFinished += finished.Count;
                Check(path, acknowledged, held, report, k);
                if (progress != null && (k + 1) % 100 == 0) progress.WriteLine($"  {k + 1} kills, {report.Losses} losses");
            }
        }
        finally
        {
            StorageLog.Sink = previousSink;
            Hopfall.Engine.EngineLog.Sink = previousEngineSink;
        }
        report.BackupReads = backupReads;
        report.Seconds = total.Elapsed.TotalSeconds;
        return report;
    }

    /// <param name="acknowledged">The last save this child finished, none when it finished none.</param>
    /// <param name="held">What each form held after the kill before; updated.</param>
    static void Check(string path, long? acknowledged, long[] held, KillReport report, int kill)
    {
        // The child went on from the higher of the two and may have been in the middle of the next save.
        var under = (acknowledged ?? Math.Max(held[0], held[1])) + 1;
        var loaded = new[] { NormalSerializaed.Load<UserInfo>(path, false), JsonSerializaed.Load<UserInfo>(path, false) };
        for (var f = 0; f < 2; f++)
        {
            var info = loaded[f];
            var floor = Math.Max(acknowledged ?? 0, held[f]);
            if (floor == 0 && info == null) continue; // nothing was ever saved
            string? fault = null;
            if (info == null) fault = "nothing loads";
            else if (info.gold < floor) fault = $"holds {info.gold}, less than the {floor} it held or had finished";
            else if (info.gold > under) fault = $"holds {info.gold}, beyond the save under way ({under})";
            else if (ProfilePassword.Unprotect(info.Password) != ReaderFuzz.Password) fault = "the password no longer opens";
            if (info != null) held[f] = Math.Max(held[f], info.gold);
            if (fault == null) continue;
            report.Losses++;
            if (report.Faults.Count < 10) report.Faults.Add($"kill {kill + 1}, {(f == 0 ? "binary" : "json")}: {fault}");
        }
    }
}
