/*
 * Tests the order in which canvases, nested canvases and world sprites reach the render list. The
 * scene is built so that creation order differs from the expected drawing order, then one frame is
 * rendered and each command is mapped back to the name of its owner. Every object draws a single
 * quad, so the list of names is the drawing order itself.
 */
using Hopfall.Engine.Rendering;

namespace Hopfall.Engine.Tests.UI;

/// <summary>A world sprite stand-in that draws one quad.</summary>
public sealed class TestQuadRenderer : Renderer
{
    protected internal override void Render(RenderContext ctx) =>
        ctx.DrawQuad(Texture2D.White, new Rect(0, 0, 1, 1), ctx.WorldToScreen, Color.white);
}

public class DrawOrderTests : IDisposable
{
    readonly HeadlessHost host = new();
    public void Dispose() => host.Dispose();

    [Fact]
    public void CanvasesDrawBySortingOrder_WithUiLayerSpritesInterleaved_AndNestedCanvasesInTheirPlace()
    {
        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        cam.AddComponent<Camera>();
        var world = new GameObject("Board");
        world.AddComponent<TestQuadRenderer>();

        var high = Ui.RootCanvas("High", 8);
        Ui.ImageBox("HighImage", high.transform, 0, 0, 10, 10);
        var low = Ui.RootCanvas("Low", 2);
        Ui.ImageBox("LowFirst", low.transform, 0, 0, 10, 10);
        var nested = Ui.ImageBox("Nested", low.transform, 0, 0, 10, 10);
        nested.gameObject.AddComponent<Canvas>(); // no override: drawn in place, inside "Low"
        var lifted = Ui.ImageBox("Lifted", low.transform, 0, 0, 10, 10);
        var liftedCanvas = lifted.gameObject.AddComponent<Canvas>();
        // With its own order of 9, this canvas leaves its place inside "Low" and draws after
        // "High" at 8.
        liftedCanvas.overrideSorting = true;
        liftedCanvas.sortingOrder = 9;
        Ui.ImageBox("LowLast", low.transform, 0, 0, 10, 10);

        // On the UI layer its order of 5 is compared with the canvases, placing it between 2 and
        // 8. "Board" is not on that layer and draws before them all.
        var sprite = new GameObject("LiftedStar") { layer = RenderSystem.UiLayer };
        sprite.AddComponent<TestQuadRenderer>().sortingOrder = 5;

        var order = host.Render().Commands.Select(c => c.Owner switch
        {
            Graphic g => g.name,
            Renderer r => r.gameObject.name,
            _ => "?",
        }).ToList();
        Assert.Equal(new[] { "Board", "LowFirst", "Nested", "LowLast", "LiftedStar", "HighImage", "Lifted" }, order);
    }
}
