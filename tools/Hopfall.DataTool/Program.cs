namespace Hopfall.DataTool;

/// <summary>
/// The content tool. "check" reads content/ and lists every fault; "compile" checks, then writes
/// the shipped data files under Resources/GameData. Both exit non-zero on any fault.
/// </summary>
public static class Program
{
    public const string CompileCommand = "dotnet run --project tools/Hopfall.DataTool -- compile";

    public static int Main(string[] args)
    {
        var command = args.Length > 0 ? args[0] : "";
        if (command is not ("compile" or "check"))
        {
            Console.Error.WriteLine("usage: dotnet run --project tools/Hopfall.DataTool -- compile|check [repo root]");
            return 2;
        }
        var root = args.Length > 1 ? args[1] : RepoPaths.FindRoot(Environment.CurrentDirectory) ?? RepoPaths.FindRoot(AppContext.BaseDirectory);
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
        if (command == "check") return 0;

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
