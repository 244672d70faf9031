using Hopfall.DataTool;
using Hopfall.DataTool.Play;
using Hopfall.Engine;

namespace Hopfall.Studio;

/// <summary>
/// Opens the studio in an engine and plays drafts in it. The studio's game runs on a throw-away
/// profile of its own (a temporary data folder) and offline, so a play-test never touches the
/// player's progress and sends no event records.
/// </summary>
public sealed class StudioApp : IPlayTester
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
    public static StudioApp Start(Hopfall.Engine.Engine engine, string root, int? level, string dataDir)
    {
        engine.MakeCurrent();
        GameConfig.HttpIP = "off";
        var content = new StudioContent(root);
        var session = new StudioSession(content, level) { Clock = () => Time.realtimeSinceStartup };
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

    /// <summary>Plays the draft in the window: a fresh throw-away profile standing at the level, the draft's record in its data folder.</summary>
    public void Play(StudioSession session, LevelDraft draft)
    {
        if (Playing) return;
        var number = session.Content.LevelNumber(draft);
        try
        {
            var files = session.Content.PlayData(draft)
                .Where(f => f.Key.StartsWith(DataPath.GuideLevelData + "/", StringComparison.Ordinal)
                            || f.Key.StartsWith(DataPath.LevelData + "/LevelBaseInfo_" + draft.LevelId.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".", StringComparison.Ordinal));
            var saves = Path.Combine(DataDir, DataPath.UserData);
            if (Directory.Exists(saves)) Directory.Delete(saves, true);
            LevelRun.PlaceData(DataDir, files);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            session.PlayTestEnded(draft, false, "could not start: " + e.Message);
            return;
        }
        Playing = true;
        engine.MakeCurrent();
        Singletons.ResetAll();
        GameConfig.HttpIP = "off";
        ViewTemplates.RegisterAll(replace: true);
        HopfallGame.Boot(engine, number);
        var watch = new GameObject(WatchName);
        EngineObject.DontDestroyOnLoad(watch);
        var w = watch.AddComponent<PlayWatch>();
        w.App = this;
        w.Draft = draft;
    }

    /// <summary>Ends the game and brings the studio back where it was left.</summary>
    internal void Back(LevelDraft draft, bool won, string how)
    {
        engine.MakeCurrent();
        foreach (var root in engine.Scenes.DontDestroyScene.Roots.ToList())
            if (root.name is HopfallGame.ManagersName or WatchName || root.GetComponent<DontDestroy>() != null) EngineObject.Destroy(root);
        Singletons.ResetAll();
        GameConfig.HttpIP = "off";
        Playing = false;
        engine.Scenes.LoadScene(SceneName);
        Session.PlayTestEnded(draft, won, how);
    }

    /// <summary>Watches the play-test for its end: a win, a loss, or Esc.</summary>
    sealed class PlayWatch : Behaviour
    {
        public StudioApp App = null!;
        public LevelDraft Draft = null!;
        [NonCloned] float overAt = -1;
        [NonCloned] bool done;

        protected override void Update()
        {
            if (done) return;
            if (Input.GetKeyDown(Key.Escape)) { End(false, "left with Esc"); return; }
            if (IsUp("GameResultWinView")) { End(true, "targets met"); return; }
            if (IsUp("GameResultView")) { End(false, "out of laps"); return; }
            var main = GameMain.HasInstance ? GameMain.Instance : null;
            if (main == null || !main.gameOver) return;
            if (overAt < 0) overAt = Time.realtimeSinceStartup;
            // The victory banner or the fall plays out before the studio comes back.
            if (Time.realtimeSinceStartup - overAt < 1.5f) return;
            var victory = Find("ShowTargetView")?.GetComponent<ShowTargetView>()?.Victory == true;
            End(victory, victory ? "targets met" : "hit");
        }

        void End(bool won, string how)
        {
            done = true;
            App.Back(Draft, won, how);
        }

        static GameObject? Find(string name)
        {
            if (!UIManager.HasInstance) return null;
            var ui = UIManager.Instance;
            var go = ui.ViewIsShowwing(ui.GetView(UIManager.ViewPath, name));
            return go != null && go.activeInHierarchy ? go : null;
        }

        static bool IsUp(string name) => Find(name) != null;
    }
}
