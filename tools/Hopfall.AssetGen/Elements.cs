/*
 * Draws the game pieces of a board as layered vector shapes onto an SKCanvas that the caller
 * supplies. The drawing methods take a centre and a nominal radius s, and place their parts at
 * multiples of s with y growing downwards, so a piece scales as a whole. Parts are painted back to
 * front, which makes statement order the stacking order. Ow sets the base outline width, and the
 * shape and paint helpers come from Art and the colours from Pal. Some pieces build on others:
 * ColourStar and Bullet add a Sparkle, and Chest scatters Coins. The only state kept between calls
 * is the cached typeface, and canvas transforms and clips are undone by a matching Restore.
 */
using SkiaSharp;
using static Hopfall.AssetGen.Art;

namespace Hopfall.AssetGen;

/// <summary>The board's things, each drawn around a centre at a nominal radius s (50 for a 130 px cell).</summary>
static class Elements
{
    /// <summary>
    /// Outline width grows with the piece but stops shrinking at 1.6, so tiny pieces keep a visible
    /// edge. At s = 50 it gives 3.75; the floor takes over below about s = 21, as for the coins in
    /// a chest, where 7.5 * 0.075 would give only 0.56.
    /// </summary>
    public static float Ow(float s) => Math.Max(1.6f, s * 0.075f);

    static SKTypeface? face;
    /// <summary>
    /// The font file is read on first use and the result is kept, so a later change to
    /// Program.FontFile has no effect. A file that cannot be loaded yields null, and the platform's
    /// default typeface is cached in its place.
    /// </summary>
    public static SKTypeface Face => face ??= SKTypeface.FromFile(Program.FontFile) ?? SKTypeface.Default;

    /// <summary>
    /// Builds a new path on each call, which the caller must dispose. The small offsets and scale
    /// factors are tuned per silhouette, and being multiples of s they shrink with it. Any kind
    /// outside 1 to 4, including 0 and negative numbers, falls through to the five-pointed star.
    /// </summary>
    public static SKPath StarShape(int kind, float cx, float cy, float s) => kind switch
    {
        1 => Gem(cx, cy + s * 0.02f, s * 0.98f),
        2 => Heart(cx, cy + s * 0.04f, s * 0.98f),
        3 => Clover(cx, cy + s * 0.04f, s * 1.02f),
        4 => Drop(cx, cy - s * 0.02f, s * 0.96f),
        _ => Star(cx, cy + s * 0.08f, 5, s * 1.05f, s * 0.52f, s * 0.16f),
    };

    /// <summary>The five colours, each with its own silhouette: gem, heart, clover, drop, star.</summary>
    public static void ColourStar(SKCanvas c, int kind, float cx, float cy, float s, bool plain = false)
    {
        var col = Pal.StarColour(kind);
        var ow = Ow(s);
        using var shape = StarShape(kind, cx, cy, s);
        Blob(c, shape, col, ow);
        // Plain stops at the outlined silhouette, so the facet, the gem lines, the sparkle and
        // also the clover's stem are left out.
        if (plain) return;
        // Inner facet in a lighter tone gives each piece a jewel look.
        using var inner = StarShape(kind, cx, cy + s * 0.02f, s * 0.5f);
        c.Save();
        // Together with the 0.02s added when the inner shape was built, this moves the facet up by
        // a net 0.02s. The Restore below must come before the gem lines and stem, which are placed
        // in unshifted coordinates.
        c.Translate(0, -s * 0.04f);
        using var ip = Fill(Pal.Light(col, 0.35f).WithAlpha(150));
        c.DrawPath(inner, ip);
        c.Restore();
        if (kind == 1)
        {
            // Gem facets.
            using var fl = Stroke(Pal.Light(col, 0.5f).WithAlpha(170), ow * 0.55f);
            // One horizontal line with two more running from it to a shared point at cy + 0.8s.
            // These positions are typed in and not read from the Gem path, so a change to that
            // shape has to be matched here by hand.
            c.DrawLine(cx - s * 0.82f, cy - s * 0.32f, cx + s * 0.82f, cy - s * 0.32f, fl);
            c.DrawLine(cx - s * 0.28f, cy - s * 0.32f, cx, cy + s * 0.8f, fl);
            c.DrawLine(cx + s * 0.28f, cy - s * 0.32f, cx, cy + s * 0.8f, fl);
        }
        if (kind == 3)
        {
            using var stem = new SKPath();
            stem.MoveTo(cx, cy + s * 0.35f);
            stem.QuadTo(cx + s * 0.05f, cy + s * 0.75f, cx + s * 0.3f, cy + s * 0.92f);
            OutlinedLine(c, stem, ow * 1.6f, Pal.Dark(col, 0.15f), ow * 0.8f);
        }
        Sparkle(c, cx + s * 0.42f, cy - s * 0.5f, s * 0.16f, SKColors.White.WithAlpha(230));
    }

    public static void Sparkle(SKCanvas c, float x, float y, float r, SKColor col)
    {
        // The inner radius is only 0.28 of the outer one, which gives thin, pointed rays. There is
        // no outline, so the colour's alpha alone decides how strongly it shows.
        using var p = Star(x, y, 4, r, r * 0.28f, 0, -90);
        using var f = Fill(col);
        c.DrawPath(p, f);
    }

