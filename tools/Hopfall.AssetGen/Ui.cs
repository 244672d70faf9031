/*
 * Draws interface widgets, glyphs and item icons straight onto a caller's SKCanvas with Skia.
 * Boxed widgets take a top-left corner and a size, while round widgets and icons take a centre
 * plus a radius or a scale s that multiplies their offsets. Each method builds its paths, then
 * paints them back to front with the Art helpers, so the order of the calls decides what covers
 * what. The methods keep no state between calls; the constant Ow is what the framed widgets share.
 */
using SkiaSharp;
using static Hopfall.AssetGen.Art;

namespace Hopfall.AssetGen;

/// <summary>Screen widgets and item icons at the 1080x1920 reference scale.</summary>
static class Ui
{
    /// <summary>
    /// Framed widgets pass this as outline width and also pull their bodies in by it on each side,
    /// which leaves room for the outline inside the rectangle or radius the caller gave. Changing
    /// it moves both together.
    /// </summary>
    public const float Ow = 5f;

    /// <summary>Candy button: glossy face over a darker lip. Nine-slice friendly (corners stay in the border).</summary>
    public static void Button(SKCanvas c, float x, float y, float w, float h, SKColor col, float r = 34)
    {
        // The lip is the strip of dark base left visible below the face. With h = 100 the lip is
        // 12, the base is 86 high and the face 74, and both start at the same top edge, so exactly
        // 12 units show.
        var lip = h * 0.12f;
        using var shadow = RRect(x + 3, y + 8, w - 6, h - 8, r);
        SoftShadow(c, shadow, 0, 3, 5, 70);
        using var baseP = RRect(x + Ow, y + Ow, w - 2 * Ow, h - 2 * Ow - 4, r);
        Flat(c, baseP, Pal.Dark(col, 0.35f), Ow);
        using var face = RRect(x + Ow, y + Ow, w - 2 * Ow, h - 2 * Ow - 4 - lip, r);
        // The base underneath already carries the outline and the bright band is painted by hand
        // below, so both are switched off here.
        Blob(c, face, col, 0, gloss: false, shade: 0.3f, outline: false);
        // Gloss band along the top.
        using var gl = RRect(x + Ow + r * 0.45f, y + Ow + 7, w - 2 * Ow - r * 0.9f, (h - lip) * 0.26f, (h - lip) * 0.13f);
        using var gp = Fill(SKColors.White.WithAlpha(95));
        c.DrawPath(gl, gp);
        using var dot = Fill(SKColors.White.WithAlpha(190));
        // The bright dot sits on the centre line of the gloss band: its 0.13 offset is half of the
        // band's 0.26 height. Change the two factors together.
        c.DrawCircle(x + Ow + r * 0.55f, y + Ow + 7 + (h - lip) * 0.13f, (h - lip) * 0.07f, dot);
    }

    /// <summary>Dialog panel: cream inside, coloured rim, dark outline.</summary>
    public static void Panel(SKCanvas c, float x, float y, float w, float h, SKColor rim, float r = 48)
    {
        using var sh = RRect(x + 6, y + 10, w - 12, h - 12, r);
        SoftShadow(c, sh, 0, 4, 8, 90);
        using var outer = RRect(x + Ow, y + Ow, w - 2 * Ow, h - 2 * Ow - 6, r);
        Flat(c, outer, Pal.Dark(rim, 0.3f), Ow);
        // The rim is 8 units shorter than the outer shape (h - 24 against h - 16) with the same
        // top and sides, so the dark shape shows below it as a lip.
        using var rimP = RRect(x + Ow, y + Ow, w - 2 * Ow, h - 2 * Ow - 14, r);
        Blob(c, rimP, rim, 0, gloss: false, shade: 0.2f, outline: false);
        var inset = 22f;
        // The extra 12 taken from the height follows the rim, which ends above the panel's bottom.
        // The rim is then 17 units thick at the top and sides and 15 at the bottom. The radius
        // shrinks by 16 to follow the outer corner, so r should not go below 16.
        using var inner = RRect(x + inset, y + inset, w - 2 * inset, h - 2 * inset - 12, r - 16);
        // This stroke is centred on the edge, and the cream fill drawn after it covers its inner
        // half. Of the 4 units about 2 stay visible; filling first would show the full width.
        using (var ip = Stroke(Pal.Dark(rim, 0.35f), 4)) c.DrawPath(inner, ip);
        using var ifill = new SKPaint { IsAntialias = true };
        // The darker cream fades out over the first 90 units below the inner top edge. Clamp holds
        // plain cream from there to the bottom, so the shading looks the same on short and tall
        // panels.
        ifill.Shader = SKShader.CreateLinearGradient(new SKPoint(0, y + inset), new SKPoint(0, y + inset + 90),
            new[] { Pal.Dark(Pal.Cream, 0.07f), Pal.Cream }, null, SKShaderTileMode.Clamp);
        c.DrawPath(inner, ifill);
    }

