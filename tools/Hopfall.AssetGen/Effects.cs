/*
 * Draws skill items and short effects as vector shapes on a canvas the caller supplies, in the
 * caller's current coordinates. The methods don't call each other and keep nothing between calls,
 * so they can run in any order. Sizes are multiples of s, R or w, which lets one drawing serve
 * several resolutions. Within a method the order of calls is the stacking order, since later
 * shapes paint over earlier ones. Animated effects hold no clock: the caller draws one frame per
 * call, passing t and the same seed throughout a sequence.
 */
using SkiaSharp;
using static Hopfall.AssetGen.Art;

namespace Hopfall.AssetGen;

/// <summary>Skill objects and one-shot effects.</summary>
static class Effects
{
    /// <summary>Throwing knife, nose up, centred on (cx, cy), s = half length / 2.2.</summary>
    public static void Kunai(SKCanvas c, float cx, float cy, float s, float ow)
    {
        // Ring at the tail.
        using var ring = Stroke(Pal.Outline, s * 0.35f + ow * 2);
        // The same circle is stroked twice, dark then gold, and the difference in width becomes
        // the border. With s = 20 and ow = 2 the strokes are 11 and 6 wide, leaving 2.5 of outline
        // on each side.
        c.DrawCircle(cx, cy + s * 1.75f, s * 0.32f, ring);
        using var ringIn = Stroke(Pal.Gold, s * 0.3f);
        c.DrawCircle(cx, cy + s * 1.75f, s * 0.32f, ringIn);
        using var grip = RRectC(cx, cy + s * 0.95f, s * 0.4f, s * 1.2f, s * 0.15f);
        Blob(c, grip, Pal.Red, ow, gloss: false, shade: 0.5f);
        // The minimum of 1 takes over below s = 12.5, so the wrap lines don't thin out on small
        // sprites.
        using var wrap = Stroke(Pal.Dark(Pal.Red, 0.4f), Math.Max(1, s * 0.08f));
        for (var i = 0; i < 3; i++) c.DrawLine(cx - s * 0.2f, cy + s * (0.55f + i * 0.35f), cx + s * 0.2f, cy + s * (0.75f + i * 0.35f), wrap);
        using var blade = Round(Poly(new SKPoint(cx, cy - s * 2.0f), new SKPoint(cx + s * 0.55f, cy + s * 0.1f), new SKPoint(cx, cy + s * 0.35f),
            new SKPoint(cx - s * 0.55f, cy + s * 0.1f)), s * 0.1f);
        Blob(c, blade, Pal.Hex("C9D3EA"), ow);
        using var edge = Stroke(SKColors.White.WithAlpha(200), Math.Max(1, s * 0.1f));
        c.DrawLine(cx, cy - s * 1.7f, cx, cy + s * 0.1f, edge);
    }

    public static void Shuriken(SKCanvas c, float cx, float cy, float s, float rot, float ow)
    {
        // Save and Restore keep the rotation, in degrees about the centre, from reaching whatever
        // the caller draws next.
        c.Save();
        c.RotateDegrees(rot, cx, cy);
        using var st = Star(cx, cy, 4, s, s * 0.32f, s * 0.06f, -90);
        Blob(c, st, Pal.Hex("C9D3EA"), ow);
        using var hole = Fill(Pal.Outline);
        // The hole is painted in the outline colour, not cut out, so the background doesn't show
        // through it.
        c.DrawCircle(cx, cy, s * 0.16f, hole);
        c.Restore();
    }

    /// <summary>Round bomb with a fuse; <paramref name="spark"/> 0/1 changes the fuse flame.</summary>
    public static void BombShape(SKCanvas c, float cx, float cy, float s, int spark, float ow)
    {
        using var fuse = new SKPath();
        // The fuse starts about 0.92s from the centre, inside the ball's radius of s, so the ball
        // drawn later hides its lower end.
        fuse.MoveTo(cx + s * 0.35f, cy - s * 0.85f);
        fuse.QuadTo(cx + s * 0.6f, cy - s * 1.35f, cx + s * 0.95f, cy - s * 1.2f);
        OutlinedLine(c, fuse, s * 0.14f, Pal.Hex("D9B98A"), ow * 0.7f);
        using var cap = RRectC(cx + s * 0.32f, cy - s * 0.8f, s * 0.5f, s * 0.36f, s * 0.08f);
        c.Save();
        c.RotateDegrees(35, cx + s * 0.32f, cy - s * 0.8f);
        Blob(c, cap, Pal.Steel, ow * 0.8f, gloss: false, shade: 0.5f);
        c.Restore();
        using var ball = Circle(cx, cy, s);
        Blob(c, ball, Pal.Hex("4A4F72"), ow);
        // Spark.
        var fx = cx + s * 0.95f; var fy = cy - s * 1.2f;
        Glow(c, fx, fy, s * (spark == 0 ? 0.6f : 0.8f), Pal.Yellow, 230);
        // Any spark value other than 0 selects the larger flame, and the value also feeds the last
        // argument, so 1 passes 22 there.
        using var flame = Star(fx, fy, spark == 0 ? 6 : 8, s * (spark == 0 ? 0.42f : 0.55f), s * 0.18f, 0, spark * 22);
        using var ff = Fill(Pal.Hex("FFE066"));
        c.DrawPath(flame, ff);
        using var core = Fill(SKColors.White);
        c.DrawCircle(fx, fy, s * 0.12f, core);
    }