    public static void RandomStar(SKCanvas c, float cx, float cy, float s)
    {
        var ow = Ow(s);
        using var orb = Circle(cx, cy, s * 0.9f);
        // The stroke is centred on the circle's edge, so half of it lies inside and is covered by
        // the opaque sweep painted next. At s = 50 the stroke is 7.5 wide and 3.75 remains
        // visible, the same as Ow.
        using (var o = Stroke(Pal.Outline, ow * 2)) c.DrawPath(orb, o);
        using (var sweep = new SKPaint { IsAntialias = true })
        {
            // Red is both first and last so that the sweep closes without a hard seam where the
            // end of the turn meets the start. With null positions the six entries are spread
            // evenly, 72 degrees apart; a new colour belongs between the two reds.
            var cols = new[] { Pal.Red, Pal.Yellow, Pal.Green, Pal.Blue, Pal.Purple, Pal.Red };
            sweep.Shader = SKShader.CreateSweepGradient(new SKPoint(cx, cy), cols, null);
            c.DrawPath(orb, sweep);
        }
        c.Save();
        c.ClipPath(orb, antialias: true);
        using (var soft = new SKPaint { IsAntialias = true })
        {
            // A highlight set up and to the left, fading to a dark rim, gives the flat disc
            // volume. Its centre is about 0.36s off the orb's, so the far edge lies near 1.26s,
            // past the 1.1s radius; Clamp keeps the last colour going there.
            soft.Shader = SKShader.CreateRadialGradient(new SKPoint(cx - s * 0.2f, cy - s * 0.3f), s * 1.1f,
                new[] { SKColors.White.WithAlpha(170), SKColors.White.WithAlpha(40), Pal.Outline.WithAlpha(90) }, new[] { 0f, 0.55f, 1f }, SKShaderTileMode.Clamp);
            c.DrawPath(orb, soft);
        }
        c.Restore();
        // Question mark, bold.
        using var font = new SKFont(Face, s * 1.25f) { Embolden = true, Edging = SKFontEdging.Antialias };
        // The glyph is taken as a path at the origin and then moved by the middle of its own
        // bounds. Centring on the baseline or advance width would leave the mark off centre,
        // because those do not follow the visible shape.
        using var qp = font.GetTextPath("?", new SKPoint(0, 0));
        var qb = qp.Bounds;
        qp.Offset(cx - qb.MidX, cy - qb.MidY);
        // Stroke first, fill second: the white fill covers the inner half of the outline and keeps
        // the glyph at its full weight.
        using (var st = Stroke(Pal.Outline, ow * 2.2f)) c.DrawPath(qp, st);
        using (var wf = Fill(SKColors.White)) c.DrawPath(qp, wf);
        using var g = Fill(SKColors.White.WithAlpha(150));
        c.DrawOval(cx - s * 0.38f, cy - s * 0.52f, s * 0.2f, s * 0.1f, g);
    }

    /// <summary>Spiked mine with an angry face: the thing to avoid.</summary>
    public static void Obstacle(SKCanvas c, float cx, float cy, float s)
    {
        var ow = Ow(s);
        // The twelve spikes reach in to 0.7s while the body drawn next has a radius of 0.66s, so
        // the body's outline falls near the valleys between the spikes.
        using var spikes = Star(cx, cy, 12, s * 0.98f, s * 0.7f, s * 0.06f, -90);
        Blob(c, spikes, Pal.Mix(Pal.SteelDark, Pal.Purple, 0.25f), ow, gloss: false);
        using var body = Circle(cx, cy, s * 0.66f);
        Blob(c, body, Pal.Mix(Pal.Steel, Pal.Purple, 0.2f), ow);
        // Eyes and brows.
        foreach (var sx in new[] { -1f, 1f })
        {
            using var eye = Oval(cx + sx * s * 0.24f, cy + s * 0.05f, s * 0.14f, s * 0.16f);
            Flat(c, eye, SKColors.White, ow * 0.5f);
            using var pupil = Fill(Pal.Red);
            // The pupil sits at 0.2s against 0.24s for the eye's centre, so both eyes look
            // slightly inwards. Multiplying by sx mirrors the offset for the other side.
            c.DrawCircle(cx + sx * s * 0.2f, cy + s * 0.09f, s * 0.075f, pupil);
            using var brow = new SKPath();
            // The outer end is higher (-0.2s) than the inner end (-0.06s), and that slope towards
            // the middle makes the face angry. Swapping the two heights would make it look
            // worried.
            brow.MoveTo(cx + sx * s * 0.42f, cy - s * 0.2f);
            brow.LineTo(cx + sx * s * 0.08f, cy - s * 0.06f);
            OutlinedLine(c, brow, ow * 1.3f, Pal.Outline, 0);
        }
        using var mouth = new SKPath();
        mouth.MoveTo(cx - s * 0.18f, cy + s * 0.4f);
        // The control point is above both ends, so the mouth bends upwards in the middle and reads
        // as a frown. The curve goes only halfway to the control point, peaking at cy + 0.34s.
        mouth.QuadTo(cx, cy + s * 0.28f, cx + s * 0.18f, cy + s * 0.4f);
        using var mp = Stroke(Pal.Outline, ow * 0.9f);
        c.DrawPath(mouth, mp);
    }

