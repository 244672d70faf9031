using System.Numerics;
using Hopfall.Engine;
using Hopfall.Tests.App;

namespace Hopfall.Tests.EndToEnd;

/// <summary>
/// Plays the booted game the way a person would: waits for screens, clicks widgets at their centres
/// in reference-screen pixels and presses on the play field. Game state is only read, never set.
/// </summary>
public sealed class Player : IDisposable
{
    /// <summary>The wall clock of every run: a fixed morning, so no energy comes back while a test plays.</summary>
    public static readonly DateTime Morning = new(2024, 5, 6, 9, 0, 0);

    public GameWorld World { get; }

    public Player(string? dataDir = null, int seed = 4242, float sceneLoadSeconds = 0.1f)
    {
        World = new GameWorld(dataDir: dataDir, sceneLoadSeconds: sceneLoadSeconds);
        GameClock.Now = () => Morning;
        GameRandom.FixedSeed = seed;
    }

    public static UserInfo User => UserDataRoot.Instance.GetUserData().GetUserInfo();
    public string Scene => World.ActiveScene().name;
    public int Frame => Time.frameCount;

    public void Boot() => HopfallGame.Boot(World.Engine);

    /// <summary>Boots and walks through the splash and the loading to the main panel.</summary>
    public void BootToMainPanel()
    {
        Boot();
        WaitForScene(SceneDefine.MainScene);
        WaitForView("MainPanelView");
    }

    /// <summary>A profile saved by an earlier session (for example one that got further), in place before the game boots.</summary>
    public static void SavedProfile(Action<UserInfo> change)
    {
        change(User);
        UserDataRoot.Instance.SaveData();
    }

    public void WaitForScene(string scene) => World.StepToScene(scene);

    /// <summary>The view's copy while it is up (shown and not on its way out), else none.</summary>
    public static GameObject? View(string name)
    {
        if (!UIManager.HasInstance) return null;
        var ui = UIManager.Instance;
        var go = ui.ViewIsShowwing(ui.GetView(UIManager.ViewPath, name));
        if (go == null || !go.activeInHierarchy) return null;
        var vb = go.GetComponent<ViewBase>();
        return vb != null && vb.IsClosing ? null : go;
    }

    public static bool IsUp(string name) => View(name) != null;

    /// <summary>Steps until the view is up, then lets its pop-in finish.</summary>
    public GameObject WaitForView(string name, float maxSeconds = 30)
    {
        var reached = World.StepUntil(() => IsUp(name), (int)(maxSeconds * 60));
        Assert.True(reached, $"{name} did not open; scene {Scene}, views up: {string.Join(", ", ViewsUp())}");
        World.StepSeconds(ViewBase.AnimationSeconds + 0.1f);
        return View(name)!;
    }

    public void WaitUntilClosed(string name, float maxSeconds = 30) =>
        Assert.True(World.StepUntil(() => !IsUp(name), (int)(maxSeconds * 60)), name + " did not close");

    public static IEnumerable<string> ViewsUp() =>
        UIManager.HasInstance ? UIManager.Instance.viewList.Where(v => v.IsAlive() && v.activeInHierarchy).Select(v => v.name) : [];

    /// <summary>The centre of a widget of a view in reference-screen pixels.</summary>
    public static Vector2 CentreOf(string view, string path)
    {
        var go = View(view);
        Assert.True(go != null, view + " is not up");
        var t = go!.transform.Find(path) as RectTransform;
        Assert.True(t != null, $"{view} has no {path}");
        var corners = new Vector3[4];
        t!.GetWorldCorners(corners);
        return new Vector2((corners[0].X + corners[2].X) / 2, (corners[0].Y + corners[2].Y) / 2);
    }

    /// <summary>A tap on the widget's centre, then a few frames for the click to take effect.</summary>
    public void ClickWidget(string view, string path)
    {
        var c = CentreOf(view, path);
        World.Host.Click(c.X, c.Y);
        World.Step(2);
    }