    /// <summary>Dark translucent plate for numbers and labels.</summary>
    public static void Plate(SKCanvas c, float x, float y, float w, float h, float r, byte alpha = 150)
    {
        using var p = RRect(x + 3, y + 3, w - 6, h - 6, r);
        // The alpha argument reaches only this body fill. The white rim and the top sheen keep
        // their own fixed alphas, so they still show on a plate drawn with alpha 0.
        using var f = Fill(Pal.Outline.WithAlpha(alpha));
        c.DrawPath(p, f);
        using var st = Stroke(SKColors.White.WithAlpha(70), 3);
        c.DrawPath(p, st);
        using var top = RRect(x + 8, y + 6, w - 16, h * 0.3f, r * 0.5f);
        using var tf = Fill(SKColors.White.WithAlpha(28));
        c.DrawPath(top, tf);
    }

    /// <summary>
    /// The lip's centre lies 5 below cy and its radius is r - 5, so its bottom touches cy + r. The
    /// face is centred 1 above cy with radius r - 6 and ends at cy + r - 7, which leaves a dark
    /// crescent 7 units deep at the bottom. The radius must be larger than 6.
    /// </summary>
    public static void RoundButton(SKCanvas c, float cx, float cy, float r, SKColor col)
    {
        using var sh = Circle(cx, cy + 6, r);
        SoftShadow(c, sh, 0, 2, 5, 80);
        using var lip = Circle(cx, cy + 5, r - Ow);
        Flat(c, lip, Pal.Dark(col, 0.35f), Ow);
        using var face = Circle(cx, cy - 1, r - Ow - 1);
        Blob(c, face, col, 0, gloss: true, shade: 0.3f, outline: false);
    }

    public static void PauseGlyph(SKCanvas c, float cx, float cy, float s)
    {
        foreach (var sx in new[] { -1f, 1f })
        {
            // The bar centres are 0.64 s apart and each bar is 0.34 s wide, so the gap is 0.3 s
            // and the whole glyph 0.98 s wide.
            using var bar = RRectC(cx + sx * s * 0.32f, cy, s * 0.34f, s * 1.1f, s * 0.12f);
            Flat(c, bar, SKColors.White, 4);
        }
    }

    public static void CrossGlyph(SKCanvas c, float cx, float cy, float s)
    {
        // Both strokes go into one path and are drawn by one call, so neither is laid over the
        // other as a shape of its own. PlusGlyph does the same.
        using var p = new SKPath();
        p.MoveTo(cx - s, cy - s); p.LineTo(cx + s, cy + s);
        p.MoveTo(cx - s, cy + s); p.LineTo(cx + s, cy - s);
        OutlinedLine(c, p, s * 0.5f, SKColors.White, 4);
    }

    /// <summary>
    /// The three points are the left end, the low corner and the high right end. Keeping them in
    /// one unbroken path makes the corner a line join, not two loose ends.
    /// </summary>
    public static void CheckGlyph(SKCanvas c, float cx, float cy, float s, SKColor col)
    {
        using var p = new SKPath();
        p.MoveTo(cx - s, cy);
        p.LineTo(cx - s * 0.3f, cy + s * 0.7f);
        p.LineTo(cx + s, cy - s * 0.7f);
        OutlinedLine(c, p, s * 0.42f, col, 5);
    }

    public static void PlusGlyph(SKCanvas c, float cx, float cy, float s)
    {
        using var p = new SKPath();
        p.MoveTo(cx - s, cy); p.LineTo(cx + s, cy);
        p.MoveTo(cx, cy - s); p.LineTo(cx, cy + s);
        OutlinedLine(c, p, s * 0.55f, SKColors.White, 4);
    }