    /// <summary>Wooden plank with iron straps.</summary>
    public static void Plank(SKCanvas c, float cx, float cy, float s)
    {
        var ow = Ow(s);
        // At s = 50 the plank is 122 by 46, which fills nearly the whole width of a 130 px cell.
        var w = s * 2.44f; var h = s * 0.92f;
        using var board = RRectC(cx, cy, w, h, s * 0.2f);
        Blob(c, board, Pal.Wood, ow);
        c.Save();
        // The grain lines run the full width from edge to edge, so without the clip their ends
        // would show outside the rounded corners.
        c.ClipPath(board, antialias: true);
        using (var grain = Stroke(Pal.Dark(Pal.Wood, 0.25f).WithAlpha(150), ow * 0.5f))
        {
            for (var i = 0; i < 3; i++)
            {
                // The three lines fall at -0.25h, 0 and +0.25h from the centre.
                var y = cy - h * 0.25f + i * h * 0.25f;
                using var g = new SKPath();
                g.MoveTo(cx - w / 2, y);
                g.CubicTo(cx - w * 0.2f, y - h * 0.08f, cx + w * 0.1f, y + h * 0.1f, cx + w / 2, y - h * 0.03f);
                c.DrawPath(g, grain);
            }
        }
        using var knot = Stroke(Pal.Dark(Pal.Wood, 0.3f).WithAlpha(160), ow * 0.5f);
        c.DrawOval(cx + w * 0.12f, cy + h * 0.1f, s * 0.12f, s * 0.06f, knot);
        c.Restore();
        foreach (var sx in new[] { -1f, 1f })
        {
            // Each strap is 0.8 of an outline taller than the board so that it seems to wrap
            // around it. That is why the straps come after the Restore: the board's clip would cut
            // off the overhang.
            using var strap = RRectC(cx + sx * w * 0.33f, cy, s * 0.3f, h + ow * 0.8f, s * 0.06f);
            Blob(c, strap, Pal.Steel, ow * 0.8f, gloss: false, shade: 0.6f);
            using var nail = Circle(cx + sx * w * 0.33f, cy - h * 0.22f, s * 0.06f);
            Flat(c, nail, Pal.Light(Pal.Steel, 0.4f), ow * 0.4f);
            using var nail2 = Circle(cx + sx * w * 0.33f, cy + h * 0.22f, s * 0.06f);
            Flat(c, nail2, Pal.Light(Pal.Steel, 0.4f), ow * 0.4f);
        }
    }

    /// <summary>
    /// The last four values count as flying in Bird, which hides the legs, adds the back wing and
    /// spreads the front one. Sit and Blink share the resting body and differ only in the eye. A
    /// new flying pose needs an entry in both the flying test and the wing angle switch.
    /// </summary>
    public enum BirdPose { Sit, Blink, WingsUp, WingsMid, WingsDown, Fly }

    /// <summary>Chubby snow bird. Wing angle and pose give the idle, flutter and flight frames.</summary>
    public static void Bird(SKCanvas c, float cx, float cy, float s, BirdPose pose, float tilt = 0)
    {
        var ow = Ow(s);
        var body = Pal.Hex("E9F7FF");
        var wing = Pal.Teal;
        c.Save();
        // From here to the final Restore, coordinates are relative to the bird's centre, so cx and
        // cy must not be added again. The bird faces right, so a positive tilt, which turns
        // clockwise, lowers the beak.
        c.Translate(cx, cy);
        c.RotateDegrees(tilt);
        var flying = pose is BirdPose.WingsUp or BirdPose.WingsMid or BirdPose.WingsDown or BirdPose.Fly;
        if (!flying)
        {
            // The legs go first so that the body, drawn later, covers their upper ends.
            foreach (var fx in new[] { -0.2f, 0.2f })
            {
                using var leg = new SKPath();
                leg.MoveTo(s * fx, s * 0.6f);
                leg.LineTo(s * fx, s * 0.86f);
                OutlinedLine(c, leg, ow * 0.9f, Pal.Orange, ow * 0.6f);
            }
        }
        // Back wing (flight only).
        float wingAngle = pose switch
        {
            BirdPose.WingsUp => -70, BirdPose.WingsMid => -20, BirdPose.WingsDown => 35, BirdPose.Fly => -45, _ => 10,
        };
        if (flying)
        {
            c.Save();
            c.Translate(-s * 0.1f, -s * 0.05f);
            // Negative wing angles lift the wing. For WingsUp, -70 becomes 56 + 180 = 236 degrees,
            // which points up and to the left, behind the bird. The factor 0.8 makes this wing
            // swing less than the front one, so the two do not move as a single shape.
            c.RotateDegrees(-wingAngle * 0.8f + 180);
            // The oval's centre is 0.45s from the pivot and its half length is 0.48s, so the
            // rotation happens near the root of the wing and not around its middle.
            using var bw = Oval(s * 0.45f, 0, s * 0.48f, s * 0.22f);
            Blob(c, bw, Pal.Dark(wing, 0.15f), ow, gloss: false);
            c.Restore();
        }
        using var tail = Round(Poly(new SKPoint(-s * 0.6f, s * 0.15f), new SKPoint(-s * 1.0f, -s * 0.12f), new SKPoint(-s * 0.95f, s * 0.35f)), s * 0.08f);
        Blob(c, tail, wing, ow, gloss: false);
        using var bodyP = Oval(0, s * 0.08f, s * 0.74f, s * 0.66f);
        Blob(c, bodyP, body, ow);
        using var belly = Oval(s * 0.16f, s * 0.28f, s * 0.42f, s * 0.34f);
        // The belly lies wholly inside the body oval, so it needs no clip; enlarging or moving it
        // may change that.
        using (var bp = Fill(Pal.Hex("FFE3C7"))) c.DrawPath(belly, bp);
        // Crest.
        using var crest = Round(Poly(new SKPoint(-s * 0.05f, -s * 0.5f), new SKPoint(s * 0.05f, -s * 0.85f), new SKPoint(s * 0.2f, -s * 0.52f)), s * 0.05f);
        Blob(c, crest, wing, ow * 0.8f, gloss: false);
        // Front wing.
        c.Save();
        c.Translate(-s * 0.12f, s * 0.1f);
        // In flight the full angle applies: WingsUp gives 70 - 180 = -110 degrees, almost straight
        // up, and WingsDown gives -35 - 180 = -215, down and to the left. At rest the wing is a
        // shorter oval folded against the body at a fixed 20 degrees.
        c.RotateDegrees(flying ? -wingAngle - 180 : 20);
        using var fw = flying ? Oval(s * 0.46f, 0, s * 0.5f, s * 0.22f) : Oval(s * 0.0f, s * 0.1f, s * 0.34f, s * 0.22f);
        Blob(c, fw, wing, ow, gloss: false);
        c.Restore();
        // Face.
        var closed = pose == BirdPose.Blink;
        if (closed)
        {
            using var lid = new SKPath();
            lid.MoveTo(s * 0.2f, -s * 0.12f);
            // The control point is below both ends, so the closed lid sags like a sleeping eye.
            lid.QuadTo(s * 0.3f, -s * 0.04f, s * 0.4f, -s * 0.12f);
            using var lp = Stroke(Pal.Outline, ow * 0.9f);
            c.DrawPath(lid, lp);
        }
        else
        {
            using var e = Fill(Pal.Outline);
            c.DrawOval(s * 0.3f, -s * 0.12f, s * 0.08f, s * 0.11f, e);
            using var gl = Fill(SKColors.White);
            c.DrawCircle(s * 0.32f, -s * 0.16f, s * 0.03f, gl);
        }
        using var blush = Fill(Pal.Pink.WithAlpha(120));
        c.DrawOval(s * 0.18f, s * 0.08f, s * 0.1f, s * 0.06f, blush);
        using var beak = Round(Poly(new SKPoint(s * 0.55f, -s * 0.12f), new SKPoint(s * 0.9f, -s * 0.02f), new SKPoint(s * 0.55f, s * 0.08f)), s * 0.04f);
        Blob(c, beak, Pal.Orange, ow * 0.8f, gloss: false);
        c.Restore();
    }

