/*
 * Runs the two debug components inside a GameWorld: the frame counter is stepped for a while and
 * its label read, and the test button is built by hand, clicked through the host and judged by the
 * log.
 */
using System.Numerics;
using Hopfall.Engine;

namespace Hopfall.Tests.Diag;

public class DebugWidgetTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void FrameCounter_ShowsOnlyInDebugBuilds(bool debug)
    {
        using var w = new GameWorld();
        GameConfig.isDebug = debug;
        var fps = new GameObject("FPS").AddComponent<ShowFPS>();
        Assert.Equal(100, Application.targetFrameRate);
        w.Step(30);
        if (!debug)
        {
            Assert.False(fps.IsAlive());
            return;
        }
        // Precision 0 rounds both sides to whole numbers, so small float error in the measured
        // rate is tolerated here.
        Assert.Equal(60f, fps.m_FPS, 0);
        Assert.Equal("FPS: 60.0", fps.gUIStyle!.text);
        Assert.Equal(24, fps.gUIStyle.fontSize);
        var r = Hopfall.Tests.UI.ScreenRects.Of(fps.gUIStyle.rectTransform);
        Assert.Equal((540f, 1820f), (r.xMin, r.yMax));
    }

    [Fact]
    public void TestButton_LogsItsClicks()
    {
        using var w = new GameWorld();
        var root = UiKit.ViewRoot("Canvas", 0);
        var rt = UiKit.Node("Test", root.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 120));
        UiKit.AddImage(rt, null, Color.white, raycast: true);
        rt.gameObject.AddComponent<Button>();
        rt.gameObject.AddComponent<TestButton>();
        w.Step();
        // The button is anchored at the canvas centre, where this click lands. The one click must
        // be reported by both the Button and the EventTrigger.
        w.Host.Click(540, 960);
        Assert.Contains("[LOG] Button click.", w.LogText);
        Assert.Contains("[LOG] EventTrigger click.", w.LogText);
    }
}