    public static void Energy(SKCanvas c, float cx, float cy, float s)
    {
        using var b = Bolt(cx, cy, s);
        // The outline grows with the icon but never gets thinner than 3 units: s = 100 gives 8,
        // while s = 30 would give 2.4 and is raised to 3. The other icons use the same floor with
        // their own factors.
        Blob(c, b, Pal.Hex("FFD83A"), Math.Max(3, s * 0.08f));
    }

    public static void RatingStar(SKCanvas c, float cx, float cy, float s, bool full)
    {
        // Both states share this silhouette and outline width, so a full star can replace an empty
        // one without a shift in place or size.
        using var st = Star(cx, cy + s * 0.06f, 5, s, s * 0.5f, s * 0.14f);
        if (full) Blob(c, st, Pal.Gold, Math.Max(3, s * 0.08f));
        else
        {
            Flat(c, st, Pal.Hex("B7B3CC"), Math.Max(3, s * 0.08f));
            // The darker inner star is smaller and sits 0.04 s below the outer one, which leaves a
            // wider light edge at the top and makes the empty star look hollow.
            using var inner = Star(cx, cy + s * 0.1f, 5, s * 0.62f, s * 0.3f, s * 0.1f);
            using var f = Fill(Pal.Hex("9C97B8"));
            c.DrawPath(inner, f);
        }
    }

    /// <summary>Ribbon banner for titles: a wide band with folded tails.</summary>
    public static void Ribbon(SKCanvas c, float x, float y, float w, float h, SKColor col)
    {
        // The band starts one tail width in from each end, so w must be larger than 2 * tail, or
        // 1.1 h, and by a further 40 for the highlight line to keep its direction.
        var tail = h * 0.55f;
        foreach (var sx in new[] { -1f, 1f })
        {
            // ex is the outer edge on this side, and subtracting sx times a length always moves
            // inwards. With h = 100 the tail is 55: the piece reaches 88 in, so 33 units lie under
            // the band painted later, and the notch cuts about 25 in.
            var ex = sx < 0 ? x : x + w;
            using var t = Poly(new SKPoint(ex - sx * tail * 1.6f, y + h * 0.3f), new SKPoint(ex, y + h * 0.3f),
                new SKPoint(ex - sx * tail * 0.45f, y + h * 0.65f), new SKPoint(ex, y + h), new SKPoint(ex - sx * tail * 1.6f, y + h));
            using var rt = Round(t, 6);
            Blob(c, rt, Pal.Dark(col, 0.25f), Ow, gloss: false, shade: 0.4f);
        }
        using var band = new SKPath();
        // The middle points of the curves are control points that the edge does not reach. The top
        // edge runs from y + 0.08 h at the ends to y - 0.02 h in the middle, so the band rises
        // slightly above y and the caller needs a margin there. The bottom edge arches by the same
        // 0.1 h.
        band.MoveTo(x + tail, y + h * 0.08f);
        band.QuadTo(x + w / 2, y - h * 0.12f, x + w - tail, y + h * 0.08f);
        band.LineTo(x + w - tail, y + h * 0.82f);
        band.QuadTo(x + w / 2, y + h * 0.62f, x + tail, y + h * 0.82f);
        band.Close();
        using var rb = Round(band, 8);
        Blob(c, rb, col, Ow, gloss: false, shade: 0.5f);
        using var hl = Stroke(SKColors.White.WithAlpha(90), 6);
        using var line = new SKPath();
        line.MoveTo(x + tail + 20, y + h * 0.2f);
        line.QuadTo(x + w / 2, y + h * 0.02f, x + w - tail - 20, y + h * 0.2f);
        c.DrawPath(line, hl);
    }

    /// <summary>
    /// One call draws either the empty trough or the coloured filling, not both. With frameOnly the
    /// fill colour is ignored; without it the filling takes the full rectangle, with no inset and
    /// no outline.
    /// </summary>
    public static void Bar(SKCanvas c, float x, float y, float w, float h, SKColor fill, bool frameOnly)
    {
        var r = h / 2;
        if (frameOnly)
        {
            // The radius r - Ow is exactly half of the inset height h - 2 * Ow, so the ends stay
            // half circles after the inset.
            using var fr = RRect(x + Ow, y + Ow, w - 2 * Ow, h - 2 * Ow, r - Ow);
            Flat(c, fr, Pal.Hex("4A3E6B"), Ow);
            using var inner = RRect(x + Ow + 4, y + Ow + 4, w - 2 * Ow - 8, h * 0.35f, r * 0.6f);
            using var f = Fill(Pal.Outline.WithAlpha(90));
            c.DrawPath(inner, f);
            return;
        }
        using var bar = RRect(x, y, w, h, r);
        Blob(c, bar, fill, 0, gloss: false, shade: 0.4f, outline: false);
        using var gl = RRect(x + r * 0.5f, y + h * 0.15f, w - r, h * 0.28f, h * 0.14f);
        using var gp = Fill(SKColors.White.WithAlpha(110));
        c.DrawPath(gl, gp);
    }