    /// <summary>Pink octopus; <paramref name="phase"/> sways the tentacles, <paramref name="hurt"/> squints.</summary>
    public static void Octopus(SKCanvas c, float cx, float cy, float s, float phase, bool hurt)
    {
        var ow = Ow(s);
        var col = hurt ? Pal.Mix(Pal.Pink, SKColors.White, 0.35f) : Pal.Pink;
        for (var i = 0; i < 5; i++)
        {
            // The five tentacles are spaced 0.34s apart, from -0.68s to +0.68s, and the head is
            // painted over their tops afterwards.
            var x = cx + (i - 2) * s * 0.34f;
            // Phase is counted in whole turns, so 0 and 1 give the same pose and a frame sequence
            // can loop. The 1.3 radian step per tentacle makes the motion ripple across. At s =
            // 50, phase 0.25 and i = 0, sway reaches its peak of 7.
            var sway = MathF.Sin(phase * MathF.PI * 2 + i * 1.3f) * s * 0.14f;
            using var t = new SKPath();
            t.MoveTo(x, cy + s * 0.1f);
            // The two control points move in opposite directions, which bends the tentacle into an
            // S. With the sway of 7 above they shift by +7 and -7, and the tip by 10.5 - 8 = 2.5,
            // where -8 is the outward spread of the first tentacle.
            t.CubicTo(x + sway, cy + s * 0.45f, x - sway, cy + s * 0.7f, x + sway * 1.5f + (i - 2) * s * 0.08f, cy + s * 0.92f);
            OutlinedLine(c, t, s * 0.24f, Pal.Dark(col, 0.1f), ow);
            using var cup = Fill(Pal.Light(col, 0.45f));
            c.DrawCircle(x + sway * 0.4f, cy + s * 0.5f, s * 0.04f, cup);
        }
        using var head = new SKPath();
        head.AddOval(new SKRect(cx - s * 0.78f, cy - s * 0.9f, cx + s * 0.78f, cy + s * 0.45f));
        Blob(c, head, col, ow);
        using var spot = Fill(Pal.Light(col, 0.3f));
        c.DrawCircle(cx - s * 0.35f, cy - s * 0.55f, s * 0.08f, spot);
        c.DrawCircle(cx + s * 0.42f, cy - s * 0.45f, s * 0.06f, spot);
        foreach (var sx in new[] { -1f, 1f })
        {
            // A hurt octopus gets crosses in place of eyes; with the paler body and the taller
            // mouth this marks the state without any change of pose.
            if (hurt)
            {
                using var x1 = Stroke(Pal.Outline, ow * 0.9f);
                var ex = cx + sx * s * 0.27f; var ey = cy - s * 0.15f; var r = s * 0.1f;
                c.DrawLine(ex - r, ey - r, ex + r, ey + r, x1);
                c.DrawLine(ex - r, ey + r, ex + r, ey - r, x1);
            }
            else
            {
                using var eye = Oval(cx + sx * s * 0.27f, cy - s * 0.15f, s * 0.15f, s * 0.18f);
                Flat(c, eye, SKColors.White, ow * 0.5f);
                using var pu = Fill(Pal.Outline);
                c.DrawOval(cx + sx * s * 0.24f, cy - s * 0.11f, s * 0.08f, s * 0.1f, pu);
                using var gl = Fill(SKColors.White);
                c.DrawCircle(cx + sx * s * 0.21f, cy - s * 0.16f, s * 0.03f, gl);
            }
        }
        using var mouth = Oval(cx, cy + s * 0.15f, s * 0.09f, hurt ? s * 0.1f : s * 0.06f);
        Flat(c, mouth, Pal.Dark(Pal.Red, 0.3f), ow * 0.4f);
    }

