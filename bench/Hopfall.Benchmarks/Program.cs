using System.Globalization;
using Hopfall.Benchmarks;
using Hopfall.Engine;

// What the game code logs or saves while measured stays out of the player's folder.
Application.UseTemporaryDataFolder("bench");
// dotnet run -c Release --project bench/Hopfall.Benchmarks -- [scenario] [frames]
//                                                          -- startup [path to the built Hopfall executable]
if (args.Length > 0 && args[0] == StartupName) return StartupBenchmark.Run(args.Length > 1 ? args[1] : null);
//                                                          -- replay   (window against a raw replay of its sprites; needs a display)
if (args.Length > 0 && args[0] == "replay") return Replay.Run(args);
//                                                          -- process  (whole-process processor time and memory against a bare program; needs a display)
if (args.Length > 0 && args[0] == ProcessCpu.Name) return ProcessCpu.Run(args);
//                                                          -- stats [folder] (with a folder, its SQLite history stays there)
if (args.Length > 1 && args[0] == StatsName)
{
    StatsPageBenchmark.Run(args[1]);
    return 0;
}
//                                                          -- studio-estimate [seeds]   (the level studio's bot estimate, every level)
if (args.Length > 0 && args[0] == "studio-estimate") return StudioEstimateBenchmark.Run(args);
var names = Scenarios.All.Keys.Append(BusyLevelName).Append(StorageName).Append(ServerName).Append(MusicName).Append(GarbageName).Append(StatsName).ToList();
var frames = 600;
var framesGiven = args.Length > 1;
if (args.Length > 0 && args[0] != "all")
{
    if (!names.Contains(args[0]))
    {
        Console.Error.WriteLine($"Unknown scenario '{args[0]}'. Scenarios: all, {string.Join(", ", names)}");
        return 2;
    }
    names = new List<string> { args[0] };
}
if (args.Length > 1 && (!int.TryParse(args[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out frames) || frames < 1))
{
    Console.Error.WriteLine($"Frames must be a whole number of at least 1, not '{args[1]}'");
    return 2;
}

foreach (var name in names)
{
    if (name == ServerName)
    {
        ServerBenchmark.Run();
        continue;
    }
    if (name == StatsName)
    {
        StatsPageBenchmark.Run();
        continue;
    }
    if (name == GarbageName)
    {
        GarbageChecks.Run();
        continue;
    }
    if (name == MusicName)
    {
        MusicBenchmark.Run();
        continue;
    }
    if (name == StorageName)
    {
        StorageBenchmark.Run();
        continue;
    }
    if (name == BusyLevelName)
    {
        BusyLevel.Print(BusyLevel.Run(framesGiven ? frames : BusyLevel.GoalFrames));
        continue;
    }
    TriggerCounter? counter = null;
    var result = FrameBenchmark.Run(name, host =>
    {
        Scenarios.All[name](host);
        counter = host.Find<TriggerCounter>("Trigger Counter");
    }, frames);
    FrameBenchmark.Print(result);
    if (counter != null)
        Console.WriteLine(FormattableString.Invariant(
            $"{"",-26} trigger enters {counter.enters}, exits {counter.exits} (warm-up included)"));
}
return 0;

partial class Program
{
    const string BusyLevelName = "busy-level";
    const string StorageName = "storage";
    const string StartupName = "startup";
    const string ServerName = "server";
    const string MusicName = "music";
    const string StatsName = "stats";
    const string GarbageName = "garbage";
}
