/*
 * Paints two 1080 by 1920 layers, the far sky and the near bamboo walls, straight onto the canvas
 * passed in. Full-height fills go down once, because their top and bottom rows match. Separate
 * shapes go through Wrapped, which repeats them one picture height up and down, so a shape cut by
 * one edge continues at the other. Random values come from fixed seeds and are drawn before the
 * wrapped callback starts, or rebuilt inside it from a stored seed, so the three copies match and
 * each run gives the same picture.
 */
using SkiaSharp;
using static Hopfall.AssetGen.Art;

namespace Hopfall.AssetGen;

/// <summary>The two scrolling layers. Everything is either constant along y or repeated at y and y ± H, so both loop.</summary>
static class Background
{
    const float W = 1080, H = 1920;

    /// <summary>
    /// Runs the callback three times, so it must draw the same shape each time apart from dy. A
    /// star at y 1919 with radius 3 spills to 1922; its copy at y -1 supplies the missing 2 px at
    /// the top.
    /// </summary>
    static void Wrapped(SKCanvas c, Action<float> draw)
    {
        foreach (var dy in new[] { -H, 0f, H }) draw(dy);
    }

    /// <summary>
    /// Paints back to front: sky, rocks, stars, clouds, sparkles. Moving a step changes what covers
    /// what.
    /// </summary>
    public static void Far(SKCanvas c)
    {
        using (var baseP = new SKPaint())
        {
            baseP.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(W, 0),
                new[] { Pal.Hex("5A7FD8"), Pal.Hex("8CCFF5"), Pal.Hex("A2DDF8"), Pal.Hex("8CCFF5"), Pal.Hex("5A7FD8") },
                new[] { 0f, 0.3f, 0.5f, 0.7f, 1f }, SKShaderTileMode.Clamp);
            c.DrawRect(0, 0, W, H, baseP);
        }
        // Slow colour drift along the height, equal at both ends.
        using (var drift = new SKPaint())
        {
            drift.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, H),
                new[] { Pal.Hex("B58CF0").WithAlpha(0), Pal.Hex("B58CF0").WithAlpha(70), Pal.Hex("FFB3D1").WithAlpha(40), Pal.Hex("B58CF0").WithAlpha(0) },
                new[] { 0f, 0.35f, 0.7f, 1f }, SKShaderTileMode.Clamp);
            c.DrawRect(0, 0, W, H, drift);
        }
        // One sequence feeds the stars, then the cloud seeds, then the sparkles. An extra draw, or
        // a different star count, moves everything that comes later.
        var rnd = new Random(1234);
        // Floating rocks with little pagodas, far away and pale.
        var rocks = new[] { (150f, 260f, 1.0f), (900f, 640f, 0.8f), (260f, 1150f, 0.7f), (850f, 1580f, 1.1f) };
        foreach (var (x, y, sc) in rocks)
            Wrapped(c, dy => FarRock(c, x, y + dy, sc));
        // Soft stars.
        for (var i = 0; i < 70; i++)
        {
            var x = (float)rnd.NextDouble() * W; var y = (float)rnd.NextDouble() * H;
            var r = 1.5f + (float)rnd.NextDouble() * 3f;
            // Alpha runs from 80 to 199, since the upper bound of Next is exclusive.
            var a = (byte)(80 + rnd.Next(120));
            Wrapped(c, dy => { using var p = Fill(SKColors.White.WithAlpha(a)); c.DrawCircle(x, y + dy, r, p); });
        }
        // Cloud banks.
        var clouds = new[] { (120f, 520f, 1.3f), (760f, 180f, 1.0f), (980f, 960f, 1.4f), (420f, 860f, 0.8f), (80f, 1480f, 1.2f), (640f, 1780f, 1.1f), (620f, 1320f, 0.7f) };
        foreach (var (x, y, sc) in clouds)
        {
            // Taken once per cloud, outside the callback, so that all three copies grow the same
            // puffs.
            var seed = rnd.Next();
            Wrapped(c, dy => Cloud(c, x, y + dy, sc, seed));
        }
        for (var i = 0; i < 14; i++)
        {
            var x = (float)rnd.NextDouble() * W; var y = (float)rnd.NextDouble() * H; var r = 6 + (float)rnd.NextDouble() * 7;
            Wrapped(c, dy => Elements.Sparkle(c, x, y + dy, r, SKColors.White.WithAlpha(170)));
        }
    }

    static void Cloud(SKCanvas c, float x, float y, float s, int seed)
    {
        var rnd = new Random(seed);
        using var path = new SKPath();
        for (var i = 0; i < 6; i++)
        {
            // Subtracting 2.5 centres the six puffs on x, from -137.5 to 137.5 times s. The jitter
            // of up to 20 px is not scaled.
            var px = x + (i - 2.5f) * 55 * s + (float)rnd.NextDouble() * 20;
            // The sine arches the row: the end puffs stay at y and the middle two rise by about 38
            // * s. Dividing by 5.0 keeps the fraction that integer division would drop.
            var py = y - (float)Math.Sin(i / 5.0 * Math.PI) * 40 * s;
            path.AddCircle(px, py, (48 + (float)rnd.NextDouble() * 30) * s);
        }
        path.AddRoundRect(new SKRect(x - 170 * s, y - 10 * s, x + 170 * s, y + 50 * s), 30 * s, 30 * s);
        // Simplify merges the overlapping puffs into one outline and returns null when it fails.
        // The fallback is a copy, so each using disposes its own path.
        using var simple = path.Simplify() ?? new SKPath(path);
        using var under = Fill(Pal.Hex("9FB6EC").WithAlpha(150));
        // Drawn first and 14 * s lower, so a bluish rim shows under the cloud. Restore takes the
        // shift off again before the cloud itself is drawn.
        c.Save(); c.Translate(0, 14 * s); c.DrawPath(simple, under); c.Restore();
        using var fill = new SKPaint { IsAntialias = true };
        var b = simple.Bounds;
        fill.Shader = SKShader.CreateLinearGradient(new SKPoint(0, b.Top), new SKPoint(0, b.Bottom),
            new[] { SKColors.White.WithAlpha(235), Pal.Hex("E4EEFF").WithAlpha(220) }, null, SKShaderTileMode.Clamp);
        c.DrawPath(simple, fill);
    }

    /// <summary>
    /// Here y is the rock's flat top: the rock hangs 170 * s below it and the pagoda stands above.
    /// </summary>
    static void FarRock(SKCanvas c, float x, float y, float s)
    {
        var tone = Pal.Hex("7E93D6");
        using var rock = new SKPath();
        rock.MoveTo(x - 120 * s, y);
        rock.CubicTo(x - 100 * s, y + 40 * s, x - 30 * s, y + 150 * s, x + 10 * s, y + 170 * s);
        rock.CubicTo(x + 40 * s, y + 120 * s, x + 110 * s, y + 50 * s, x + 120 * s, y);
        rock.Close();
        using var rp = Fill(tone.WithAlpha(150));
        c.DrawPath(rock, rp);
        using var grass = RRect(x - 128 * s, y - 14 * s, 256 * s, 26 * s, 13 * s);
        using var gp = Fill(Pal.Hex("8FC7B6").WithAlpha(170));
        c.DrawPath(grass, gp);
        // Pagoda.
        using var pag = Fill(Pal.Hex("6F7FC4").WithAlpha(170));
        for (var i = 0; i < 3; i++)
        {
            // Storeys shrink by 16 and climb by 34, which is the 16 of a roof plus the 18 of a
            // wall, so each wall ends exactly on the roof below.
            var w = (70 - i * 16) * s; var ty = y - 20 * s - i * 34 * s;
            using var roof = Poly(new SKPoint(x - w, ty), new SKPoint(x + w, ty), new SKPoint(x + w * 0.55f, ty - 16 * s), new SKPoint(x - w * 0.55f, ty - 16 * s));
            c.DrawPath(roof, pag);
            c.DrawRect(x - w * 0.45f, ty, w * 0.9f, 18 * s, pag);
        }
        c.DrawRect(x - 2 * s, y - 140 * s, 4 * s, 30 * s, pag);
    }

    public static void Near(SKCanvas c)
    {
        foreach (var right in new[] { false, true })
        {
            c.Save();
            // Maps x to W - x, so the code below places things by distance from the wall side: the
            // stalk at 26 starts at 1054 on the right.
            if (right) { c.Translate(W, 0); c.Scale(-1, 1); }
            // Shade that makes the side read as a wall.
            using (var shade = new SKPaint())
            {
                shade.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(220, 0),
                    new[] { Pal.Hex("1E3A3A").WithAlpha(200), Pal.Hex("1E3A3A").WithAlpha(90), Pal.Hex("1E3A3A").WithAlpha(0) }, new[] { 0f, 0.55f, 1f }, SKShaderTileMode.Clamp);
                c.DrawRect(0, 0, 220, H, shade);
            }
            // Each side gets its own phases, so the nodes on the two walls do not line up.
            Stalk(c, 26, 58, right ? 90 : 0, Pal.Hex("4E9A62"));
            Stalk(c, 104, 46, right ? 30 : 150, Pal.Hex("66B46E"));
            var rnd = new Random(right ? 99 : 42);
            for (var i = 0; i < 11; i++)
            {
                // Eleven bands of about 174.5 px with up to 110 px of jitter spread the leaves
                // over the height without large gaps.
                var y = i * (H / 11) + (float)rnd.NextDouble() * 110;
                var x = (i % 3 == 0 ? 40 : 110) + (float)rnd.NextDouble() * 40;
                var seed = rnd.Next();
                Wrapped(c, dy => LeafCluster(c, x, y + dy, seed));
            }
            c.Restore();
        }
    }

    /// <summary>
    /// The body is constant along y and needs no wrapping; only the node rings do. x is the left
    /// edge, not the centre.
    /// </summary>
    static void Stalk(SKCanvas c, float x, float w, float phase, SKColor col)
    {
        using var body = new SKPaint();
        body.Shader = SKShader.CreateLinearGradient(new SKPoint(x, 0), new SKPoint(x + w, 0),
            new[] { Pal.Dark(col, 0.25f), Pal.Light(col, 0.25f), col, Pal.Dark(col, 0.3f) }, new[] { 0f, 0.3f, 0.6f, 1f }, SKShaderTileMode.Clamp);
        c.DrawRect(x, 0, w, H, body);
        using var edge = Fill(Pal.Outline.WithAlpha(200));
        c.DrawRect(x - 3, 0, 5, H, edge);
        c.DrawRect(x + w - 2, 0, 5, H, edge);
        using var hl = Fill(SKColors.White.WithAlpha(60));
        c.DrawRect(x + w * 0.22f, 0, w * 0.1f, H, hl);
        // Nodes every 240 px: 8 per picture height, so the pattern repeats exactly.
        for (var k = 0; k < 8; k++)
        {
            // The modulo brings a node back into the picture for phases of 240 or more; with phase
            // 150 the last node sits at 1830.
            var y = (phase + k * 240f) % H;
            Wrapped(c, dy =>
            {
                using var ring = RRect(x - 6, y + dy - 9, w + 12, 18, 9);
                Blob(c, ring, Pal.Dark(col, 0.1f), 3, gloss: false, shade: 0.5f);
                using var dark = Stroke(Pal.Dark(col, 0.45f).WithAlpha(150), 3);
                c.DrawLine(x + 4, y + dy + 14, x + w - 4, y + dy + 14, dark);
            });
        }
    }

    static void LeafCluster(SKCanvas c, float x, float y, int seed)
    {
        var rnd = new Random(seed);
        for (var i = 0; i < 4; i++)
        {
            // Leaves fan out from -25 degrees in steps of 22, each with up to 10 degrees of
            // jitter.
            var ang = -25 + i * 22 + (float)rnd.NextDouble() * 10;
            var len = 70 + (float)rnd.NextDouble() * 40;
            // Each leaf is built at the origin pointing along x and then moved and turned by the
            // canvas. Without the Restore below, the transforms would pile up from leaf to leaf.
            c.Save();
            c.Translate(x, y);
            c.RotateDegrees(ang);
            using var leaf = new SKPath();
            leaf.MoveTo(0, 0);
            leaf.QuadTo(len * 0.5f, -14, len, 4);
            leaf.QuadTo(len * 0.5f, 12, 0, 0);
            leaf.Close();
            Blob(c, leaf, i % 2 == 0 ? Pal.Hex("5DB36A") : Pal.Hex("79C777"), 2.5f, gloss: false, shade: 0.4f);
            using var vein = Stroke(Pal.Dark(Pal.Hex("5DB36A"), 0.3f).WithAlpha(140), 1.5f);
            c.DrawLine(4, 1, len * 0.85f, 3, vein);
            c.Restore();
        }
    }
}