    /// <summary>Piranha facing right; <paramref name="frame"/> flicks the tail.</summary>
    public static void Fish(SKCanvas c, float cx, float cy, float s, int frame)
    {
        var ow = Ow(s);
        var col = Pal.Hex("5B6CE0");
        var tailUp = frame % 2 == 0 ? 1f : -1f;
        // Only the two outer corners move; the root stays at the body. Even frames put them at
        // -0.55s and +0.35s, odd frames at -0.35s and +0.55s, so the tail flicks by 0.2s and two
        // frames make a full cycle.
        using var tail = Round(Poly(new SKPoint(cx - s * 0.55f, cy), new SKPoint(cx - s * 1.0f, cy - s * (0.45f + 0.1f * tailUp)),
            new SKPoint(cx - s * 0.9f, cy + s * (0.45f - 0.1f * tailUp))), s * 0.1f);
        Blob(c, tail, Pal.Orange, ow, gloss: false);
        using var fin = Round(Poly(new SKPoint(cx - s * 0.3f, cy - s * 0.45f), new SKPoint(cx - s * 0.05f, cy - s * 0.85f), new SKPoint(cx + s * 0.25f, cy - s * 0.45f)), s * 0.08f);
        Blob(c, fin, Pal.Orange, ow, gloss: false);
        using var body = Oval(cx + s * 0.05f, cy, s * 0.72f, s * 0.55f);
        Blob(c, body, col, ow);
        using var belly = new SKPath();
        belly.AddOval(new SKRect(cx - s * 0.45f, cy + s * 0.05f, cx + s * 0.7f, cy + s * 0.55f));
        c.Save();
        // The belly oval reaches past the body's lower curve, so it is clipped to the body. The
        // clip is released before the mouth and fins, which are placed freely.
        c.ClipPath(body, antialias: true);
        using (var bp = Fill(Pal.Hex("B8C4FF"))) c.DrawPath(belly, bp);
        c.Restore();
        // Jaw with teeth.
        using var jaw = Fill(Pal.Dark(Pal.Red, 0.45f));
        using var mouth = Round(Poly(new SKPoint(cx + s * 0.78f, cy + s * 0.02f), new SKPoint(cx + s * 0.35f, cy + s * 0.16f), new SKPoint(cx + s * 0.7f, cy + s * 0.34f)), s * 0.04f);
        c.DrawPath(mouth, jaw);
        using var teeth = Fill(SKColors.White);
        for (var i = 0; i < 3; i++)
        {
            // Teeth stand at 0.45s, 0.55s and 0.65s, each 0.08s wide, so a gap of 0.02s stays
            // between them. They hang from the upper edge of the mouth.
            var tx = cx + s * (0.45f + i * 0.1f);
            using var tooth = Poly(new SKPoint(tx - s * 0.04f, cy + s * 0.1f), new SKPoint(tx + s * 0.04f, cy + s * 0.08f), new SKPoint(tx, cy + s * 0.19f));
            c.DrawPath(tooth, teeth);
        }
        using var eye = Circle(cx + s * 0.38f, cy - s * 0.18f, s * 0.16f);
        Flat(c, eye, SKColors.White, ow * 0.5f);
        using var pu = Fill(Pal.Outline);
        c.DrawCircle(cx + s * 0.42f, cy - s * 0.17f, s * 0.08f, pu);
        using var brow = Stroke(Pal.Outline, ow * 1.1f);
        c.DrawLine(cx + s * 0.2f, cy - s * 0.4f, cx + s * 0.55f, cy - s * 0.3f, brow);
        // The side fin comes last because it lies on top of the body and its belly.
        using var sf = Round(Poly(new SKPoint(cx - s * 0.1f, cy + s * 0.1f), new SKPoint(cx - s * 0.35f, cy + s * 0.3f), new SKPoint(cx + s * 0.05f, cy + s * 0.3f)), s * 0.05f);
        Blob(c, sf, Pal.Orange, ow * 0.7f, gloss: false);
    }

