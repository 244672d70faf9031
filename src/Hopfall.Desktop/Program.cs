using Hopfall;
using Hopfall.Demo;
using Hopfall.Engine;
using Hopfall.Engine.MonoGame;

if (StartupProbe.Wanted) StartupProbe.Begin();
var options = DesktopOptions.Parse(args);
var error = options.Error ?? (options.View != null ? TesterViews.Check(options.View, options.Level.HasValue) : null);
if (error != null)
{
    Console.Error.WriteLine(error);
    Console.Error.WriteLine(DesktopOptions.Usage);
    return 2;
}
if (options.ShowHelp)
{
    Console.WriteLine(DesktopOptions.Usage);
    return 0;
}
if (options.Editor) return Studio.Run(options);
if (options.DataDir != null) Application.DataDirOverride = Path.GetFullPath(options.DataDir);
// The first screens' pictures decode on worker threads while the window and the device come up.
if (!options.Demo) _ = ArtPreload.For(SceneDefine.LoginScene);

// Full screen, the window's size and place, and the comfort switches, from the data folder.
var hostOptions = options.ToWindowHostOptions() with { Settings = DesktopSettings.Current };
if (StartupProbe.Wanted) hostOptions = hostOptions with { AfterDraw = StartupProbe.AfterDraw };
if (!options.Demo) GameConfig.ConfigServerWanted = EmbeddedServer.StartIfWanted;
var exitCode = WindowHost.Run(hostOptions, engine => Start(engine, options));
EmbeddedServer.Stop();
return exitCode;

static void Start(Hopfall.Engine.Engine engine, DesktopOptions options)
{
    if (options.Demo)
    {
        DemoScene.Start(engine);
        return;
    }
    if (options.Language != null)
    {
        engine.MakeCurrent();
        // Into the profile before the managers read it; it is saved with the profile as a switch in the game would be.
        UserDataRoot.Instance.GetUserData().GetUserInfo().SystemLanguage =
            options.Language == "zh" ? LanguaueManager.Chinese : LanguaueManager.English;
    }
    // In the window a load takes as long as its real work: decoding the next scene's pictures off the main thread.
    engine.Scenes.SimulatedLoadSeconds = 0;
    engine.Scenes.Preload = ArtPreload.For;
    if (options.View != null && options.Level.HasValue && TesterViews.IsGuideStep(options.View))
    {
        engine.MakeCurrent();
        // The guide follows the profile's level, so the tutorial of the level asked for is the one that runs.
        UserDataRoot.Instance.GetUserData().GetUserInfo().CurLevel = options.Level.Value;
    }
    HopfallGame.Boot(engine, options.Level);
    if (options.View != null) TesterViews.OpenAfterStartUp(options.View);
}

/// <summary>The level studio in the game's window, on a throw-away profile that is removed afterwards.</summary>
static class Studio
{
    public static int Run(DesktopOptions options)
    {
        if (Hopfall.Studio.StudioApp.FindRoot(out var root) is { } why)
        {
            Console.Error.WriteLine(why);
            return 2;
        }
        var dataDir = Hopfall.Studio.StudioApp.ThrowAwayDataDir(options.DataDir == null ? null : Path.GetFullPath(options.DataDir));
        Application.DataDirOverride = dataDir;
        var code = WindowHost.Run(options.ToWindowHostOptions(), engine =>
        {
            engine.Scenes.SimulatedLoadSeconds = 0;
            engine.Scenes.Preload = ArtPreload.For;
            var chinese = options.Language == null
                ? System.Globalization.CultureInfo.CurrentUICulture.TwoLetterISOLanguageName == "zh"
                : options.Language == "zh";
            Hopfall.Studio.StudioApp.Start(engine, root, options.EditorLevel, dataDir, chinese);
        });
        try { Directory.Delete(dataDir, true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Console.Error.WriteLine("the studio's temporary folder stays behind: " + e.Message); }
        return code;
    }
}
