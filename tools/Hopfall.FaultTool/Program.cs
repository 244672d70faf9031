/*
 * Runs one of two campaigns against the game's storage and returns 0 when it passes, 1 when it
 * finds trouble and 2 for an unknown command or missing game data. The same program also serves as
 * the child that a kill campaign starts, so the child commands are answered first and use the
 * folder they are given. Other runs make a temporary folder, point storage at it and quiet the
 * logs before a campaign begins, and try to delete it at the end.
 */
using Hopfall.FaultTool;

// Fault campaigns against the game's storage: readers fed damaged inputs, saves killed midway.
//   fuzz [binary|json|password|all] [--count N] [--seed S]   (a million inputs per reader by default)
//   kill [--count N] [--seed S]                                (a thousand kills by default)
if (args.Length >= 2 && args[0] == SaveKills.ChildCommand) return SaveKills.ChildMain(args[1]);
if (args.Length >= 2 && args[0] == PlayerKills.ChildCommand) return PlayerKills.ChildMain(args[1]);

var command = args.Length > 0 ? args[0] : "";
// Stays null without --count so that each campaign can apply its own default.
long? count = null;
var seed = 1;
var what = "all";
for (var i = 1; i < args.Length; i++)
{
    if (args[i] == "--count" && i + 1 < args.Length) count = long.Parse(args[++i], System.Globalization.CultureInfo.InvariantCulture);
    else if (args[i] == "--seed" && i + 1 < args.Length) seed = int.Parse(args[++i], System.Globalization.CultureInfo.InvariantCulture);
    else what = args[i];
}

var work = Path.Combine(Path.GetTempPath(), "hopfall-faults-" + Guid.NewGuid().ToString("N"));
Directory.CreateDirectory(work);
Hopfall.Engine.Application.DataDirOverride = work;
Hopfall.Debug.filePath = OperatingSystem.IsWindows() ? "NUL" : "/dev/null";
Hopfall.Engine.EngineLog.Sink = (_, _) => { }; // the JSON reader logs every text it loads
try
{
    switch (command)
    {
        case "fuzz":
        {
            var gameData = FindGameData();
            if (gameData == null) { Console.Error.WriteLine("Resources/GameData not found above " + Environment.CurrentDirectory); return 2; }
            var failed = false;
            foreach (var reader in Enum.GetValues<Reader>())
            {
                if (what != "all" && !string.Equals(what, reader.ToString(), StringComparison.OrdinalIgnoreCase)) continue;
                var seeds = ReaderFuzz.Seeds(reader, gameData);
                var report = ReaderFuzz.Run(reader, seeds, count ?? 1_000_000, seed, TimeSpan.FromSeconds(1), Console.Out, exitOnHang: true);
                // Comes before the printing because it is handed the same report, whose grown
                // figures are listed below.
                if (reader == Reader.Json) ReaderFuzz.RunGrown(report, seeds);
                Console.WriteLine(report);
                foreach (var s in report.Samples) Console.WriteLine("  " + s);
                foreach (var (grew, bytes, allocated) in report.GrownFigures)
                    Console.WriteLine($"  grown {grew}: {bytes:N0} B read with {allocated:N0} B allocated ({(double)allocated / bytes:F2} x)");
                failed |= report.Crashes > 0 || report.Hangs > 0;
            }
            return failed ? 1 : 0;
        }
        case "kill":
        {
            // The count applies to each campaign: "--count 50" asks for 50 kills here and 50 more
            // in the player campaign, both from the same seed.
            var report = SaveKills.Run((int)(count ?? 1000), seed, work, progress: Console.Out);
            Console.WriteLine("profile saves: " + report);
            foreach (var f in report.Faults) Console.WriteLine("  " + f);
            // The player's own changes on a fresh folder: claims, purchases, switches and save points.
            var playing = Path.Combine(work, "player");
            Directory.CreateDirectory(playing);
            // PlayerKills loads the files in this process after each kill, so storage must point
            // at the child's folder before Run. The folder lies inside work and is deleted with
            // it.
            Hopfall.Engine.Application.DataDirOverride = playing;
            var player = PlayerKills.Run((int)(count ?? 1000), seed, playing, progress: Console.Out);
            Console.WriteLine("player changes: " + player);
            foreach (var f in player.Faults) Console.WriteLine("  " + f);
            return report.Losses > 0 || report.Faults.Count > 0 || player.Faults.Count > 0 ? 1 : 0;
        }
        default:
            Console.Error.WriteLine("usage: fuzz [binary|json|password|all] [--count N] [--seed S] | kill [--count N] [--seed S]");
            return 2;
    }
}
finally
{
    // Reached from the returns above too. A folder that cannot be removed for these reasons is
    // left behind without changing the exit code.
    try { Directory.Delete(work, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
}

// Climbs from the current folder up to the root, then does the same from the program's own folder.
// The first match wins, and null means neither path has one.
static string? FindGameData()
{
    foreach (var start in new[] { Environment.CurrentDirectory, AppContext.BaseDirectory })
        for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "Resources", "GameData");
            if (Directory.Exists(candidate)) return candidate;
        }
    return null;
}