    /// <summary>Horseshoe magnet, poles down.</summary>
    public static void Magnet(SKCanvas c, float cx, float cy, float s, float ow)
    {
        using var shoe = new SKPath();
        shoe.AddArc(new SKRect(cx - s * 0.62f, cy - s * 0.9f, cx + s * 0.62f, cy + s * 0.34f), 180, 180);
        using var body = new SKPath();
        using var st = new SKPaint { Style = SKPaintStyle.Stroke, StrokeWidth = s * 0.52f, StrokeCap = SKStrokeCap.Butt, IsAntialias = true };
        using var arcLine = new SKPath();
        // This is the centre line of the horseshoe: up the left limb, over the top, down the
        // right. The arc's oval is a circle of radius 0.62s centred at cy - 0.28s, which is why
        // the left limb stops at that height and joins without a step.
        arcLine.MoveTo(cx - s * 0.62f, cy + s * 0.5f);
        arcLine.LineTo(cx - s * 0.62f, cy - s * 0.28f);
        arcLine.ArcTo(new SKRect(cx - s * 0.62f, cy - s * 0.9f, cx + s * 0.62f, cy + s * 0.34f), 180, 180, false);
        arcLine.LineTo(cx + s * 0.62f, cy + s * 0.5f);
        // Turns the 0.52s wide stroke into a closed area, because the body has to be rounded and
        // painted as a shape. Each limb then spans 0.36s to 0.88s from the middle.
        st.GetFillPath(arcLine, body);
        using var shape = Round(body, s * 0.06f);
        Blob(c, shape, Pal.Red, ow);
        foreach (var sx in new[] { -1f, 1f })
        {
            using var pole = RRectC(cx + sx * s * 0.62f, cy + s * 0.62f, s * 0.54f, s * 0.36f, s * 0.06f);
            Blob(c, pole, Pal.Hex("DDE3F0"), ow, gloss: false, shade: 0.5f);
        }
    }

    /// <summary>Soft cartoon explosion for frame t in 0..1 (growth, then fading smoke).</summary>
    public static void Explosion(SKCanvas c, float cx, float cy, float R, float t, int seed)
    {
        // Every frame must draw the same count of random numbers in the same order: three per
        // puff, then two per spark. A draw that depended on t would make the later pieces jump
        // between frames.
        var rnd = new Random(seed);
        var ow = Math.Max(2f, R * 0.025f);
        // Growth is fast at first and complete at t = 0.625; t = 0.25 already gives about 0.76.
        var grow = 0.35f + 0.65f * MathF.Sqrt(Math.Min(1, t * 1.6f));
        // Opaque until t = 0.55, then linear to 0 at t = 1, so t = 0.775 gives 0.5. Keep t within
        // 0..1, as a negative fade would break the byte casts to alpha.
        var fade = t < 0.55f ? 1f : 1f - (t - 0.55f) / 0.45f;
        // Shock ring.
        using (var ring = Stroke(Pal.Light(Pal.Yellow, 0.4f).WithAlpha((byte)(220 * fade)), R * 0.05f * (1.2f - t)))
            c.DrawCircle(cx, cy, R * (0.5f + t * 0.5f), ring);
        Glow(c, cx, cy, R * grow, Pal.Orange, (byte)(170 * fade));
        // Puffs of fire turning to smoke.
        var fire = Pal.Mix(Pal.Mix(Pal.Yellow, Pal.Orange, Math.Min(1, t * 1.5f)), Pal.Hex("8C8AA6"), Math.Clamp((t - 0.45f) * 2f, 0, 1));
        for (var i = 0; i < 9; i++)
        {
            var a = i * MathF.PI * 2 / 9 + (float)rnd.NextDouble() * 0.5f;
            var d = R * grow * (0.35f + (float)rnd.NextDouble() * 0.2f);
            var r = R * grow * (0.26f + (float)rnd.NextDouble() * 0.1f) * (0.7f + 0.3f * fade);
            using var puff = Circle(cx + MathF.Cos(a) * d, cy + MathF.Sin(a) * d, r);
            // The layer fades a puff's outline and fill as one picture. It is skipped while fade
            // is 1, and the Restore below must keep the same condition to stay balanced.
            if (fade < 1) c.SaveLayer(new SKPaint { Color = SKColors.White.WithAlpha((byte)(255 * fade)) });
            Blob(c, puff, fire, ow, gloss: false, shade: 0.6f);
            if (fade < 1) c.Restore();
        }
        using var core = Circle(cx, cy, R * grow * 0.42f);
        // The core ignores fade: it stays solid and is dropped at t = 0.6, while its white glow
        // weakens from 230 towards 92.
        if (t < 0.6f)
        {
            Blob(c, core, Pal.Light(Pal.Yellow, 0.35f), ow, gloss: false, shade: 0.3f);
            Glow(c, cx, cy, R * grow * 0.35f, SKColors.White, (byte)(230 * (1 - t)));
        }
        // Sparks flying out.
        for (var i = 0; i < 10; i++)
        {
            var a = (float)rnd.NextDouble() * MathF.PI * 2;
            var d = R * (0.55f + t * 0.45f) * (0.8f + (float)rnd.NextDouble() * 0.2f);
            Elements.Sparkle(c, cx + MathF.Cos(a) * d, cy + MathF.Sin(a) * d, R * 0.07f * (1.1f - t), Pal.Light(Pal.Yellow, 0.5f).WithAlpha((byte)(255 * fade)));
        }
    }