    /// <summary>Pointing hand for the guide.</summary>
    public static void Hand(SKCanvas c, float cx, float cy, float s)
    {
        var ow = Math.Max(3, s * 0.06f);
        // The fingertip lies at (cx, cy - s) before the outline, which is the point to aim when
        // placing the hand. The finger's lower end reaches 0.06 s into the palm so that the union
        // below joins them.
        using var finger = RRectC(cx, cy - s * 0.55f, s * 0.34f, s * 0.9f, s * 0.17f);
        using var palm = RRectC(cx + s * 0.12f, cy + s * 0.2f, s * 0.82f, s * 0.72f, s * 0.28f);
        using var thumb = RRectC(cx - s * 0.36f, cy + s * 0.12f, s * 0.26f, s * 0.5f, s * 0.13f);
        // The thumb turns around its own centre. Positive angles run clockwise on the canvas, so
        // -30 tips its upper end to the left, away from the finger.
        using var th2 = Xf(thumb, SKMatrix.CreateRotationDegrees(-30, cx - s * 0.36f, cy + s * 0.12f));
        // Merging the three parts first gives the hand one outline around its silhouette; painting
        // them one by one would draw outlines across the palm.
        using var u = Union(finger, palm, th2);
        Blob(c, u, SKColors.White, ow);
        using var cuff = RRectC(cx + s * 0.14f, cy + s * 0.66f, s * 0.86f, s * 0.24f, s * 0.08f);
        Blob(c, cuff, Pal.Blue, ow, gloss: false);
        using var kn = Stroke(Pal.Hex("C8C3DC"), ow * 0.8f);
        c.DrawLine(cx + s * 0.02f, cy - s * 0.05f, cx + s * 0.02f, cy + s * 0.25f, kn);
        c.DrawLine(cx + s * 0.25f, cy - s * 0.05f, cx + s * 0.25f, cy + s * 0.25f, kn);
    }

    public static void Gift(SKCanvas c, float cx, float cy, float s, SKColor box, SKColor ribbon)
    {
        var ow = Math.Max(3, s * 0.07f);
        using var b = RRectC(cx, cy + s * 0.25f, s * 1.5f, s * 1.1f, s * 0.14f);
        Blob(c, b, box, ow);
        using var lid = RRectC(cx, cy - s * 0.35f, s * 1.72f, s * 0.42f, s * 0.12f);
        Blob(c, lid, Pal.Light(box, 0.1f), ow);
        // The vertical ribbon spans box and lid in one piece, from just above the lid's top to
        // just inside the box's bottom, so it has to be painted after both.
        using var v = RRectC(cx, cy + s * 0.1f, s * 0.32f, s * 1.38f, s * 0.04f);
        Blob(c, v, ribbon, ow * 0.7f, gloss: false, shade: 0.5f);
        foreach (var sx in new[] { -1f, 1f })
        {
            using var loop = Oval(cx + sx * s * 0.32f, cy - s * 0.72f, s * 0.34f, s * 0.2f);
            // Multiplying the angle by sx mirrors the tilt, so the outer end of each loop points
            // upwards. The knot is painted last and hides where the loops meet.
            using var lr = Xf(loop, SKMatrix.CreateRotationDegrees(sx * -25, cx + sx * s * 0.32f, cy - s * 0.72f));
            Blob(c, lr, ribbon, ow * 0.8f, gloss: false);
        }
        using var knot = Circle(cx, cy - s * 0.62f, s * 0.16f);
        Blob(c, knot, ribbon, ow * 0.8f, gloss: false);
    }

