/*
 * Checks which graphic takes a click when canvases, images, groups and clips overlap. Buttons made
 * by Ui.ButtonBox add their name to the shared clicks list, so each test builds a stack of
 * graphics, clicks at chosen points and compares the list. A click that lands on something without
 * a handler leaves no entry, which is how blocking shows.
 */
namespace Hopfall.Engine.Tests.UI;

public class RaycastTests : IDisposable
{
    readonly HeadlessHost host = new();
    readonly List<string> clicks = new();
    public void Dispose() => host.Dispose();

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void HigherOrderCanvas_TakesTheClick_WhateverTheCreationOrder(bool highFirst)
    {
        Canvas low, high;
        if (highFirst) { high = Ui.RootCanvas("High", 5); low = Ui.RootCanvas("Low", 1); }
        else { low = Ui.RootCanvas("Low", 1); high = Ui.RootCanvas("High", 5); }
        Ui.ButtonBox("LowButton", low.transform, 0, 0, 500, 500, clicks);
        Ui.ButtonBox("HighButton", high.transform, 0, 0, 200, 200, clicks);

        // This point lies in both buttons, so canvas order alone decides.
        host.Click(100, 100);
        host.Click(400, 400); // outside the high button: falls to the low canvas
        Assert.Equal(new[] { "HighButton", "LowButton" }, clicks);
    }

    /// <summary>
    /// The cover has no click handler: as a target it swallows the click, and with raycastTarget
    /// off the button beneath is hit.
    /// </summary>
    [Theory]
    [InlineData(true, new string[0])]
    [InlineData(false, new[] { "Button" })]
    public void FirstRaycastTargetStopsTheSearch(bool coverIsTarget, string[] expected)
    {
        var canvas = Ui.RootCanvas("Canvas");
        Ui.ButtonBox("Button", canvas.transform, 0, 0, 300, 300, clicks);
        var cover = Ui.ImageBox("Cover", canvas.transform, 0, 0, 600, 600); // drawn later, so on top
        cover.raycastTarget = coverIsTarget;

        host.Click(100, 100);
        Assert.Equal(expected, clicks);
        Assert.Equal(coverIsTarget ? "Cover" : "Button", host.Engine.Module<EventSystem>().GetPointer(0)!.pointerEnter!.name);
    }

    [Theory]
    [InlineData(true, "Lifted")]
    [InlineData(false, "Middle")]
    public void OverrideSortingNestedCanvas_IsItsOwnLayer_AndNeedsItsOwnRaycaster(bool ownRaycaster, string expected)
    {
        var bottom = Ui.RootCanvas("Bottom", 0);
        var middle = Ui.RootCanvas("Middle", 5);
        Ui.ButtonBox("Middle", middle.transform, 0, 0, 1080, 1920, clicks);
        var lifted = Ui.ButtonBox("Lifted", bottom.transform, 100, 100, 200, 200, clicks);
        var nested = lifted.gameObject.AddComponent<Canvas>();
        // Its order 10 lifts it above Middle's 5 although it is a child of Bottom at 0.
        nested.overrideSorting = true;
        nested.sortingOrder = 10;
        // Without its own raycaster the nested canvas is not searched, so the click falls to
        // Middle.
        if (ownRaycaster) lifted.gameObject.AddComponent<GraphicRaycaster>();

        host.Click(150, 150);
        Assert.Equal(new[] { expected }, clicks);

        // Without override sorting the nested canvas is part of the bottom canvas again: under "Middle".
        clicks.Clear();
        nested.overrideSorting = false;
        host.Click(150, 150);
        Assert.Equal(new[] { "Middle" }, clicks);
    }

    [Fact]
    public void CanvasWithoutRaycaster_IsIgnored_UntilOneIsAdded_AndAgainAfterItIsRemoved()
    {
        var under = Ui.RootCanvas("Under", 0);
        Ui.ButtonBox("Under", under.transform, 0, 0, 1080, 1920, clicks);
        var over = Ui.RootCanvas("Over", 10, raycaster: false);
        Ui.ImageBox("Shade", over.transform, 0, 0, 1080, 1920);

        host.Click(500, 500);
        Assert.Equal(new[] { "Under" }, clicks);

        var ray = over.gameObject.AddComponent<GraphicRaycaster>();
        host.Click(500, 500);
        // Still one: the shade now takes the click and has nothing to do with it.
        Assert.Single(clicks);

        EngineObject.Destroy(ray);
        // Destruction waits for the end of the frame, so step before clicking again.
        host.Step();
        host.Click(500, 500);
        Assert.Equal(2, clicks.Count);
    }

    [Fact]
    public void CanvasGroupThatDoesNotBlockRaycasts_LetsPressesThrough_AndMaskClipsHits()
    {
        var canvas = Ui.RootCanvas("Canvas");
        Ui.ButtonBox("Button", canvas.transform, 0, 0, 400, 400, clicks);
        var panel = Ui.ImageBox("Panel", canvas.transform, 0, 0, 400, 400);
        var group = panel.gameObject.AddComponent<CanvasGroup>();
        // The panel covers the button exactly and would take the click if its group blocked
        // raycasts.
        group.blocksRaycasts = false;
        host.Click(50, 50);
        Assert.Equal(new[] { "Button" }, clicks);

        // A clip region hides the part of a child outside it from hits.
        var clip = Ui.Box("Clip", canvas.transform, 500, 0, 100, 100);
        clip.AddComponent<RectMask2D>();
        // The child spans x 500 to 800 but the clip ends at 600: 550 hits, 700 does not.
        Ui.ButtonBox("Clipped", clip.transform, 0, 0, 300, 300, clicks);
        host.Click(550, 50);
        host.Click(700, 50); // inside the child's rect, outside the clip
        Assert.Equal(new[] { "Button", "Clipped" }, clicks);
    }
}
