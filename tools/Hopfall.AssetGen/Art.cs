/*
 * Provides the colours, paints, shapes and drawing routines from which pictures are built on a
 * SkiaSharp canvas. Pal holds the palette and the colour mixing, and Art builds on it: the shape
 * methods return new paths, and methods such as Blob, Flat and OutlinedLine paint paths onto a
 * canvas. Paths and paints returned from here belong to the caller, who must dispose of them.
 * Drawing methods leave the given path unchanged and restore the canvas state they alter.
 * Coordinates follow Skia, with y growing downward, so subtracting from y moves up.
 */
using SkiaSharp;

namespace Hopfall.AssetGen;

/// <summary>The one palette every picture draws from.</summary>
static class Pal
{
    /// <summary>
    /// Besides being the outline colour, this is what Dark mixes toward and what SoftShadow paints
    /// with, so changing it shifts the shading of the pictures too.
    /// </summary>
    public static readonly SKColor Outline = Hex("2B1D3F");
    public static readonly SKColor Purple = Hex("A05CF0");
    public static readonly SKColor Red = Hex("F2464B");
    public static readonly SKColor Green = Hex("3DCB5E");
    public static readonly SKColor Blue = Hex("2F9CF2");
    public static readonly SKColor Yellow = Hex("FFC42E");
    public static readonly SKColor Orange = Hex("FF8A2B");
    public static readonly SKColor Pink = Hex("FF7BB0");
    public static readonly SKColor Teal = Hex("2CCFC0");
    public static readonly SKColor Wood = Hex("C98A4B");
    public static readonly SKColor WoodDark = Hex("8A5528");
    public static readonly SKColor Steel = Hex("8A93AD");
    public static readonly SKColor SteelDark = Hex("4D5470");
    public static readonly SKColor Ice = Hex("AEE9FF");
    public static readonly SKColor Gold = Hex("FFCB2E");
    public static readonly SKColor GoldDark = Hex("E0911A");
    public static readonly SKColor Skin = Hex("FFD3AE");
    public static readonly SKColor Navy = Hex("34406E");
    public static readonly SKColor Cream = Hex("FFF3D9");
    public static readonly SKColor Grey = Hex("9AA1B2");
    public static readonly SKColor White = Hex("FFFFFF");
    public static readonly SKColor Sky = Hex("7CC8F2");
    public static readonly SKColor Night = Hex("3B2F6B");

    /// <summary>Colour of a star kind 1..5 (Purple, Red, Green, Blue, Yellow).</summary>
    public static SKColor StarColour(int kind) => kind switch
    {
        1 => Purple, 2 => Red, 3 => Green, 4 => Blue, 5 => Yellow, _ => Grey,
    };

    /// <summary>
    /// Six hex digits give an opaque colour. Parse throws on malformed text, and as the palette
    /// fields are static, one bad entry would make the whole class unusable.
    /// </summary>
    public static SKColor Hex(string h) => SKColor.Parse(h);

    /// <summary>
    /// Blends channel by channel from a at t = 0 to b at t = 1, cutting off fractions: 0 to 255 at
    /// 0.5 gives 127. t is not clamped, so callers must keep it within 0..1 for the channels to fit
    /// a byte.
    /// </summary>
    public static SKColor Mix(SKColor a, SKColor b, float t) => new(
        (byte)(a.Red + (b.Red - a.Red) * t), (byte)(a.Green + (b.Green - a.Green) * t),
        (byte)(a.Blue + (b.Blue - a.Blue) * t), (byte)(a.Alpha + (b.Alpha - a.Alpha) * t));

    /// <summary>
    /// The target colour takes over the alpha of c, so lightening or darkening leaves transparency
    /// as it was.
    /// </summary>
    public static SKColor Light(SKColor c, float t) => Mix(c, SKColors.White.WithAlpha(c.Alpha), t);
    public static SKColor Dark(SKColor c, float t) => Mix(c, Outline.WithAlpha(c.Alpha), t);
}

/// <summary>House style: rounded shapes, dark outline, soft top-to-bottom shading and a gloss spot.</summary>
static class Art
{
    public static SKPaint Fill(SKColor c) => new() { IsAntialias = true, Style = SKPaintStyle.Fill, Color = c };