    public static void Trophy(SKCanvas c, float cx, float cy, float s, SKColor metal)
    {
        var ow = Math.Max(3, s * 0.07f);
        foreach (var sx in new[] { -1f, 1f })
        {
            // Each handle is stroked twice along the same arc, first wide and dark, then narrow
            // and metal. At s = 100 the widths are 30 and 16, which leaves a 7 unit outline on
            // either side.
            using var h = Stroke(Pal.Outline, s * 0.16f + ow * 2);
            var rect = new SKRect(cx + sx * s * 0.55f - s * 0.32f, cy - s * 0.7f, cx + sx * s * 0.55f + s * 0.32f, cy - s * 0.05f);
            // Angles start at the right and grow clockwise, so 90 plus a sweep of 180 gives the
            // left half of the oval and -90 the right half. The handles come first so that the cup
            // goes over the side they attach to.
            c.DrawArc(rect, sx < 0 ? 90 : -90, 180, false, h);
            using var hi = Stroke(Pal.Dark(metal, 0.1f), s * 0.16f);
            c.DrawArc(rect, sx < 0 ? 90 : -90, 180, false, hi);
        }
        using var foot = RRectC(cx, cy + s * 0.85f, s * 1.1f, s * 0.3f, s * 0.08f);
        Blob(c, foot, Pal.WoodDark, ow, gloss: false);
        // The stem reaches 0.05 s into the foot below and the cup above. The cup is painted later
        // and hides the stem's upper end.
        using var stem = RRectC(cx, cy + s * 0.5f, s * 0.3f, s * 0.5f, s * 0.06f);
        Blob(c, stem, metal, ow, gloss: false);
        using var cup = new SKPath();
        cup.MoveTo(cx - s * 0.62f, cy - s * 0.8f);
        cup.LineTo(cx + s * 0.62f, cy - s * 0.8f);
        cup.CubicTo(cx + s * 0.62f, cy + s * 0.1f, cx + s * 0.3f, cy + s * 0.3f, cx, cy + s * 0.3f);
        cup.CubicTo(cx - s * 0.3f, cy + s * 0.3f, cx - s * 0.62f, cy + s * 0.1f, cx - s * 0.62f, cy - s * 0.8f);
        cup.Close();
        using var rc = Round(cup, s * 0.06f);
        Blob(c, rc, metal, ow);
        using var st = Star(cx, cy - s * 0.3f, 5, s * 0.28f, s * 0.13f, s * 0.04f);
        using var sp = Fill(Pal.Light(metal, 0.5f));
        c.DrawPath(st, sp);
    }

    public static void Clock(SKCanvas c, float cx, float cy, float s, SKColor col)
    {
        var ow = Math.Max(3, s * 0.07f);
        foreach (var sx in new[] { -1f, 1f })
        {
            using var bell = Circle(cx + sx * s * 0.62f, cy - s * 0.68f, s * 0.26f);
            Blob(c, bell, col, ow, gloss: false);
        }
        using var face = Circle(cx, cy + s * 0.05f, s * 0.88f);
        Blob(c, face, col, ow);
        using var dial = Circle(cx, cy + s * 0.05f, s * 0.66f);
        Flat(c, dial, SKColors.White, ow * 0.6f);
        // The hands are one line that runs from tip to pivot to tip. The pivot, cy + 0.05 s, is
        // the centre of face and dial, so all three must move together.
        using var hands = new SKPath();
        hands.MoveTo(cx, cy - s * 0.4f); hands.LineTo(cx, cy + s * 0.05f); hands.LineTo(cx + s * 0.32f, cy + s * 0.2f);
        using var hp = Stroke(Pal.Outline, s * 0.1f);
        c.DrawPath(hands, hp);
    }

    public static void Calendar(SKCanvas c, float cx, float cy, float s, SKColor col)
    {
        var ow = Math.Max(3, s * 0.07f);
        using var page = RRectC(cx, cy + s * 0.1f, s * 1.6f, s * 1.5f, s * 0.18f);
        Blob(c, page, SKColors.White, ow);
        using var head = new SKPath();
        head.AddRoundRect(new SKRoundRect(new SKRect(cx - s * 0.8f, cy - s * 0.65f, cx + s * 0.8f, cy - s * 0.2f), s * 0.18f));
        c.Save();
        // The coloured strip is a plain rectangle that starts above the page, and the clip to the
        // page path gives it the rounded top corners. Restore must come before the rings, because
        // they stick out above the page and would be cut off.
        c.ClipPath(page, antialias: true);
        using (var hf = Fill(col)) c.DrawRect(cx - s * 0.8f, cy - s * 0.7f, s * 1.6f, s * 0.48f, hf);
        c.Restore();
        foreach (var sx in new[] { -1f, 1f })
        {
            using var ring = RRectC(cx + sx * s * 0.4f, cy - s * 0.68f, s * 0.16f, s * 0.4f, s * 0.08f);
            Blob(c, ring, Pal.Steel, ow * 0.7f, gloss: false);
        }
        using var ch = new SKPath();
        ch.MoveTo(cx - s * 0.35f, cy + s * 0.28f); ch.LineTo(cx - s * 0.08f, cy + s * 0.55f); ch.LineTo(cx + s * 0.42f, cy + s * 0.0f);
        OutlinedLine(c, ch, s * 0.16f, Pal.Green, ow * 0.6f);
    }

