namespace Hopfall.AssetGen;

/// <summary>
/// Makes the game's pictures and sounds from code, with fixed seeds, so the same run always gives the
/// same files. Usage: all | images | audio | sheet [folder].
/// </summary>
static class Program
{
    public static string Root { get; private set; } = "";
    public static string Resources => Path.Combine(Root, "Resources");
    // The whole font: pictures may letter characters the shipped subset leaves out.
    public static string FontFile => Path.Combine(Root, "content", "Fonts", "NotoSansSC-Regular.ttf");

    static int Main(string[] args)
    {
        // Must come first, because Resources and FontFile are worked out from Root each time they
        // are read.
        Root = FindRoot();
        var what = args.Length > 0 ? args[0] : "all";
        Catalogue.Build();
        switch (what)
        {
            case "all":
                Pics.WriteAll(Resources);
                Sounds.WriteAll(Resources);
                break;
            case "images": Pics.WriteAll(Resources); break;
            case "audio": Sounds.WriteAll(Resources); break;
            case "sheet": Sheet.Write(args.Length > 1 ? args[1] : "/tmp/hopfall-sheet"); break;
            default:
                Console.Error.WriteLine("usage: all | images | audio | sheet [folder]");
                return 2;
        }
        return 0;
    }

    static string FindRoot()
    {
        // The working folder and its parents win over the program's own location, so the checkout
        // you stand in is the one written to.
        for (var d = new DirectoryInfo(Directory.GetCurrentDirectory()); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Hopfall.sln"))) return d.FullName;
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Hopfall.sln"))) return d.FullName;
        throw new InvalidOperationException("run inside the Hopfall repository");
    }
}
