using Hopfall.DataTool.Play;

namespace Hopfall.DataTool;

/// <summary>
/// The content tool. "check" reads content/ and lists every fault, then plays every level with the
/// bot and fails a level whose win rate is outside its band; "compile" checks the content (without
/// playing), then writes the shipped data files under Resources/GameData. Both exit non-zero on any
/// fault. "play" plays only the levels named. Options: --seeds N (attempts per level), --workers N,
/// --plot (check: draw content/Level/curve.png), --no-play (check: the content alone).
/// </summary>
public static class Program
{
    public const string CompileCommand = "dotnet run --project tools/Hopfall.DataTool -- compile";

    public static int Main(string[] args)
    {
        // What the game code logs while the tool reads or plays levels stays out of the player's folder.
        Hopfall.Engine.Application.UseTemporaryDataFolder("datatool");
        var command = args.Length > 0 ? args[0] : "";
        if (command is not ("compile" or "check" or "play"))
        {
            Console.Error.WriteLine("usage: dotnet run --project tools/Hopfall.DataTool -- compile|check|play [levels...] [--seeds N] [--workers N] [--plot] [--no-play] [--root DIR]");
            return 2;
        }
        var options = PlayOptions.Parse(args.Skip(1).ToList());
        if (options == null)
        {
            Console.Error.WriteLine("bad options: " + string.Join(' ', args.Skip(1)));
            return 2;
        }
        var root = options.Root ?? RepoPaths.FindRoot(Environment.CurrentDirectory) ?? RepoPaths.FindRoot(AppContext.BaseDirectory);
        if (root == null || !Directory.Exists(RepoPaths.Content(root)))
        {
            Console.Error.WriteLine($"cannot find the repository (a folder with {RepoPaths.SolutionFile} and content/); run from inside it or pass its path");
            return 2;
        }

        var contentDir = RepoPaths.Content(root);
        var set = ContentReader.Read(contentDir);
        var faults = ContentCheck.Run(set);
        foreach (var f in faults) Console.Error.WriteLine("content/" + f);
        if (faults.Count > 0)
        {
            Console.Error.WriteLine($"{faults.Count} fault(s); nothing written");
            return 1;
        }
        Console.WriteLine($"content is sound: {set.Levels.Count} levels, {set.Stars.Count} elements, {set.Rewards.Count} rewards, " +
                          $"{set.Shop.Count} shop items, {set.Sequence.Count} sequence entries, {set.Texts.Count} texts");
        if (command == "check" && options.NoPlay) return 0;
        if (command is "check" or "play") return PlayOptions.PlayLevels(set, root, options, command == "check");

        try
        {
            var built = ContentCompiler.Build(set);
            var changed = ContentCompiler.Write(RepoPaths.Resources(root), built);
            Console.WriteLine($"compiled {built.Count} files into Resources/GameData ({changed} changed)");
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            Console.Error.WriteLine("compile failed: " + e.Message);
            return 1;
        }
    }
}