    /// <summary>Treasure chest; <paramref name="open"/> 0 closed .. 1 fully open with gold inside.</summary>
    public static void Chest(SKCanvas c, float cx, float cy, float s, float open)
    {
        var ow = Ow(s);
        var w = s * 1.8f; var h = s * 1.0f;
        var top = cy - s * 0.12f;
        // The open parts must be drawn before the box, whose front then hides their lower edges.
        // Zero or less means closed, and the closed lid is drawn after the box instead.
        if (open > 0)
        {
            // Lid swung back behind the box, its dark inside showing, then the heap of gold in the box.
            var lidH = s * 0.62f * open;
            // The lid grows upwards with open, yet its bottom edge stays at top + 0.12s, since
            // lidH cancels out. It therefore remains tucked behind the box and never shows a gap.
            using var lid = RRect(cx - w / 2 - s * 0.04f, top - lidH - s * 0.08f, w + s * 0.08f, lidH + s * 0.2f, s * 0.16f);
            Blob(c, lid, Pal.Dark(Pal.Wood, 0.25f), ow, gloss: false);
            using var inside = RRect(cx - w / 2 + s * 0.12f, top - lidH + s * 0.04f, w - s * 0.24f, lidH * 0.7f, s * 0.1f);
            using (var ip = Fill(Pal.Dark(Pal.Wood, 0.5f))) c.DrawPath(inside, ip);
            // Strength and size of the glow follow open. The cast to byte relies on open staying
            // within 0 to 1, where the alpha peaks at 210; above about 1.21 the product no longer
            // fits in a byte.
            Glow(c, cx, top - s * 0.05f, s * (0.5f + open * 0.6f), Pal.Gold, (byte)(210 * open));
            using var heap = new SKPath();
            heap.MoveTo(cx - w / 2 + s * 0.08f, top + s * 0.1f);
            // The heap's crest lies a quarter of the way from the ends and three quarters towards
            // the control points: 0.025s - 0.315s * open relative to top. Fully open it stands
            // 0.29s above the rim, while below about 0.08 it stays hidden behind the box.
            heap.CubicTo(cx - w * 0.3f, top - s * 0.42f * open, cx + w * 0.3f, top - s * 0.42f * open, cx + w / 2 - s * 0.08f, top + s * 0.1f);
            heap.Close();
            Blob(c, heap, Pal.Gold, ow, gloss: false, shade: 0.5f);
            for (var i = 0; i < 4; i++)
                Elements.Coin(c, cx + (i - 1.5f) * s * 0.36f, top - s * 0.08f - (i % 2 == 0 ? s * 0.06f : s * 0.14f) * open, s * 0.15f, 1);
        }
        using var box = RRect(cx - w / 2, top, w, h * 0.78f, s * 0.14f);
        Blob(c, box, Pal.Wood, ow);
        using var band = RRect(cx - w / 2, top + h * 0.3f, w, s * 0.16f, s * 0.04f);
        Blob(c, band, Pal.Gold, ow * 0.6f, gloss: false, shade: 0.5f);
        if (open <= 0)
        {
            using var lid = new SKPath();
            // The closed lid starts 0.02s below the rim, overlapping the box so that no seam shows
            // between them.
            lid.MoveTo(cx - w / 2, top + s * 0.02f);
            lid.LineTo(cx - w / 2, top - s * 0.25f);
            lid.CubicTo(cx - w / 2, top - s * 0.72f, cx + w / 2, top - s * 0.72f, cx + w / 2, top - s * 0.25f);
            lid.LineTo(cx + w / 2, top + s * 0.02f);
            lid.Close();
            using var rl = Round(lid, s * 0.12f);
            Blob(c, rl, Pal.Light(Pal.Wood, 0.08f), ow);
            using var lb = RRect(cx - w / 2, top - s * 0.08f, w, s * 0.12f, s * 0.04f);
            Blob(c, lb, Pal.Gold, ow * 0.6f, gloss: false, shade: 0.5f);
        }
        // Corner studs and lock.
        foreach (var sx in new[] { -1f, 1f })
        {
            using var st = RRectC(cx + sx * (w / 2 - s * 0.14f), top + h * 0.38f, s * 0.18f, h * 0.74f, s * 0.05f);
            Blob(c, st, Pal.Gold, ow * 0.6f, gloss: false, shade: 0.5f);
        }
        // The lock spans from 0.13s above the rim to 0.25s below it, so on a closed chest it
        // bridges lid and box. It has to follow both to stay on top.
        using var lockP = RRectC(cx, top + s * 0.06f, s * 0.34f, s * 0.38f, s * 0.1f);
        Blob(c, lockP, Pal.Gold, ow * 0.8f);
        using var key = Fill(Pal.Outline);
        c.DrawCircle(cx, top + s * 0.02f, s * 0.05f, key);
        c.DrawRect(cx - s * 0.02f, top + s * 0.02f, s * 0.04f, s * 0.12f, key);
    }

    public static void Coin(SKCanvas c, float cx, float cy, float s, float turn = 1f)
    {
        var ow = Ow(s);
        // Turn acts as the horizontal squeeze of a spinning coin, and its sign is ignored. The
        // floor of 0.18 keeps an edge-on coin visible: at s = 50, turn 0.1 gives a half width of
        // 9, not 5.
        var rx = s * Math.Max(0.18f, Math.Abs(turn));
        // A darker oval shifted right and down shows past the face as the coin's thickness.
        using var edge = Oval(cx + s * 0.05f, cy + s * 0.04f, rx, s);
        Blob(c, edge, Pal.GoldDark, ow, gloss: false);
        using var face = Oval(cx, cy, rx, s);
        Blob(c, face, Pal.Gold, ow);
        // The ring and star are dropped on narrow coins, where they would crowd together. Above
        // the limit the star shrinks with turn in both directions, so at s = 50 and turn 0.6 its
        // outer radius is 12.6.
        if (Math.Abs(turn) > 0.5f)
        {
            using var ring = Stroke(Pal.Dark(Pal.Gold, 0.12f), ow * 0.8f);
            c.DrawOval(cx, cy, rx * 0.7f, s * 0.7f, ring);
            using var st = Star(cx, cy + s * 0.04f, 5, s * 0.42f * Math.Abs(turn), s * 0.2f * Math.Abs(turn), s * 0.05f);
            using var sp = Fill(Pal.Light(Pal.Gold, 0.5f));
            c.Save();
            c.Scale(1, 1, cx, cy);
            c.DrawPath(st, sp);
            c.Restore();
        }
    }

