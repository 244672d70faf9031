/*
 * Checks how LoadingView turns a scene load into its bar, its runner and the go-ahead in
 * SceneLoadManager.canLoad. The bar copies the operation's progress while that is under 0.9, then
 * grows by frame time, and canLoad turns true once it is full. The tests register an empty scene,
 * show the view before handing it the operation through asyneLoad, and hold allowSceneActivation
 * off so that progress stops at 0.9.
 */
using System.Numerics;
using Hopfall.Engine;

namespace Hopfall.Tests.UI;

public class LoadingViewTests
{
    const string Target = "LoadingTarget";

    [Fact]
    public void Bar_FollowsTheLoadTo09_ThenFillsByTime_AndOnlyAFullBarGivesTheGoAhead()
    {
        using var w = new GameWorld();
        w.Engine.Scenes.Register(Target, _ => { });
        UIManager.Instance.ShowView("LoadingView");
        var view = LoadingView.Instance;
        Assert.Equal(0f, view.Fill);
        var op = w.Engine.Scenes.LoadSceneAsync(Target)!;
        op.allowSceneActivation = false;
        view.asyneLoad = op;
        var run = (RectTransform)view.transform.Find("Value/Run")!;

        var timedFrames = 0;
        for (var frame = 0; frame < 600 && view.Fill < 1f; frame++)
        {
            // Both are read before the step, because the bar's new value is worked out from them.
            var seen = op.progress;
            var before = view.Fill;
            w.Step();
            Assert.Equal(view.Fill >= 1f, SceneLoadManager.Instance.canLoad);
            if (seen < 0.9f) Assert.Equal(seen, view.Fill, 5);
            else
            {
                Assert.Equal(MathF.Min(1f, before + w.Host.FrameTime), view.Fill, 4);
                if (view.Fill < 1f) timedFrames++;
            }
            Assert.Equal(new Vector2(view.Fill * 900f, 100f), run.anchoredPosition);
        }
        Assert.True(SceneLoadManager.Instance.canLoad);
        Assert.Equal(1f, view.Fill);
        // From 0.9 to 1 takes 0.1 s, six frames at sixty a second; the last one fills the bar and
        // is not counted, leaving five.
        Assert.True(timedFrames >= 5, $"the bar jumped: {timedFrames} timed frames");
        Assert.Equal(0.9f, op.progress, 5);
        Assert.False(op.isDone);
    }

    [Fact]
    public void ShowingAgain_StartsEmpty_AndWaitsForAnOperation()
    {
        using var w = new GameWorld();
        w.Engine.Scenes.Register(Target, _ => { });
        var ui = UIManager.Instance;
        ui.ShowView("LoadingView");
        var op = w.Engine.Scenes.LoadSceneAsync(Target)!;
        op.allowSceneActivation = false;
        LoadingView.Instance.asyneLoad = op;
        w.Step(30);
        ui.CloseUIView(ui.GetView("Prefabs/UI", "LoadingView"));

        ui.ShowView("LoadingView");
        var view = LoadingView.Instance;
        // Showing the view again has to drop the old operation, or the bar would start from its
        // progress.
        Assert.Null(view.asyneLoad);
        w.Step(30);
        Assert.Equal(0f, view.Fill);
        Assert.Equal(new Vector2(0, 100), ((RectTransform)view.transform.Find("Value/Run")!).anchoredPosition);
    }

    [Fact]
    public void PausedGame_DoesNotHoldTheLoadingScreen()
    {
        using var w = new GameWorld();
        w.Engine.Scenes.Register(Target, _ => { });
        UIManager.Instance.ShowView("LoadingView");
        var op = w.Engine.Scenes.LoadSceneAsync(Target)!;
        op.allowSceneActivation = false;
        LoadingView.Instance.asyneLoad = op;
        Time.timeScale = 0;
        // With the time scale at zero the bar can fill only if it counts unscaled time.
        Assert.True(w.StepUntil(() => SceneLoadManager.Instance.canLoad, 300));
    }
}
