using System.Runtime.CompilerServices;
using Hopfall.Engine;

namespace Hopfall.Tests;

/// <summary>
/// A fresh run of the game for one test: a headless engine on a manual clock, its own data
/// folder and log file, and no single objects left over from an earlier test.
/// </summary>
public sealed class GameWorld : IDisposable
{
    public HeadlessHost Host { get; }
    public string DataDir { get; }
    public Hopfall.Engine.Engine Engine => Host.Engine;

    /// <summary>False leaves the data folder behind on dispose, for a later run to open again.</summary>
    public bool DeleteDataOnDispose { get; set; } = true;

    /// <param name="dataDir">A data folder left by an earlier run (a relaunch); a fresh one when none.</param>
    /// <param name="sceneLoadSeconds">How long a scene takes to load in the background.</param>
    public GameWorld(float frameTime = 1f / 60f, string? dataDir = null, float sceneLoadSeconds = 0.1f)
    {
        DataDir = dataDir ?? Path.Combine(Path.GetTempPath(), "hopfall-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDir);
        // The engine first: the settings below are its own, so tests side by side keep theirs apart.
        Host = new HeadlessHost(frameTime, sceneLoadSeconds);
        Host.Engine.MakeCurrent();
        Application.DataDirOverride = DataDir;
        Debug.filePath = Path.Combine(DataDir, "Hopfall", "Log", "Debug.txt");
        // A Chinese desktop for every run, so what a fresh profile speaks does not depend on the machine.
        Application.UICultureOverride = System.Globalization.CultureInfo.GetCultureInfo("zh-CN");
        // The engine's lines go to its file as in play; an error nobody expected fails the test.
        EngineLog.Sink = (level, text) =>
        {
            if (level == EngineLogLevel.Error) lock (engineErrors) engineErrors.Add(text);
            Debug.WriteEngineLine(level, text);
        };
    }

    readonly List<string> engineErrors = new();
    readonly List<string> expectedEngineErrors = new();

    /// <summary>The engine errors of this run so far.</summary>
    public IReadOnlyList<string> EngineErrors { get { lock (engineErrors) return engineErrors.ToList(); } }

    /// <summary>Engine errors containing <paramref name="fragment"/> are part of what the test checks, not a fault.</summary>
    public void ExpectEngineError(string fragment) => expectedEngineErrors.Add(fragment);

    /// <summary>The engine's own log file of this run.</summary>
    public string EngineLogText => File.Exists(Debug.engineFilePath) ? File.ReadAllText(Debug.engineFilePath) : "";

    // A test with no engine of its own must never reach another test's.
    [ModuleInitializer]
    internal static void RunSideBySide() => Hopfall.Engine.Engine.ProcessWideCurrent = false;

    /// <summary>Everything the game logged in this run so far.</summary>
    public string LogText => File.Exists(Debug.filePath) ? File.ReadAllText(Debug.filePath) : "";

    public void Step(int frames = 1) => Host.Step(frames);
    public void StepSeconds(float seconds) => Host.StepSeconds(seconds);
    public bool StepUntil(Func<bool> condition, int maxFrames = 6000) => Host.StepUntil(condition, maxFrames);

    public void Dispose()
    {
        Host.Dispose();
        var unexpected = EngineErrors.Where(e => !expectedEngineErrors.Any(e.Contains)).ToList();
        Singletons.ResetAll();
        Application.DataDirOverride = null;
        Debug.filePath = null!;
        if (DeleteDataOnDispose)
            try { Directory.Delete(DataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        if (unexpected.Count > 0) Assert.Fail("The engine reported errors: " + string.Join(Environment.NewLine, unexpected));
    }
}