    /// <summary>Balloon body with a hanging string; <paramref name="sway"/> bends the string.</summary>
    public static void Balloon(SKCanvas c, float cx, float cy, float s, float sway, bool stringToo, float squash = 1f)
    {
        var ow = Ow(s);
        if (stringToo)
        {
            using var str = new SKPath();
            str.MoveTo(cx, cy + s * 0.95f);
            // Sway is a fraction of s. It pushes the control points apart in opposite directions
            // and moves the free end by 0.6 of its value; at zero the string still keeps a gentle
            // S. It starts behind the knot, which is drawn next and hides the join.
            str.CubicTo(cx + s * 0.25f + sway * s, cy + s * 1.35f, cx - s * 0.25f - sway * s, cy + s * 1.7f, cx + sway * s * 0.6f, cy + s * 2.05f);
            using var sp = Stroke(Pal.Outline, ow * 0.9f);
            c.DrawPath(str, sp);
        }
        using var knot = Round(Poly(new SKPoint(cx, cy + s * 0.85f), new SKPoint(cx - s * 0.14f, cy + s * 1.03f), new SKPoint(cx + s * 0.14f, cy + s * 1.03f)), s * 0.04f);
        Blob(c, knot, Pal.Dark(Pal.Orange, 0.1f), ow * 0.7f, gloss: false);
        using var body = new SKPath();
        body.MoveTo(cx, cy + s * 0.92f);
        // Squash scales only the sideways control offsets, so the balloon gets thinner or fatter
        // while its top and bottom stay put and still meet the knot.
        body.CubicTo(cx - s * 1.05f * squash, cy + s * 0.55f, cx - s * 0.9f * squash, cy - s * 1.0f, cx, cy - s * 0.98f);
        body.CubicTo(cx + s * 0.9f * squash, cy - s * 1.0f, cx + s * 1.05f * squash, cy + s * 0.55f, cx, cy + s * 0.92f);
        body.Close();
        Blob(c, body, Pal.Orange, ow);
        using var shine = Stroke(SKColors.White.WithAlpha(200), ow * 1.1f);
        using var arc = new SKPath();
        // Angles run clockwise from the right, so 195 to 245 degrees is the upper left of the
        // balloon.
        arc.AddArc(new SKRect(cx - s * 0.6f, cy - s * 0.75f, cx + s * 0.6f, cy + s * 0.5f), 195, 50);
        c.DrawPath(arc, shine);
    }

