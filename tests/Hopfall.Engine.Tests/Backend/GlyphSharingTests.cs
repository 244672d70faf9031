using System.Numerics;
using Hopfall.Engine.MonoGame;
using Hopfall.Engine.Rendering;
using XRectangle = Microsoft.Xna.Framework.Rectangle;

namespace Hopfall.Engine.Tests.Backend;

/// <summary>
/// Text shares the first atlas page with the pictures: the font renders its glyphs into a block set
/// aside there. A glyph outside that block would paint over a picture; a picture inside it would be
/// painted over by glyphs; text on a texture of its own would split the batch at every label.
/// </summary>
public class GlyphSharingTests
{
    [Theory]
    [InlineData(0, 0, 4096, 512)]
    [InlineData(2, 2, 4092, 512)]  // where the cache opens it: inside the ring of a reserved block
    [InlineData(300, 700, 90, 60)] // an odd block mid-page
    [InlineData(0, 1030, 2048, 40)]
    public void GlyphsLandOnlyInsideTheirAreaAndNeverOverlap(int x, int y, int width, int height)
    {
        var area = new XRectangle(x, y, width, height);
        var atlas = GlyphAtlas.Over(null, area);
        var rng = new Random(5);
        var placed = new List<XRectangle>();
        for (var i = 0; i < 5000; i++)
        {
            int w = rng.Next(3, 40), h = rng.Next(3, 40), gx = 0, gy = 0;
            if (!atlas.AddRect(w, h, ref gx, ref gy)) continue;
            var r = new XRectangle(gx, gy, w, h);
            Assert.True(area.Contains(r), $"glyph {r} outside {area}");
            placed.Add(r);
        }
        Assert.True(placed.Count > 3, "the area took hardly any glyphs");
        // Sorting by X keeps the overlap check cheap.
        placed.Sort((a, b) => a.X.CompareTo(b.X));
        for (var a = 0; a < placed.Count; a++)
        for (var b = a + 1; b < placed.Count && placed[b].X < placed[a].Right; b++)
            Assert.False(placed[a].Intersects(placed[b]), $"{placed[a]} and {placed[b]} overlap");
    }

    [Fact]
    public void AReservedBlockKeepsPicturesOutAndMayBeBiggerThanAPictureMay()
    {
        var packer = new AtlasPacker(1024, 2);
        // Half a page: a picture this size would stay alone, the glyph area does not.
        Assert.True(packer.StaysAlone(1020, 508));
        var block = packer.Reserve(1020, 508)!.Value;
        Assert.Equal((0, 2, 2), (block.Page, block.X, block.Y));
        Assert.Null(packer.Reserve(1021, 10));
        Assert.Null(packer.Reserve(0, 10));

        var pictures = Enumerable.Range(0, 40).Select(_ => packer.Add(100, 100)!.Value).ToList();
        Assert.Contains(pictures, p => p.Page == 0);
        foreach (var p in pictures.Where(p => p.Page == 0))
            Assert.True(p.Y - 2 >= block.Y + block.Height + 2, $"{p} lies in the glyph block");
    }

    [Fact]
    public void TextBetweenPicturesStaysInOneDrawCall()
    {
        var model = new DrawCallModel();
        var icon = Picture(140, 140);
        var list = new RenderList();
        list.Commands.Add(Quad(Picture(1080, 1920)));
        for (var i = 0; i < 6; i++)
        {
            list.Commands.Add(Quad(icon));
            list.Commands.Add(Text("飞镖 x" + i));
            list.Commands.Add(Quad(Texture2D.White));
        }
        model.Frame(list);

        Assert.Same(model.GlyphTexture, model.TextureOf(icon));
        Assert.Same(model.GlyphTexture, model.TextureOf(Texture2D.White));
        Assert.Equal(1, model.Counter.Calls);
        Assert.Equal((1, 0), (model.Pages, model.Alone));
    }

    [Theory]
    [InlineData(4096, false, 1)] // the background shares the page
    [InlineData(2048, false, 3)] // clear, background alone, then the rest
    [InlineData(4096, true, 3)]  // a clipped run splits the batch on both sides
    public void OnlyLoneTexturesAndClipsSplitTheFrame(int pageSize, bool clipMiddle, int calls)
    {
        var model = new DrawCallModel(pageSize);
        var list = new RenderList();
        list.Commands.Add(Quad(Picture(1080, 1920)));
        list.Commands.Add(Quad(Picture(64, 64)));
        var clipped = Text("Score");
        if (clipMiddle) { clipped.HasClip = true; clipped.Clip = new Rect(0, 0, 300, 100); }
        list.Commands.Add(clipped);
        list.Commands.Add(Quad(Picture(32, 32)));
        model.Frame(list);
        Assert.Equal(calls, model.Counter.Calls);
    }

    static Texture2D Picture(int w, int h) => new(w, h);

    static DrawCommand Quad(Texture2D t) => new()
    {
        Kind = DrawKind.Quad, Texture = t, Source = new Rect(0, 0, t.width, t.height),
        Transform = Matrix3x2.CreateScale(t.width, t.height), Color = Color.white,
    };

    static DrawCommand Text(string s) => new()
    {
        Kind = DrawKind.Text, Texture = null!, Text = s, FontSize = 40, Transform = Matrix3x2.Identity, Color = Color.white,
    };
}
