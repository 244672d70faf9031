using System.Collections;
using Hopfall;
using Hopfall.Demo;
using Hopfall.Engine;
using Hopfall.Engine.MonoGame;
using Hopfall.Engine.Routines;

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
if (options.DataDir != null) Application.DataDirOverride = Path.GetFullPath(options.DataDir);
// The first screens' pictures decode on worker threads while the window and the device come up.
if (!options.Demo) _ = ArtPreload.For(SceneDefine.LoginScene);

var hostOptions = options.ToWindowHostOptions();
if (StartupProbe.Wanted) hostOptions = hostOptions with { AfterDraw = StartupProbe.AfterDraw };
return WindowHost.Run(hostOptions, engine => Start(engine, options));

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
    HopfallGame.Boot(engine, options.Level);
    if (options.View != null) TesterViews.OpenAfterStartUp(options.View);
}

/// <summary>
/// Opens one view for a tester once start-up has reached the scene it belongs to, with the
/// board entries the view would find when the game opened it.
/// </summary>
static class TesterViews
{
    /// <summary>Views of the menus; "QuitConfirm" is the main panel's question on Esc.</summary>
    static readonly string[] MenuViews = ["LoginView", "LoadingView", "MainPanelView", "StartGameView", "AdVideoView", "ToDebugView", "QuitConfirm"];
    static readonly string[] LevelViews = ["GamePanelView", "ShowTargetView", "GamePauseView", "GameResultView", "GameResultWinView"];

    /// <summary>Why the view cannot be opened this way; null when it can.</summary>
    public static string? Check(string view, bool withLevel)
    {
        if (LevelViews.Contains(view)) return withLevel ? null : $"--view {view} belongs to a level: add --level N";
        if (MenuViews.Contains(view)) return withLevel ? $"--view {view} is a menu view: leave out --level" : null;
        return $"--view wants one of {string.Join(", ", MenuViews.Concat(LevelViews))}; not '{view}'";
    }

    public static void OpenAfterStartUp(string view)
    {
        var loader = SceneLoadManager.Instance;
        var scene = LevelViews.Contains(view) ? SceneDefine.GameScene : SceneDefine.MainScene;
        void OnLoaded()
        {
            if (Hopfall.Engine.Engine.Current.Scenes.ActiveScene.name != scene) return;
            loader.LoadSceneEvent -= OnLoaded;
            UIManager.Instance.StartCoroutine(Open(view));
        }
        loader.LoadSceneEvent += OnLoaded;
    }

    static IEnumerator Open(string view)
    {
        var ui = UIManager.Instance;
        switch (view)
        {
            case "StartGameView":
                PlayerprefsMg.Set(PlayerprefsStr.StartLevelInfo, new Dictionary<string, object>
                {
                    { "LevelId", UserDataRoot.Instance.GetUserData().GetUserInfo().CurLevel }, { "Game", false },
                });
                break;
            case "ShowTargetView":
                // The scene opened it already.
                yield break;
            case "QuitConfirm":
                yield return WaitForEndOfFrame.Instance;
                ui.GetView(UIManager.ViewPath, "MainPanelView")?.GetComponent<MainPanelView>()?.ExitClick();
                yield break;
            case "AdVideoView":
                // The stand-in networks need a moment to have a video ready.
                var ads = AdManager.Instance;
                if (ads == null) yield break;
                yield return new WaitUntil(() => ads.adsInstanceDic.Values.Any(sdk => sdk != null && sdk.IsReady(AdPlayType.Reward)));
                ads.ShowAd(AdPlayType.Reward, null);
                yield break;
        }
        if (LevelViews.Contains(view))
        {
            // After the target banner has gone and the level runs, as in play.
            var banner = ui.GetView(UIManager.ViewPath, "ShowTargetView");
            yield return new WaitUntil(() => banner == null || !banner.activeInHierarchy);
            yield return new WaitForSeconds(0.5f);
            // These dialogs come up over a held game, as the pause button and the end of a level leave it.
            if (view != "GamePanelView") GameMain.Instance.PauseGame(true);
        }
        ui.ShowView(view);
    }
}