    /// <summary>Ice block; <paramref name="crack"/> 0 whole, 1..3 cracking, 4 shattered shards.</summary>
    public static void IceBlock(SKCanvas c, float cx, float cy, float s, int crack)
    {
        var ow = Ow(s);
        if (crack >= 4)
        {
            // The fixed seed gives the same shards on every call, so the output is repeatable.
            // Each shard takes three numbers in the order angle, distance, size; adding or
            // reordering a draw changes the layout of the shards that follow.
            var rnd = new Random(77);
            for (var i = 0; i < 9; i++)
            {
                // Shards are 40 degrees apart with up to 0.4 radians, about 23 degrees, of jitter,
                // so they stay in order around the ring and none lands on its neighbour's angle.
                var a = i * MathF.PI * 2 / 9 + (float)rnd.NextDouble() * 0.4f;
                var d = s * (0.75f + (float)rnd.NextDouble() * 0.35f);
                var x = cx + MathF.Cos(a) * d; var y = cy + MathF.Sin(a) * d;
                var r = s * (0.13f + (float)rnd.NextDouble() * 0.1f);
                using var shard = Poly(new SKPoint(x, y - r), new SKPoint(x + r * 0.8f, y + r * 0.4f), new SKPoint(x - r * 0.7f, y + r * 0.6f));
                using var rs = Round(shard, r * 0.2f);
                var col = Pal.Ice.WithAlpha(210);
                Blob(c, rs, col, ow * 0.6f, gloss: false, shade: 0.3f);
            }
            return;
        }
        using var block = RRectC(cx, cy, s * 2.5f, s * 2.5f, s * 0.36f);
        using (var st = Stroke(Pal.Dark(Pal.Blue, 0.35f), ow * 2)) c.DrawPath(block, st);
        using (var f = new SKPaint { IsAntialias = true })
        {
            // The fill is translucent, so whatever should look frozen has to be on the canvas
            // before this call. The gradient ends at s while the block reaches 1.25s, and Clamp
            // carries the end colours into the corners.
            f.Shader = SKShader.CreateLinearGradient(new SKPoint(cx - s, cy - s), new SKPoint(cx + s, cy + s),
                new[] { Pal.Hex("E8FAFF").WithAlpha(190), Pal.Ice.WithAlpha(140), Pal.Hex("6FC8F0").WithAlpha(175) }, null, SKShaderTileMode.Clamp);
            c.DrawPath(block, f);
        }
        c.Save();
        c.ClipPath(block, antialias: true);
        using (var hl = Fill(SKColors.White.WithAlpha(130)))
        {
            // Both bands run to 1.3s, past the block's edge at 1.25s, so that the clip trims them
            // cleanly along the border.
            using var band = Poly(new SKPoint(cx - s * 1.3f, cy - s * 0.2f), new SKPoint(cx - s * 0.2f, cy - s * 1.3f),
                new SKPoint(cx + s * 0.15f, cy - s * 1.3f), new SKPoint(cx - s * 1.3f, cy + s * 0.15f));
            c.DrawPath(band, hl);
            using var band2 = Poly(new SKPoint(cx + s * 0.3f, cy + s * 1.3f), new SKPoint(cx + s * 1.3f, cy + s * 0.3f),
                new SKPoint(cx + s * 1.3f, cy + s * 0.45f), new SKPoint(cx + s * 0.45f, cy + s * 1.3f));
            c.DrawPath(band2, hl);
        }
        c.Restore();
        using var rim = Stroke(SKColors.White.WithAlpha(200), ow * 0.7f);
        c.DrawRoundRect(new SKRect(cx - s * 1.1f, cy - s * 1.1f, cx + s * 1.1f, cy + s * 1.1f), s * 0.26f, s * 0.26f, rim);
        if (crack > 0)
        {
            using var cp = Stroke(Pal.Hex("FFFFFF"), ow * 0.7f);
            using var cd = Stroke(Pal.Dark(Pal.Blue, 0.3f).WithAlpha(200), ow * 1.3f);
            // Stages add up: crack 1 draws one line, 2 draws three and 3 draws six. The stage 3
            // branches start at the bends of earlier lines, for example p4 at p2's bend (0.45s,
            // 0.1s), so moving a bend means moving the branch's start too.
            var lines = new List<SKPath>();
            var p1 = new SKPath(); p1.MoveTo(cx - s * 0.1f, cy - s * 0.1f); p1.LineTo(cx - s * 0.5f, cy - s * 0.55f); p1.LineTo(cx - s * 0.62f, cy - s * 1.2f); lines.Add(p1);
            if (crack >= 2) { var p2 = new SKPath(); p2.MoveTo(cx - s * 0.1f, cy - s * 0.1f); p2.LineTo(cx + s * 0.45f, cy + s * 0.1f); p2.LineTo(cx + s * 1.2f, cy + s * 0.05f); lines.Add(p2); var p3 = new SKPath(); p3.MoveTo(cx - s * 0.1f, cy - s * 0.1f); p3.LineTo(cx - s * 0.3f, cy + s * 0.5f); p3.LineTo(cx - s * 0.1f, cy + s * 1.2f); lines.Add(p3); }
            if (crack >= 3) { var p4 = new SKPath(); p4.MoveTo(cx + s * 0.45f, cy + s * 0.1f); p4.LineTo(cx + s * 0.7f, cy + s * 0.7f); p4.LineTo(cx + s * 1.2f, cy + s * 0.9f); lines.Add(p4); var p5 = new SKPath(); p5.MoveTo(cx - s * 0.5f, cy - s * 0.55f); p5.LineTo(cx - s * 1.2f, cy - s * 0.4f); lines.Add(p5); var p6 = new SKPath(); p6.MoveTo(cx - s * 0.3f, cy + s * 0.5f); p6.LineTo(cx - s * 1.2f, cy + s * 0.8f); lines.Add(p6); }
            // The wide dark stroke goes under the narrow white one and leaves a dark edge of 0.3
            // ow on each side. The paths sit in a list without using declarations, so they are
            // disposed here once drawn.
            foreach (var l in lines) { c.DrawPath(l, cd); c.DrawPath(l, cp); l.Dispose(); }
        }
    }

    /// <summary>The ink shot fired at the octopus; its nose points up.</summary>
    public static void Bullet(SKCanvas c, float cx, float cy, float s)
    {
        var ow = Ow(s);
        using var trail = new SKPaint { IsAntialias = true };
        // The gradient ends at the same point as the trail's tip, cy + 1.9s, so the colour has
        // faded out completely where the triangle closes. The trail is drawn first to let the body
        // cover its wide end.
        trail.Shader = SKShader.CreateLinearGradient(new SKPoint(cx, cy), new SKPoint(cx, cy + s * 1.9f),
            new[] { Pal.Pink.WithAlpha(200), Pal.Pink.WithAlpha(0) }, null, SKShaderTileMode.Clamp);
        using var tp = Poly(new SKPoint(cx - s * 0.42f, cy), new SKPoint(cx + s * 0.42f, cy), new SKPoint(cx, cy + s * 1.9f));
        c.DrawPath(tp, trail);
        using var body = Drop(cx, cy - s * 0.1f, s * 0.7f);
        // Mirrors the drop vertically about cy, which also moves its centre from cy - 0.1s to cy +
        // 0.1s. Xf's result is held separately, so both paths are disposed.
        using var flip = Xf(body, SKMatrix.CreateScale(1, -1, cx, cy));
        Blob(c, flip, Pal.Pink, ow);
        Sparkle(c, cx, cy - s * 0.15f, s * 0.3f, SKColors.White.WithAlpha(230));
    }

    /// <summary>The small badge on an element that carries a bullet for the octopus.</summary>
    public static void BulletMark(SKCanvas c, float cx, float cy, float s)
    {
        var ow = Ow(s);
        // Here s is the actual radius of the badge, so callers pass a small value and Ow may be at
        // its floor. The three discs are concentric at 1, 0.55 and 0.28 of s and must be drawn
        // from largest to smallest.
        using var ring = Circle(cx, cy, s);
        Blob(c, ring, Pal.Pink, ow);
        using var inner = Circle(cx, cy, s * 0.55f);
        using (var f = Fill(SKColors.White)) c.DrawPath(inner, f);
        using var dot = Circle(cx, cy, s * 0.28f);
        Flat(c, dot, Pal.Dark(Pal.Pink, 0.2f), 0);
    }
}
