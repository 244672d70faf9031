using Hopfall.DataTool;
using Hopfall.DataTool.Play;
using Hopfall.Engine;

namespace Hopfall.Studio;

/// <summary>
/// Opens the studio in an engine and plays drafts in it. The studio's game runs on a throw-away
/// profile of its own (a temporary data folder) and offline, so a play-test never touches the
/// player's progress and sends no event records.
/// </summary>
public sealed class StudioApp
{
    public const string SceneName = "StudioScene";
    const string WatchName = "StudioPlayWatch";

    readonly Hopfall.Engine.Engine engine;
    public StudioSession Session { get; }
    public StudioView? View { get; private set; }
    public bool Playing { get; private set; }
    /// <summary>The throw-away data folder: profile, logs and the draft's data files for play.</summary>
    public string DataDir { get; }

    StudioApp(Hopfall.Engine.Engine engine, StudioSession session, string dataDir)
    {
        this.engine = engine;
        Session = session;
        DataDir = dataDir;
        session.PlayTester = this;
    }

    /// <summary>The studio's own data folder under <paramref name="baseDir"/> (the system's temporary folder when none).</summary>
    public static string ThrowAwayDataDir(string? baseDir) =>
        Path.Combine(baseDir ?? Path.GetTempPath(), "hopfall-studio", Guid.NewGuid().ToString("N"));

    /// <summary>Why the studio cannot open from here; null when it can.</summary>
    public static string? FindRoot(out string root)
    {
        root = RepoPaths.FindRoot(Environment.CurrentDirectory) ?? RepoPaths.FindRoot(AppContext.BaseDirectory) ?? "";
        return root.Length > 0 && Directory.Exists(RepoPaths.Content(root)) ? null
            : $"the level studio edits the sources under content/: run it from inside the repository (a folder with {RepoPaths.SolutionFile})";
    }

    /// <summary>
    /// Puts the studio into the engine. Call before the engine runs its first frame, with
    /// <see cref="Application.DataDirOverride"/> already pointing at <paramref name="dataDir"/>.
    /// </summary>
    /// <param name="chinese">The studio's words in simplified Chinese; English otherwise.</param>
    public static StudioApp Start(Hopfall.Engine.Engine engine, string root, int? level, string dataDir, bool chinese = false)
    {
        engine.MakeCurrent();
        StudioText.Chinese = chinese;
        GameConfig.HttpIP = "off";
        var content = new StudioContent(root);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var session = new StudioSession(content, level) { Clock = () => (float)clock.Elapsed.TotalSeconds };
        var app = new StudioApp(engine, session, dataDir);
        engine.Scenes.Register(SceneName, _ =>
        {
            var camera = new GameObject("Main Camera") { tag = "MainCamera" };
            camera.transform.position = new System.Numerics.Vector3(0, 0, -10);
            var c = camera.AddComponent<Camera>();
            c.orthographic = true;
            c.orthographicSize = 10f;
            app.View = StudioView.Build(session);
        });
        engine.Scenes.LoadScene(SceneName);
        return app;
    }

    public Hopfall.Engine.Engine Engine => engine;
    /// <summary>The attempt running in the window, if any.</summary>
    public AttemptRun? Run { get; private set; }
    /// <summary>Where replays are saved and opened: the repository's artifacts folder, kept out of the sources.</summary>
    public string ReplayDir => Path.Combine(Session.Content.Root, "artifacts", "replays");

    public void Play(StudioSession session, LevelDraft draft) =>
        StartRun(AttemptRun.Mode.Play, draft, session.NextSeed(), null);

    public void PlayBot(StudioSession session, LevelDraft draft, int seed) => StartRun(AttemptRun.Mode.Bot, draft, seed, null);

    public void PlayReplay(StudioSession session, LevelDraft draft, Replay replay) => StartRun(AttemptRun.Mode.Replay, draft, replay.Seed, replay);

    void StartRun(AttemptRun.Mode mode, LevelDraft draft, int seed, Replay? replay)
    {
        if (Playing) return;
        try
        {
            Playing = true;
            Run = AttemptRun.Start(this, mode, draft, seed, replay);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            Playing = false;
            Run = null;
            engine.FrameOverride = null;
            Debug.LogWarningFormat("The studio could not start the attempt: {0}", e);
            Back(null, null);
            Session.Tell("Could not start: " + e.Message);
        }
    }

    /// <summary>
    /// Puts the draft's record (and the sequence that reaches it) in the throw-away data folder,
    /// where the game reads it before the shipped files; returns the record's fingerprint.
    /// </summary>
    public string PrepareData(LevelDraft draft)
    {
        var files = Session.Content.PlayData(draft);
        var name = DataPath.LevelData + "/LevelBaseInfo_" + draft.LevelId.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var record = files[name + NormalSerializaed.extension];
        LevelRun.PlaceData(DataDir, files.Where(f => f.Key.StartsWith(DataPath.GuideLevelData + "/", StringComparison.Ordinal) || f.Key.StartsWith(name + ".", StringComparison.Ordinal)));
        return Replay.Fingerprint(record);
    }

    /// <summary>A fresh profile for each attempt: nothing carries over from one to the next.</summary>
    public void ClearProfile()
    {
        var saves = Path.Combine(DataDir, DataPath.UserData);
        if (Directory.Exists(saves)) Directory.Delete(saves, true);
    }

    /// <summary>Removes the game's long-lived objects (managers, the attempt's bar) at once.</summary>
    public void TearDown()
    {
        foreach (var root in engine.Scenes.DontDestroyScene.Roots.ToList())
            if (!root.IsDestroyed) EngineObject.DestroyImmediate(root);
    }

    /// <summary>Ends the game and brings the studio back where it was left.</summary>
    internal void Back(AttemptRun? run, Replay? replay)
    {
        engine.MakeCurrent();
        engine.FrameOverride = null;
        engine.Input.FrameTap = null;
        TearDown();
        Singletons.ResetAll();
        GameConfig.HttpIP = "off";
        Playing = false;
        Run = null;
        engine.Scenes.LoadScene(SceneName);
        if (run != null && replay != null) Session.AttemptEnded(run, replay);
    }

    /// <summary>Writes a replay file; says where, or why not.</summary>
    public void SaveReplay(Replay replay)
    {
        try
        {
            Directory.CreateDirectory(ReplayDir);
            var path = Path.Combine(ReplayDir, replay.FileName);
            File.WriteAllText(path, replay.ToJson());
            Session.Tell("Replay saved: " + Path.GetRelativePath(Session.Content.Root, path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Session.Tell("Replay not saved: " + e.Message);
        }
    }

    /// <summary>The newest replay file of a level, read; null with the reason when there is none or it cannot be read.</summary>
    public Replay? OpenReplay(int levelId, out string why)
    {
        why = "";
        try
        {
            var files = Directory.Exists(ReplayDir)
                ? Directory.GetFiles(ReplayDir, "level_" + levelId.ToString(System.Globalization.CultureInfo.InvariantCulture) + "_*" + Replay.Extension)
                : [];
            var newest = files.OrderByDescending(File.GetLastWriteTimeUtc).FirstOrDefault();
            if (newest == null) { why = $"no saved replay of level {levelId} in {Path.GetRelativePath(Session.Content.Root, ReplayDir)}"; return null; }
            return Replay.Parse(File.ReadAllText(newest), out why);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            why = e.Message;
            return null;
        }
    }
}
