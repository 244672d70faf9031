using System.Numerics;
using Hopfall.Engine;

namespace Hopfall.Engine.Tests.Physics;

public class SpriteOutlineTests : IDisposable
{
    readonly HeadlessHost host = new(frameTime: 0.02f);
    public void Dispose() => host.Dispose();

    /// <summary>Shows a sprite, like a sprite renderer would (a public "sprite" property).</summary>
    public class SpriteHolder : Behaviour { public Sprite? sprite { get; set; } }

    static Texture2D Paint(int w, int h, Func<int, int, bool> opaque)
    {
        var t = new Texture2D(w, h);
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
                if (opaque(x, y)) t.SetPixel(x, y, Color.white);
        return t;
    }

    /// <summary>World point of the centre of sprite pixel (px, py), counted from the sprite rect's top-left.</summary>
    static Vector2 PixelToWorld(Sprite s, int px, int py) =>
        new((px + 0.5f - s.pivot.X * s.rect.width) / s.pixelsPerUnit,
            (s.rect.height - (py + 0.5f) - s.pivot.Y * s.rect.height) / s.pixelsPerUnit);

    [Fact]
    public void OutlinesAreTracedOncePerPicture_SharedSafely_AndTracedAgainWhenThePixelsChange()
    {
        var picture = Paint(20, 20, (x, y) => x < 10);
        PolygonCollider2D Collider(string name)
        {
            var c = new GameObject(name).AddComponent<PolygonCollider2D>();
            c.SetFromSprite(Sprite.Create(picture, 10)); // a fresh sprite each time, as the board's loader gives
            return c;
        }
        var a = Collider("a");
        var b = Collider("b");
        Assert.Same(SpriteOutline.TraceShared(Sprite.Create(picture, 10)), SpriteOutline.TraceShared(Sprite.Create(picture, 10)));
        Assert.True(a.OverlapPoint(new Vector2(-0.5f, 0)) && !a.OverlapPoint(new Vector2(0.5f, 0)));

        // One collider's new outline leaves the other's alone.
        a.SetPath(0, new[] { new Vector2(0, -1), new Vector2(1, -1), new Vector2(1, 1), new Vector2(0, 1) });
        Assert.True(b.OverlapPoint(new Vector2(-0.5f, 0)) && !b.OverlapPoint(new Vector2(0.5f, 0)));

        // Repainted: the right half is now the solid one.
        for (var y = 0; y < 20; y++)
            for (var x = 0; x < 20; x++)
                picture.SetPixel(x, y, x < 10 ? Color.clear : Color.white);
        picture.MarkChanged();
        var c = Collider("c");
        Assert.True(c.OverlapPoint(new Vector2(0.5f, 0)) && !c.OverlapPoint(new Vector2(-0.5f, 0)));
    }

    [Fact]
    public void LShapedSprite_InAnAtlas_OverlapsAtOpaquePixels_NotAtTheCutOutCorner()
    {
        // 40 × 40 sprite at (10, 5) of a 64 × 64 atlas; its top-right quarter is clear. Everything
        // outside the rect is opaque, so reading the wrong region shows.
        var atlas = Paint(64, 64, (x, y) =>
        {
            var inRect = x >= 10 && x < 50 && y >= 5 && y < 45;
            if (!inRect) return true;
            int sx = x - 10, sy = y - 5;
            return !(sx >= 20 && sy < 20);
        });
        var sprite = new Sprite(atlas, new Rect(10, 5, 40, 40), new Vector2(0.25f, 0f));
        var go = new GameObject("board");
        go.transform.position = new Vector3(2, 1, 0);
        var poly = go.AddComponent<PolygonCollider2D>();
        poly.SetFromSprite(sprite);
        var origin = new Vector2(2, 1);

        foreach (var (px, py) in new[] { (2, 2), (10, 30), (30, 30), (37, 37), (18, 10), (25, 21) })
            Assert.True(poly.OverlapPoint(origin + PixelToWorld(sprite, px, py)), $"opaque pixel {px},{py}");
        foreach (var (px, py) in new[] { (30, 10), (38, 2), (21, 18), (45, 30), (10, -3) })
            Assert.False(poly.OverlapPoint(origin + PixelToWorld(sprite, px, py)), $"clear pixel {px},{py}");
        Assert.All(Pieces(poly), n => Assert.InRange(n, 3, 8));
    }

    [Fact]
    public void DiscSprite_ShownOnTheObject_GivesAFreshPolygonItsOutline()
    {
        var disc = Paint(64, 64, (x, y) => (x - 31.5f) * (x - 31.5f) + (y - 31.5f) * (y - 31.5f) <= 30 * 30);
        var sprite = Sprite.Create(disc);
        var go = new GameObject("star");
        go.AddComponent<SpriteHolder>().sprite = sprite;
        var poly = go.AddComponent<PolygonCollider2D>();

        Assert.True(poly.pathCount > 0);
        Assert.True(poly.OverlapPoint(Vector2.Zero));
        Assert.True(poly.OverlapPoint(PixelToWorld(sprite, 31, 4)));     // near the top rim
        Assert.False(poly.OverlapPoint(PixelToWorld(sprite, 3, 3)));     // clear corner
        Assert.False(poly.OverlapPoint(PixelToWorld(sprite, 60, 60)));
        Assert.All(Pieces(poly), n => Assert.InRange(n, 3, 8));

        // And it works as a trigger area.
        var log = go.AddComponent<TriggerLog>();
        var rb = Areas.Body("player", new Vector2(0.25f, 0.25f));
        host.Step(2);
        Assert.Equal(new[] { "Enter:player" }, log.log);
    }

    [Fact]
    public void RingSprite_HoleIsFilled_TwoIslandsGiveTwoOutlines()
    {
        // A ring (hole in the middle) on the left and a separate square on the right.
        var tex = Paint(60, 20, (x, y) => (x < 20 && !(x >= 7 && x < 13 && y >= 7 && y < 13)) || (x >= 40));
        var sprite = new Sprite(tex, new Rect(0, 0, 60, 20), new Vector2(0, 0));
        var outlines = SpriteOutline.Trace(sprite);
        Assert.Equal(2, outlines.Count);

        var go = new GameObject("a");
        var poly = go.AddComponent<PolygonCollider2D>();
        poly.SetFromSprite(sprite);
        Assert.True(poly.OverlapPoint(PixelToWorld(sprite, 10, 10)));   // the filled hole
        Assert.False(poly.OverlapPoint(PixelToWorld(sprite, 30, 10)));  // the gap between
        Assert.True(poly.OverlapPoint(PixelToWorld(sprite, 50, 10)));
    }

    static IEnumerable<int> Pieces(PolygonCollider2D poly)
    {
        var s = poly.RefreshShape();
        Assert.True(s.pieceCount > 0);
        for (var i = 0; i < s.pieceCount; i++) yield return s.pieceStart[i + 1] - s.pieceStart[i];
    }
}
