/*
 * Boots the game to its home screen and checks the banner there: its place, that it covers no
 * control and takes no touches, that it goes and returns with the scene, and that a failed load
 * does no harm. Each test steps the game until AdBanner.Current is set or enough time has passed.
 * Positions are compared as screen rectangles from ScreenRects.
 */
using Hopfall.Engine;
using Hopfall.Tests.App;
using Hopfall.Tests.UI;

namespace Hopfall.Tests.Ads;

public class BannerTests
{
    /// <summary>
    /// Strict comparisons, so rectangles that merely touch do not overlap: one ending at 150 and
    /// one starting at 150 give false.
    /// </summary>
    static bool Overlaps(Rect a, Rect b) => a.xMin < b.xMax && b.xMin < a.xMax && a.yMin < b.yMax && b.yMin < a.yMax;

    /// <summary>Every control and touch area of a view, with its screen rectangle.</summary>
    static IEnumerable<(string name, Rect rect)> TouchTargets(GameObject view) =>
        view.GetComponentsInChildren<Graphic>()
            .Where(g => g.raycastTarget && (g.GetComponent<Selectable>() != null || g.GetComponent<EventTrigger>() != null))
            .Select(g => (g.name, ScreenRects.Of((RectTransform)g.transform)));

    [Fact]
    public void TheHomeScreen_ShowsTheBannerAtTheBottomCentre_ClearOfEveryControl_AndTakesNoTouches()
    {
        using var world = BootedGame.BootToMain();
        Assert.True(world.StepUntil(() => AdBanner.Current != null, 600), "no banner");
        var banner = AdBanner.Current!;
        Assert.Equal("bannerPlacement", banner.Placement);
        var strip = ScreenRects.Of((RectTransform)banner.transform.Find("Strip")!);
        // 540 is half the reference width of 1080. The last argument compares to one decimal
        // place, which absorbs rounding in the layout.
        Assert.Equal(540, strip.center.X, 1);
        Assert.Equal(AdBanner.EdgeGap, strip.yMin, 1);
        ScreenRects.AssertOnScreen((RectTransform)banner.transform.Find("Strip")!);
        Assert.DoesNotContain(banner.GetComponentsInChildren<Graphic>(), g => g.raycastTarget);

        var main = UIManager.Instance.GetView(UIManager.ViewPath, "MainPanelView")!;
        // Reduced to names, so a failure lists the controls the banner covers.
        Assert.Empty(TouchTargets(main).Where(t => Overlaps(t.rect, strip)).Select(t => t.name));

        // A press on the banner reaches what is under it: the sky, not an ad.
        world.Host.Click(strip.center.X, strip.center.Y);
        world.Step(2);
        Assert.Null(AdVideoView.Current);
    }

    [Fact]
    public void TheBanner_LeavesWithTheHomeScreen_SoTheLevelsPlayFieldHasNone_AndComesBack()
    {
        using var world = BootedGame.BootToMain();
        Assert.True(world.StepUntil(() => AdBanner.Current != null, 600));
        // Level 1 is stored as the one to start before the game scene is asked for.
        PlayerprefsMg.Set(PlayerprefsStr.StartLevelInfo, new Dictionary<string, object> { { "LevelId", 1 } });
        SceneLoadManager.Instance.LoadScene(SceneDefine.GameScene);
        world.StepToScene(SceneDefine.GameScene);
        // Three seconds give a late banner time to appear, so the null below means more than that
        // it is not there yet.
        world.StepSeconds(3);
        Assert.Null(AdBanner.Current);

        SceneLoadManager.Instance.LoadScene(SceneDefine.MainScene);
        world.StepToScene(SceneDefine.MainScene);
        // The limit is 60, a tenth of the first wait's 600, so the banner has to return promptly.
        Assert.True(world.StepUntil(() => AdBanner.Current != null, 60), "the banner did not come back");
    }

    [Fact]
    public void ABannerThatCannotLoad_ShowsNothing_AndTheGameGoesOn()
    {
        // Fails the load of the first network, the one the banner comes from.
        var env = new Dictionary<string, string?> { [AdSimulationSettings.FailLoadVariable] = "a" };
        using var world = BootedGame.BootToMain();
        // Before the banner's load ends (a new run starts from the environment's settings).
        AdSimulationSettings.Current = AdSimulationSettings.Parse(k => env.GetValueOrDefault(k));
        world.StepSeconds(5);
        Assert.Null(AdBanner.Current);
        // The log line tells a load that was tried and failed from one that was not tried, which
        // would also leave no banner.
        Assert.Contains("no fill for bannerPlacement", world.LogText);
        Assert.Equal(SceneDefine.MainScene, world.ActiveScene().name);
    }
}