    public static SKPaint Stroke(SKColor c, float w) => new()
    {
        IsAntialias = true, Style = SKPaintStyle.Stroke, Color = c, StrokeWidth = w,
        StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round,
    };

    /// <summary>A shape in the house style. <paramref name="ow"/> is the visible outline width.</summary>
    public static void Blob(SKCanvas c, SKPath p, SKColor col, float ow, bool gloss = true, float shade = 1f, bool outline = true)
    {
        var b = p.Bounds;
        // A stroke is centred on the path, so it is drawn twice as wide as wanted and the fill
        // then covers its inner half: ow = 4 strokes 8 and leaves 4 visible outside.
        if (outline && ow > 0)
            using (var st = Stroke(Pal.Outline, ow * 2)) c.DrawPath(p, st);
        using (var f = new SKPaint { IsAntialias = true })
        {
            // The gradient runs down the bounds from 28% lighter at the top through the plain
            // colour in the middle to a darker bottom, whose strength follows shade.
            f.Shader = SKShader.CreateLinearGradient(new SKPoint(b.MidX, b.Top), new SKPoint(b.MidX, b.Bottom),
                new[] { Pal.Light(col, 0.28f), col, Pal.Dark(col, 0.12f * shade) }, new[] { 0f, 0.5f, 1f }, SKShaderTileMode.Clamp);
            c.DrawPath(p, f);
        }
        // Shadow and gloss are blurred and would spill over the outline, so they are clipped to
        // the shape until the last Restore.
        c.Save();
        c.ClipPath(p, SKClipOperation.Intersect, true);
        if (shade > 0)
        {
            // Bottom-right crescent of shadow: the shape minus itself moved up-left.
            using var up = new SKPath(p);
            // The shift is at least 1.2 outline widths, so that flat shapes still get a visible
            // shadow. With a height of 100 and ow = 5 it is max(11, 6) = 11 up; with a height of
            // 20 it is max(2.2, 6) = 6.
            up.Offset(-b.Width * 0.05f, -Math.Max(b.Height * 0.11f, ow * 1.2f));
            using var crescent = p.Op(up, SKPathOp.Difference);
            // Skia's path operation can fail and return null, in which case the shadow is left
            // out.
            if (crescent != null)
            {
                // The shadow's alpha grows with shade up to 130: shade 0.5 gives 65, and values
                // above 1 add nothing here.
                using var sp = Fill(Pal.Dark(col, 0.38f).WithAlpha((byte)(130 * Math.Min(1f, shade))));
                sp.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, Math.Max(1f, ow * 0.6f));
                c.DrawPath(crescent, sp);
            }
        }
        // Shapes of 6 units or less in either direction are too small for a highlight and skip it.
        if (gloss && b.Width > 6 && b.Height > 6)
        {
            using var g = Fill(SKColors.White.WithAlpha(120));
            g.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, Math.Max(0.5f, ow * 0.35f));
            // The inner Save limits the move and tilt to the oval; the dot after it is placed in
            // the shape's own coordinates again.
            c.Save();
            c.Translate(b.Left + b.Width * 0.33f, b.Top + b.Height * 0.24f);
            c.RotateDegrees(-28);
            c.DrawOval(0, 0, b.Width * 0.2f, b.Height * 0.085f, g);
            c.Restore();
            using var dot = Fill(SKColors.White.WithAlpha(170));
            c.DrawCircle(b.Left + b.Width * 0.62f, b.Top + b.Height * 0.16f, Math.Max(1f, Math.Min(b.Width, b.Height) * 0.035f), dot);
        }
        c.Restore();
    }

    /// <summary>Plain filled shape with outline, no shading (small details).</summary>
    public static void Flat(SKCanvas c, SKPath p, SKColor col, float ow)
    {
        if (ow > 0) using (var st = Stroke(Pal.Outline, ow * 2)) c.DrawPath(p, st);
        using var f = Fill(col);
        c.DrawPath(p, f);
    }

    public static void Line(SKCanvas c, float x0, float y0, float x1, float y1, float w, SKColor col)
    {
        using var p = Stroke(col, w);
        c.DrawLine(x0, y0, x1, y1, p);
    }

    /// <summary>A thick line with the dark outline around it (strings, fuses, limbs).</summary>
    public static void OutlinedLine(SKCanvas c, SKPath path, float w, SKColor col, float ow)
    {
        // The dark line goes first and is wider by ow on both sides: w = 10 and ow = 3 give 16
        // under 10.
        using (var o = Stroke(Pal.Outline, w + ow * 2)) c.DrawPath(path, o);
        using var f = Stroke(col, w);
        c.DrawPath(path, f);
    }

    /// <summary>
    /// Paints a blurred copy of the shape, offset by moving the canvas so that the path itself
    /// stays put. It has to be called before the shape is drawn, or the shadow would lie on top of
    /// it.
    /// </summary>
    public static void SoftShadow(SKCanvas c, SKPath p, float dx, float dy, float blur, byte alpha)
    {
        using var s = Fill(Pal.Outline.WithAlpha(alpha));
        s.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, blur);
        c.Save();
        c.Translate(dx, dy);
        c.DrawPath(p, s);
        c.Restore();
    }

    public static void Glow(SKCanvas c, float x, float y, float r, SKColor col, byte alpha = 200)
    {
        using var p = new SKPaint { IsAntialias = true };
        // The alpha falls to a third at half the radius and to zero at the rim, so the circle
        // shows no edge; the default 200 goes 200, 66, 0.
        p.Shader = SKShader.CreateRadialGradient(new SKPoint(x, y), r,
            new[] { col.WithAlpha(alpha), col.WithAlpha((byte)(alpha / 3)), col.WithAlpha(0) }, new[] { 0f, 0.5f, 1f }, SKShaderTileMode.Clamp);
        c.DrawCircle(x, y, r, p);
    }

    // ---- shapes ----

    public static SKPath Circle(float x, float y, float r)
    {
        var p = new SKPath();
        p.AddCircle(x, y, r);
        return p;
    }

    public static SKPath Oval(float x, float y, float rx, float ry)
    {
        var p = new SKPath();
        p.AddOval(new SKRect(x - rx, y - ry, x + rx, y + ry));
        return p;
    }

    public static SKPath RRect(float x, float y, float w, float h, float r)
    {
        var p = new SKPath();
        p.AddRoundRect(new SKRect(x, y, x + w, y + h), r, r);
        return p;
    }

    public static SKPath RRectC(float cx, float cy, float w, float h, float r) => RRect(cx - w / 2, cy - h / 2, w, h, r);

    public static SKPath Poly(params SKPoint[] pts)
    {
        var p = new SKPath();
        p.AddPoly(pts, true);
        return p;
    }

    /// <summary>Rounds every corner of a path.</summary>
    public static SKPath Round(SKPath src, float r)
    {
        using var pe = SKPathEffect.CreateCorner(r);
        // Getting the fill path through a paint with the corner effect turns the rounding into
        // real geometry, which can then be outlined, clipped or combined like any other path.
        using var paint = new SKPaint { PathEffect = pe, Style = SKPaintStyle.Fill };
        var dst = new SKPath();
        paint.GetFillPath(src, dst);
        return dst;
    }

    public static SKPath Star(float cx, float cy, int n, float ro, float ri, float round, float rotDeg = -90)
    {
        var pts = new SKPoint[n * 2];
        for (var i = 0; i < n * 2; i++)
        {
            // Outer and inner points alternate at steps of 180 / n degrees. For n = 5 they lie at
            // -90, -54, -18 and so on, and -90 points straight up because y grows downward.
            var a = (rotDeg + i * 180.0 / n) * Math.PI / 180;
            var r = i % 2 == 0 ? ro : ri;
            pts[i] = new SKPoint(cx + (float)(Math.Cos(a) * r), cy + (float)(Math.Sin(a) * r));
        }
        using var poly = Poly(pts);
        // poly is disposed on return, so the unrounded case must hand out a copy.
        return round > 0 ? Round(poly, round) : new SKPath(poly);
    }

    public static SKPath Heart(float cx, float cy, float s)
    {
        var p = new SKPath();
        // Starts at the bottom tip, climbs the left side to the notch at cy - 0.5 s and comes back
        // down the right side with mirrored numbers, so a change on one side needs its twin on the
        // other.
        p.MoveTo(cx, cy + s * 0.92f);
        p.CubicTo(cx - s * 1.25f, cy + s * 0.05f, cx - s * 1.0f, cy - s * 0.95f, cx - s * 0.42f, cy - s * 0.88f);
        p.CubicTo(cx - s * 0.15f, cy - s * 0.85f, cx, cy - s * 0.6f, cx, cy - s * 0.5f);
        p.CubicTo(cx, cy - s * 0.6f, cx + s * 0.15f, cy - s * 0.85f, cx + s * 0.42f, cy - s * 0.88f);
        p.CubicTo(cx + s * 1.0f, cy - s * 0.95f, cx + s * 1.25f, cy + s * 0.05f, cx, cy + s * 0.92f);
        p.Close();
        return p;
    }

    public static SKPath Drop(float cx, float cy, float s)
    {
        var p = new SKPath();
        // Runs clockwise from the tip at cy - s to the bottom at cy + s, widest at 0.78 s either
        // side of the centre.
        p.MoveTo(cx, cy - s);
        p.CubicTo(cx + s * 0.25f, cy - s * 0.55f, cx + s * 0.78f, cy - s * 0.1f, cx + s * 0.78f, cy + s * 0.3f);
        p.CubicTo(cx + s * 0.78f, cy + s * 0.75f, cx + s * 0.42f, cy + s * 1.0f, cx, cy + s * 1.0f);
        p.CubicTo(cx - s * 0.42f, cy + s * 1.0f, cx - s * 0.78f, cy + s * 0.75f, cx - s * 0.78f, cy + s * 0.3f);
        p.CubicTo(cx - s * 0.78f, cy - s * 0.1f, cx - s * 0.25f, cy - s * 0.55f, cx, cy - s);
        p.Close();
        return p;
    }

    public static SKPath Clover(float cx, float cy, float s)
    {
        var r = s * 0.42f;
        var p = Circle(cx, cy - s * 0.42f, r);
        foreach (var (dx, dy) in new[] { (-0.44f, 0.2f), (0.44f, 0.2f) })
        {
            using var q = Circle(cx + s * dx, cy + s * dy, r);
            var u = p.Op(q, SKPathOp.Union);
            p.Dispose();
            p = u;
        }
        // The lower leaves have centres 0.88 s apart but diameters of 0.84 s, so they do not meet.
        // This middle circle closes the gap and joins the three leaves.
        using var mid = Circle(cx, cy, r * 0.8f);
        var m = p.Op(mid, SKPathOp.Union);
        p.Dispose();
        return m;
    }

    public static SKPath Gem(float cx, float cy, float s)
    {
        using var poly = Poly(new SKPoint(cx - s * 0.9f, cy - s * 0.35f), new SKPoint(cx - s * 0.5f, cy - s * 0.8f),
            new SKPoint(cx + s * 0.5f, cy - s * 0.8f), new SKPoint(cx + s * 0.9f, cy - s * 0.35f), new SKPoint(cx, cy + s * 0.95f));
        // The corner radius scales with s, so the gem looks the same at any size.
        return Round(poly, s * 0.14f);
    }

    public static SKPath Bolt(float cx, float cy, float s)
    {
        using var poly = Poly(new SKPoint(cx + s * 0.15f, cy - s), new SKPoint(cx - s * 0.6f, cy + s * 0.12f),
            new SKPoint(cx - s * 0.05f, cy + s * 0.12f), new SKPoint(cx - s * 0.2f, cy + s), new SKPoint(cx + s * 0.62f, cy - s * 0.18f),
            new SKPoint(cx + s * 0.05f, cy - s * 0.18f), new SKPoint(cx + s * 0.35f, cy - s));
        return Round(poly, s * 0.07f);
    }

    public static SKPath Union(params SKPath[] parts)
    {
        // Starts from a copy, so the caller's paths stay intact and a single part comes back as a
        // new path. At least one part is needed, since an empty array fails on the first index.
        var acc = new SKPath(parts[0]);
        for (var i = 1; i < parts.Length; i++)
        {
            var u = acc.Op(parts[i], SKPathOp.Union);
            acc.Dispose();
            acc = u;
        }
        return acc;
    }

    /// <summary>A transformed copy of a path.</summary>
    public static SKPath Xf(SKPath p, SKMatrix m)
    {
        // Transform changes a path in place, so it is applied to a copy.
        var q = new SKPath(p);
        q.Transform(m);
        return q;
    }

    public static float Rad(float deg) => deg * MathF.PI / 180f;
}
