/*
 * Checks the order in which renderers and canvases are drawn, and the camera's mapping between
 * world and viewport. Both drawers write their id into the red channel of a white quad, and Ids
 * renders the frame and reads the ids back in command order. The expected array is thus the draw
 * order, from back to front.
 */
using System.Numerics;
using Hopfall.Engine;
using Hopfall.Engine.Rendering;

namespace Hopfall.Engine.Tests.Core;

/// <summary>Draws one white quad at its position; the colour tells which one it is.</summary>
public class MarkRenderer : Renderer
{
    /// <summary>
    /// Divided by 100 for the red channel, so ids should be whole numbers from 0 to 100.
    /// </summary>
    public float id;
    protected internal override void Render(RenderContext ctx) =>
        ctx.DrawQuad(Texture2D.White, new Rect(0, 0, 1, 1), transform.localToWorldMatrix * ctx.WorldToScreen, new Color(id / 100f, 0, 0));
}

public class FakeCanvas : ICanvasDrawer
{
    public int SortingOrder { get; set; }
    public bool IsVisible => true;
    public float id;
    public void Draw(RenderContext ctx) => ctx.DrawQuad(Texture2D.White, new Rect(0, 0, 1, 1), Matrix3x2.Identity, new Color(id / 100f, 0, 0));
}

public class DrawOrderTests : IDisposable
{
    readonly HeadlessHost host = new();
    /// <summary>
    /// Field initialisers run before this body, so the host already exists when the camera is made.
    /// </summary>
    public DrawOrderTests() { new GameObject("cam", typeof(Camera)).GetComponent<Camera>()!.orthographicSize = 10; }
    public void Dispose() => host.Dispose();

    MarkRenderer Mark(float id, int layer = 0, int order = 0, string sortingLayer = "Default", float z = 0)
    {
        var go = new GameObject("m" + id) { layer = layer };
        go.transform.position = new Vector3(0, 0, z);
        var r = go.AddComponent<MarkRenderer>();
        r.id = id; r.sortingOrder = order; r.sortingLayerName = sortingLayer;
        return r;
    }

    /// <summary>
    /// Rounding undoes the small float error of dividing by 100 and multiplying back, so ids
    /// compare exactly.
    /// </summary>
    float[] Ids() => host.Render().Commands.Select(c => MathF.Round(c.Color.r * 100)).ToArray();

    [Fact]
    public void World_SortsByLayerThenOrderThenDepth_UiAbove_LayerFiveSpritesAmongCanvases()
    {
        SortingLayers.Define("Default", "BG", "FG");
        Mark(1, order: 5);
        Mark(2, order: -1);
        Mark(3, sortingLayer: "FG", order: -10);
        Mark(4, sortingLayer: "BG", order: 50);
        Mark(5, order: 5, z: 3);               // farther than 1 at the same order: drawn first
        Mark(6, layer: 5, order: 15);          // lifted onto the UI layer
        host.Engine.Rendering.RegisterCanvas(new FakeCanvas { SortingOrder = 10, id = 70 });
        host.Engine.Rendering.RegisterCanvas(new FakeCanvas { SortingOrder = 20, id = 80 });
        host.Step();
        // Default comes first: 2 (order -1), then 5 and 1, which share order 5 and go by depth.
        // Mark 4 in BG and 3 in FG follow whatever their order numbers. Mark 6, with order 15,
        // falls between the canvases at 10 and 20.
        Assert.Equal(new float[] { 2, 5, 1, 4, 3, 70, 6, 80 }, Ids());
    }

    [Fact]
    public void Camera_MapsWorldToViewportAndBack()
    {
        var cam = Camera.main!;
        cam.transform.position = new Vector3(1, 2, -10);
        // The orthographic size of 10 is half the view height, so y = 2 + 10 is the top edge, and
        // x = 1 is the camera's own centre.
        var v = cam.WorldToViewportPoint(new Vector3(1, 12, 0));
        Assert.Equal(0.5f, v.X, 4);
        Assert.Equal(1f, v.Y, 4);
        var w = cam.ViewportToWorldPoint(new Vector3(0, 0, 10));
        // Half the width is 10 × 1080 / 1920 = 5.625, so the left edge lies at 1 - 5.625 = -4.625.
        Assert.Equal(1 - 10 * 1080f / 1920f, w.X, 3);
        Assert.Equal(-8f, w.Y, 3);
    }
}