    /// <summary>Small poof with stars, for a destroyed obstacle.</summary>
    public static void Poof(SKCanvas c, float cx, float cy, float R, float t, int seed)
    {
        var rnd = new Random(seed);
        var ow = Math.Max(2f, R * 0.045f);
        // The square holds the poof nearly opaque early on: t = 0.5 still gives 0.75.
        var fade = 1 - t * t;
        var grow = 0.45f + 0.55f * t;
        // One layer holds all puffs and stars, so they fade together and overlapping puffs don't
        // show through one another.
        c.SaveLayer(new SKPaint { Color = SKColors.White.WithAlpha((byte)(255 * fade)) });
        for (var i = 0; i < 7; i++)
        {
            var a = i * MathF.PI * 2 / 7 + (float)rnd.NextDouble() * 0.4f;
            var d = R * grow * 0.45f;
            // Puffs shrink from 0.28R to 0.18R while their distance grows from about 0.2R to
            // 0.45R, so the cloud breaks apart.
            var r = R * (0.28f - t * 0.1f);
            using var puff = Circle(cx + MathF.Cos(a) * d, cy + MathF.Sin(a) * d, r);
            Blob(c, puff, Pal.Hex("E7E4F5"), ow, gloss: false, shade: 0.8f);
        }
        for (var i = 0; i < 5; i++)
        {
            // Subtracting a quarter turn puts the first star straight up, as y grows downwards.
            // Star centres end at 0.95R, so their points reach slightly beyond R.
            var a = i * MathF.PI * 2 / 5 - MathF.PI / 2;
            var d = R * (0.5f + t * 0.45f);
            using var st = Star(cx + MathF.Cos(a) * d, cy + MathF.Sin(a) * d, 5, R * 0.13f, R * 0.06f, R * 0.02f);
            Blob(c, st, Pal.Yellow, ow * 0.6f, gloss: false, shade: 0.3f);
        }
        c.Restore();
    }

    public static void LightningBolt(SKCanvas c, float x0, float y0, float x1, float y1, float w, int seed, SKColor col)
    {
        var rnd = new Random(seed);
        using var path = new SKPath();
        path.MoveTo(x0, y0);
        const int n = 8;
        for (var i = 1; i < n; i++)
        {
            var t = i / (float)n;
            // Jitter is horizontal only, up to 4.5w either way (18 for w = 4), which suits bolts
            // that run mainly up or down. The end points get none, so the bolt meets its targets
            // exactly.
            var jx = (float)(rnd.NextDouble() - 0.5) * w * 9;
            path.LineTo(x0 + (x1 - x0) * t + jx, y0 + (y1 - y0) * t);
        }
        path.LineTo(x1, y1);
        // Four strokes of one path, widest first: blurred glow 4w, outline 1.8w, colour 1.2w,
        // white core 0.5w. Each leaves a rim of the one before visible.
        using (var glow = Stroke(col.WithAlpha(110), w * 4)) { glow.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, w * 1.5f); c.DrawPath(path, glow); }
        using (var o = Stroke(Pal.Outline, w * 1.8f)) c.DrawPath(path, o);
        using (var f = Stroke(col, w * 1.2f)) c.DrawPath(path, f);
        using var core = Stroke(SKColors.White, w * 0.5f);
        c.DrawPath(path, core);
    }
}
