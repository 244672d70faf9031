/*
 * Registers the hit effects and the locked-skill plates with Pics, pairing each size and
 * description with a callback that paints on the canvas using the shared Art helpers. Build holds
 * the registrations, and the private painters keep no state between calls. Each painter works from
 * the centre and radius, or the width and height, passed to it, so those numbers must agree with
 * the canvas size registered beside them.
 */
using SkiaSharp;
using static Hopfall.AssetGen.Art;

namespace Hopfall.AssetGen;

/// <summary>Pictures that tell the player what just happened: the hit that ends an attempt.</summary>
static class Feel
{
    public static void Build()
    {
        Pics.Group("Hit feedback (world)");
        // Frame numbers start at 1, so (f - 1) / 3 gives t = 0, 1/3, 2/3 and 1; another frame
        // count needs another divisor.
        Pics.Frames("Images/Effect/Hit", 4, 260, 260, "\"Hit\": the impact burst where the ninja strikes something deadly (0.36 s, once)",
            (c, f) => Impact(c, 130, 130, 120, (f - 1) / 3f));
        Pics.Add("Images/Effect/HitRing", 200, 200, "Danger ring flashed around the element that was hit (pulse it)",
            c => DangerRing(c, 100, 100, 88));

        Pics.Group("Game panel, locked skills (UI)");
        Pics.Add("Images/UI/Game/LockPlate", 120, 48, "Dark pill under a locked skill, holding the level it opens at (nine-slice)",
            c => LockPlate(c, 120, 48), border: new[] { 22, 22, 22, 22 });
        Pics.Add("Images/UI/Game/SkillNamePlate", 160, 48, "Dark pill behind a skill's name, so the name reads on the bar (nine-slice)",
            c => NamePlate(c, 160, 48), border: new[] { 22, 22, 22, 22 });
    }

    static void NamePlate(SKCanvas c, float w, float h)
    {
        // A radius of half the height makes the ends semicircles: 22 on a plate 48 high.
        using var p = RRect(2, 2, w - 4, h - 4, (h - 4) / 2);
        Flat(c, p, Pal.Outline.WithAlpha(200), 0);
        using var rim = Stroke(SKColors.White.WithAlpha(50), 2);
        using var inner = RRect(3, 3, w - 6, h - 6, (h - 6) / 2);
        c.DrawPath(inner, rim);
    }

    static void LockPlate(SKCanvas c, float w, float h)
    {
        using var p = RRect(2, 2, w - 4, h - 4, (h - 4) / 2);
        Flat(c, p, Pal.Outline.WithAlpha(235), 0);
        using var rim = Stroke(Pal.Gold, 3);
        // The 3-wide stroke is centred 4 in, covering 2.5 to 5.5, so a sliver of dark plate stays
        // outside the gold.
        using var inner = RRect(4, 4, w - 8, h - 8, (h - 8) / 2);
        c.DrawPath(inner, rim);
    }

    /// <summary>A jagged flash that opens into a ring of sparks; t runs 0..1 over the frames.</summary>
    static void Impact(SKCanvas c, float cx, float cy, float R, float t)
    {
        var ow = Math.Max(2f, R * 0.04f);
        // Squaring t holds the burst bright early and drops it late: about 0.91 at t = 1/3, 0.15
        // at t = 1.
        var fade = 1 - t * t * 0.85f;
        // The layer fades the finished burst as one picture; fading each shape separately would
        // let the lower ones show through.
        c.SaveLayer(new SKPaint { Color = SKColors.White.WithAlpha((byte)(255 * fade)) });
        Glow(c, cx, cy, R * (0.55f + 0.35f * t), Pal.Orange, (byte)(200 * (1 - t)));

        // Outer burst: red-orange spikes, growing and thinning.
        var outer = R * (0.62f + 0.33f * t);
        using (var burst = Star(cx, cy, 9, outer, outer * (0.5f + 0.12f * t), R * 0.02f, -80 + t * 12))
            Blob(c, burst, Pal.Red, ow, gloss: false, shade: 0.6f);
        // Inner flash: yellow, then white at its heart; it shrinks as the burst opens.
        var inner = R * (0.46f - 0.18f * t);
        using (var flash = Star(cx, cy, 7, inner, inner * 0.55f, R * 0.02f, -60))
            Blob(c, flash, Pal.Yellow, ow * 0.8f, gloss: false, shade: 0.3f);
        using (var core = Fill(SKColors.White.WithAlpha((byte)(255 * (1 - t)))))
            c.DrawCircle(cx, cy, inner * 0.42f, core);

        // Sparks thrown outward.
        for (var i = 0; i < 8; i++)
        {
            var a = Rad(i * 45 + 22);
            // Sparks travel outward while shortening: from 0.55R-0.77R at t = 0 to 0.90R-0.98R at
            // t = 1, still inside the canvas.
            var d0 = R * (0.55f + 0.35f * t);
            var d1 = d0 + R * (0.22f - 0.12f * t);
            Line(c, cx + MathF.Cos(a) * d0, cy + MathF.Sin(a) * d0, cx + MathF.Cos(a) * d1, cy + MathF.Sin(a) * d1,
                Math.Max(2f, R * 0.07f * (1 - t * 0.6f)), i % 2 == 0 ? Pal.Yellow : SKColors.White);
        }
        c.Restore();
    }

    /// <summary>A thick red ring with a white rim and four warning notches.</summary>
    static void DangerRing(SKCanvas c, float cx, float cy, float r)
    {
        Glow(c, cx, cy, r, Pal.Red, 120);
        using var outline = Stroke(Pal.Outline, r * 0.2f);
        c.DrawCircle(cx, cy, r * 0.8f, outline);
        // Narrower than the outline on the same circle, so 0.035r of dark shows on both sides of
        // the red.
        using var ring = Stroke(Pal.Red, r * 0.13f);
        c.DrawCircle(cx, cy, r * 0.8f, ring);
        using var rim = Stroke(SKColors.White.WithAlpha(220), r * 0.035f);
        c.DrawCircle(cx, cy, r * 0.8f - r * 0.03f, rim);
        for (var i = 0; i < 4; i++)
        {
            var a = Rad(45 + i * 90);
            var x = cx + MathF.Cos(a) * r * 0.8f;
            var y = cy + MathF.Sin(a) * r * 0.8f;
            using var notch = Star(x, y, 4, r * 0.17f, r * 0.07f, 0, 45 + i * 90);
            Blob(c, notch, Pal.Yellow, r * 0.03f, gloss: false, shade: 0.4f);
        }
    }
}