    public static void Flag(SKCanvas c, float cx, float cy, float s, SKColor col)
    {
        var ow = Math.Max(3, s * 0.07f);
        using var pole = RRectC(cx - s * 0.55f, cy + s * 0.05f, s * 0.16f, s * 1.9f, s * 0.08f);
        Blob(c, pole, Pal.WoodDark, ow, gloss: false);
        using var fl = new SKPath();
        // The cloth starts at cx - 0.48 s, just inside the pole's right edge at cx - 0.47 s, so no
        // gap shows between them.
        fl.MoveTo(cx - s * 0.48f, cy - s * 0.85f);
        fl.CubicTo(cx, cy - s * 1.05f, cx + s * 0.3f, cy - s * 0.6f, cx + s * 0.8f, cy - s * 0.75f);
        fl.LineTo(cx + s * 0.8f, cy + s * 0.05f);
        fl.CubicTo(cx + s * 0.3f, cy + s * 0.2f, cx, cy - s * 0.25f, cx - s * 0.48f, cy - s * 0.05f);
        fl.Close();
        Blob(c, fl, col, ow);
        using var st = Star(cx + s * 0.15f, cy - s * 0.42f, 5, s * 0.24f, s * 0.11f, s * 0.03f);
        using var sp = Fill(SKColors.White);
        c.DrawPath(st, sp);
    }

    /// <summary>A pyramid of coins that fits inside a box of about 1.2 s wide, centred on (cx, cy).</summary>
    public static void CoinPile(SKCanvas c, float cx, float cy, float s, int count)
    {
        // The count only picks one of three pile sizes and is not the number of coins drawn: 1
        // gives 3 coins, 5 gives 6 and 100 gives 10.
        var rows = count switch { <= 3 => new[] { 2, 1 }, <= 6 => new[] { 3, 2, 1 }, _ => new[] { 4, 3, 2, 1 } };
        // Coins shrink as the bottom row grows, which keeps the pile's width similar: 4 coins span
        // 7.1 r = 1.07 s, 3 span 5.4 r = 1.03 s and 2 span 3.7 r = 0.89 s.
        var r = s * (rows.Length == 4 ? 0.15f : rows.Length == 3 ? 0.19f : 0.24f);
        var step = r * 1.7f;
        // Subtracting r puts the lower edge of the bottom row at cy + 0.42 s for each pile size,
        // so piles of different counts stand on one line.
        var baseY = cy + s * 0.42f - r;
        // Rows go from the bottom up, so higher coins overlap lower ones. Subtracting (n - 1) / 2
        // centres a row: 4 coins sit at -1.5, -0.5, 0.5 and 1.5 steps.
        for (var row = 0; row < rows.Length; row++)
            for (var i = 0; i < rows[row]; i++)
                Elements.Coin(c, cx + (i - (rows[row] - 1) / 2f) * step, baseY - row * r * 1.35f, r, 1);
    }

    public static void Sack(SKCanvas c, float cx, float cy, float s)
    {
        var ow = Math.Max(3, s * 0.07f);
        using var bag = new SKPath();
        bag.MoveTo(cx - s * 0.3f, cy - s * 0.55f);
        bag.CubicTo(cx - s * 1.1f, cy - s * 0.1f, cx - s * 1.0f, cy + s * 0.9f, cx, cy + s * 0.9f);
        bag.CubicTo(cx + s * 1.0f, cy + s * 0.9f, cx + s * 1.1f, cy - s * 0.1f, cx + s * 0.3f, cy - s * 0.55f);
        bag.Close();
        Blob(c, bag, Pal.Hex("D9A55B"), ow);
        using var neck = Oval(cx, cy - s * 0.72f, s * 0.42f, s * 0.2f);
        Blob(c, neck, Pal.Hex("D9A55B"), ow, gloss: false);
        // The tie lies across the bag's flat top edge at cy - 0.55 s and is painted last of the
        // three, so it hides the seam between bag and neck.
        using var tie = RRectC(cx, cy - s * 0.55f, s * 0.7f, s * 0.14f, s * 0.06f);
        Blob(c, tie, Pal.Red, ow * 0.7f, gloss: false);
        Elements.Coin(c, cx, cy + s * 0.25f, s * 0.36f, 1);
    }

