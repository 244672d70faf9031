using SkiaSharp;
using static Hopfall.AssetGen.Art;

namespace Hopfall.AssetGen;

/// <summary>The house banner ad: a strip of sky with the bamboo walls, the ninja mid-leap and a trail of stars.</summary>
static class Banner
{
    public static void Build()
    {
        Pics.Group("Banner ad");
        Pics.Add("Images/Ads/Banner", 1000, 150, "House banner ad: sky strip, ninja leaping between the walls, a trail of stars; words go on its right half",
            c => Strip(c, 1000, 150));
    }

    static void Strip(SKCanvas c, float w, float h)
    {
        using var plate = RRect(4, 4, w - 8, h - 8, 30);
        using (var sky = new SKPaint { IsAntialias = true })
        {
            sky.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, h),
                new[] { Pal.Hex("3B6FD8"), Pal.Hex("2CA9D6"), Pal.Hex("2CCFC0") }, new[] { 0f, 0.6f, 1f }, SKShaderTileMode.Clamp);
            c.DrawPath(plate, sky);
        }
        c.Save();
        c.ClipPath(plate, SKClipOperation.Intersect, true);
        Glow(c, 170, 60, 120, Pal.Yellow, 110);
        // The two walls the ninja leaps between.
        foreach (var x in new[] { 30f, 330f })
        {
            using var wall = RRect(x - 14, -10, 28, h + 20, 12);
            Blob(c, wall, Pal.Green, 2.5f, gloss: false, shade: 0.4f);
            for (var y = 20f; y < h; y += 44)
                Line(c, x - 12, y, x + 12, y, 3, Pal.Dark(Pal.Green, 0.3f));
        }
        // A trail of board stars along the leap.
        var trail = new (float x, float y, int kind)[] { (95, 110, 2), (150, 82, 5), (210, 66, 4), (270, 78, 1) };
        foreach (var (x, y, kind) in trail) Elements.ColourStar(c, kind, x, y, 19);
        Ninja.Draw(c, 190, 62, 0.62f, Ninja.Air(2));
        c.Restore();
        using var rim = Stroke(Pal.Outline, 6);
        c.DrawPath(plate, rim);
        // The small "AD" mark every banner carries.
        using var badge = RRect(w - 78, 14, 58, 32, 10);
        Flat(c, badge, Pal.Yellow, 2f);
        using var font = new SKFont(Elements.Face, 22) { Embolden = true };
        using var ink = Fill(Pal.Outline);
        c.DrawText("AD", w - 49, 38, SKTextAlign.Center, font, ink);
    }
}