    /// <summary>A point on the game panel's input area clear of the bars and the skill buttons.</summary>
    public static Vector2 PlayField => CentreOf("GamePanelView", "Input");

    public void Press()
    {
        var p = PlayField;
        World.Host.Press(p.X, p.Y);
    }

    public void Release()
    {
        var p = PlayField;
        World.Host.Release(p.X, p.Y);
    }

    /// <summary>Press on the play field, hold for the game seconds given, release (and one frame for it).</summary>
    public void HoldPlayField(float seconds)
    {
        Press();
        World.StepSeconds(seconds);
        Release();
        World.Step();
    }

    /// <summary>Closes the rewards the main scene presents after it loads, one after another, as a player would.</summary>
    public void DismissRewardPresentations()
    {
        for (var i = 0; i < 12; i++)
        {
            World.StepSeconds(0.5f);
            if (IsUp("ShowItemInfoView")) ClickWidget("ShowItemInfoView", "Mask");
            else if (IsUp("RewardView")) ClickWidget("RewardView", "BG/Exit");
            else return;
        }
    }

    /// <summary>From the main panel into a level: play, Start, the game scene, the target banner passed.</summary>
    public void StartLevelFromMainPanel(bool passTutorial = true)
    {
        WaitForView("MainPanelView");
        DismissRewardPresentations();
        ClickWidget("MainPanelView", "Level");
        WaitForView("StartGameView");
        ClickWidget("StartGameView", "BG/Start");
        WaitForScene(SceneDefine.GameScene);
        WaitForTargetBannerToPass();
        if (passTutorial) PassArcTutorial();
    }

    /// <summary>On the first level the arc, target and value steps come first; each is closed once it takes a touch.</summary>
    public void PassArcTutorial()
    {
        if (!GuideManager.Instance.IsInvoking(nameof(GuideManager.RadianGuide))) return;
        for (var step = 0; step < 3; step++) CloseGuideStep();
    }

    /// <summary>A tap on the centre of the guide step's touch target (it takes effect on the next frame).</summary>
    public void ClickGuideTarget(GuideView view)
    {
        var target = (RectTransform)view.TouchTarget!.transform;
        var corners = new Vector3[4];
        target.GetWorldCorners(corners);
        World.Host.Click((corners[0].X + corners[2].X) / 2, (corners[0].Y + corners[2].Y) / 2);
    }

    /// <summary>Waits for the tutorial's step to show and to take a touch, then touches its close target.</summary>
    public void CloseGuideStep(float maxSeconds = 30)
    {
        var view = WaitForView(GuideManager.ViewName, maxSeconds).GetComponent<GuideView>()!;
        Assert.True(World.StepUntil(() => view.TouchTarget != null, (int)(maxSeconds * 60)), "the guide step never took a touch");
        ClickGuideTarget(view);
        // One frame only: a chained step opens 0.02 s later.
        World.Step();
        Assert.False(IsUp(GuideManager.ViewName), "the guide step did not close on its touch");
    }

    /// <summary>The banner slides in and out; the level begins as it closes.</summary>
    public void WaitForTargetBannerToPass()
    {
        Assert.True(World.StepUntil(() => IsUp("ShowTargetView"), 120), "the target banner did not show");
        WaitUntilClosed("ShowTargetView", 10);
        World.Step(2);
    }

    /// <summary>Plays the level in progress to a win with the bot, claims the gold and returns to the main panel.</summary>
    public void WinAndClaim(FlightBook book)
    {
        var bot = new JumpBot(this, book, JumpBot.CollectTargets);
        Assert.True(bot.PlayUntil(() => GameMain.Instance.gameOver, 60), "the level was not won by jumping");
        WaitForView("GameResultWinView");
        ClickWidget("GameResultWinView", "BG/Gold");
        WaitForScene(SceneDefine.MainScene);
        WaitForView("MainPanelView");
    }

    public void Dispose() => World.Dispose();
}