    public static void SkillIcon(SKCanvas c, int skill, float cx, float cy, float s)
    {
        var ow = Math.Max(3, s * 0.075f);
        switch (skill)
        {
            case 3:
                for (var i = -1; i <= 1; i++)
                {
                    // The three blades turn by -28, 0 and 28 degrees around a shared point 0.6 s
                    // below the centre, which spreads them like a fan. Save and Restore keep each
                    // rotation from adding to the next.
                    c.Save();
                    c.RotateDegrees(i * 28, cx, cy + s * 0.6f);
                    Effects.Kunai(c, cx, cy - s * 0.05f, s * 0.36f, ow * 0.8f);
                    c.Restore();
                }
                break;
            case 4: Effects.BombShape(c, cx - s * 0.08f, cy + s * 0.12f, s * 0.66f, 0, ow); break;
            // Skill 5 lands here, and so does any number other than 3 and 4; an unknown skill
            // draws the magnet without an error.
            default:
                c.Save();
                c.RotateDegrees(-20, cx, cy);
                Effects.Magnet(c, cx, cy - s * 0.05f, s * 0.9f, ow);
                c.Restore();
                break;
        }
    }

    /// <summary>A round badge behind an icon (skill buttons, reward icons).</summary>
    public static void Badge(SKCanvas c, float cx, float cy, float r, SKColor col)
    {
        using var sh = Circle(cx, cy + 5, r);
        SoftShadow(c, sh, 0, 2, 5, 70);
        using var o = Circle(cx, cy, r - Ow);
        Blob(c, o, col, Ow, gloss: false, shade: 0.4f);
        // The lighter disc is 10 units smaller than the body, which leaves a ring of the plain
        // colour: r = 60 gives 55 and 45. The radius must be above 15 for the disc to exist.
        using var inner = Circle(cx, cy, r - Ow - 10);
        using var ip = new SKPaint { IsAntialias = true };
        ip.Shader = SKShader.CreateRadialGradient(new SKPoint(cx, cy - r * 0.3f), r,
            new[] { Pal.Light(col, 0.55f), Pal.Light(col, 0.15f) }, null, SKShaderTileMode.Clamp);
        c.DrawPath(inner, ip);
        using var st = Stroke(Pal.Dark(col, 0.3f), 3);
        c.DrawPath(inner, st);
    }

    public static void Infinity(SKCanvas c, float cx, float cy, float s, SKColor col)
    {
        using var p = new SKPath();
        // The path leaves the centre, rounds the right loop, passes the centre again and rounds
        // the left one. Control points on both sides of the centre lie on one straight line, so
        // the crossing has no kink; move them in matching pairs.
        p.MoveTo(cx, cy);
        p.CubicTo(cx + s * 0.4f, cy - s * 0.55f, cx + s * 1.0f, cy - s * 0.45f, cx + s * 1.0f, cy);
        p.CubicTo(cx + s * 1.0f, cy + s * 0.45f, cx + s * 0.4f, cy + s * 0.55f, cx, cy);
        p.CubicTo(cx - s * 0.4f, cy - s * 0.55f, cx - s * 1.0f, cy - s * 0.45f, cx - s * 1.0f, cy);
        p.CubicTo(cx - s * 1.0f, cy + s * 0.45f, cx - s * 0.4f, cy + s * 0.55f, cx, cy);
        OutlinedLine(c, p, s * 0.24f, col, 4);
    }

    public static void UpArrow(SKCanvas c, float cx, float cy, float s, SKColor col)
    {
        // The seven points run clockwise from the tip. The head is 0.8 s wide to each side and the
        // shaft 0.32 s.
        using var a = Round(Poly(new SKPoint(cx, cy - s), new SKPoint(cx + s * 0.8f, cy - s * 0.1f), new SKPoint(cx + s * 0.32f, cy - s * 0.1f),
            new SKPoint(cx + s * 0.32f, cy + s * 0.9f), new SKPoint(cx - s * 0.32f, cy + s * 0.9f), new SKPoint(cx - s * 0.32f, cy - s * 0.1f),
            new SKPoint(cx - s * 0.8f, cy - s * 0.1f)), s * 0.1f);
        Blob(c, a, col, Math.Max(3, s * 0.09f));
    }

    public static void Laurel(SKCanvas c, float cx, float cy, float s, SKColor col)
    {
        var ow = Math.Max(3, s * 0.06f);
        foreach (var sx in new[] { -1f, 1f })
            for (var i = 0; i < 5; i++)
            {
                // The angles 110 to 230 place the leaves from top to bottom: the first sits 0.27 s
                // beside the centre and 0.63 s above it, the last 0.5 s beside and 0.7 s below.
                // Multiplying x and the leaf's turn by sx mirrors the branch.
                var a = Rad(110 + i * 30);
                var x = cx + sx * MathF.Cos(a) * s * -0.78f;
                var y = cy + MathF.Sin(a) * s * -0.78f + s * 0.1f;
                using var leaf = Oval(x, y, s * 0.13f, s * 0.24f);
                using var lr = Xf(leaf, SKMatrix.CreateRotationDegrees(sx * (i * 30 - 50), x, y));
                Blob(c, lr, col, ow * 0.8f, gloss: false, shade: 0.5f);
            }
    }

    public static void Speaker(SKCanvas c, float cx, float cy, float s, bool music)
    {
        var ow = Math.Max(3, s * 0.08f);
        if (music)
        {
            using var n1 = Oval(cx - s * 0.45f, cy + s * 0.5f, s * 0.28f, s * 0.22f);
            using var n2 = Oval(cx + s * 0.45f, cy + s * 0.35f, s * 0.28f, s * 0.22f);
            // Stem, beam and stem form one line, painted before the note heads so that the heads
            // cover its two lower ends.
            using var stems = new SKPath();
            stems.MoveTo(cx - s * 0.2f, cy + s * 0.5f); stems.LineTo(cx - s * 0.2f, cy - s * 0.55f);
            stems.LineTo(cx + s * 0.7f, cy - s * 0.75f); stems.LineTo(cx + s * 0.7f, cy + s * 0.35f);
            OutlinedLine(c, stems, s * 0.14f, SKColors.White, ow);
            Blob(c, n1, SKColors.White, ow, gloss: false);
            Blob(c, n2, SKColors.White, ow, gloss: false);
        }
        else
        {
            using var sp = Round(Poly(new SKPoint(cx - s * 0.7f, cy - s * 0.3f), new SKPoint(cx - s * 0.3f, cy - s * 0.3f), new SKPoint(cx + s * 0.2f, cy - s * 0.75f),
                new SKPoint(cx + s * 0.2f, cy + s * 0.75f), new SKPoint(cx - s * 0.3f, cy + s * 0.3f), new SKPoint(cx - s * 0.7f, cy + s * 0.3f)), s * 0.08f);
            Blob(c, sp, SKColors.White, ow, gloss: false);
            // The dark stroke is wider by ow on each side and goes under the white one. At s = 100
            // the dark strokes of the two waves just meet at radius 60, so the outer wave does not
            // cover the inner one's white line.
            using var w = Stroke(Pal.Outline, s * 0.14f + ow * 2);
            using var wi = Stroke(SKColors.White, s * 0.14f);
            foreach (var r in new[] { 0.45f, 0.75f })
            {
                var rect = new SKRect(cx + s * 0.1f - s * r, cy - s * r, cx + s * 0.1f + s * r, cy + s * r);
                c.DrawArc(rect, -45, 90, false, w);
                c.DrawArc(rect, -45, 90, false, wi);
            }
        }
    }

    public static void Gear(SKCanvas c, float cx, float cy, float s)
    {
        using var g = Star(cx, cy, 8, s, s * 0.78f, s * 0.08f, -90);
        Blob(c, g, SKColors.White, Math.Max(3, s * 0.08f), gloss: false);
        // The hole is a painted steel disc, not a cut-out, so the background does not show through
        // it.
        using var hole = Circle(cx, cy, s * 0.32f);
        Flat(c, hole, Pal.Steel, 3);
    }
}
