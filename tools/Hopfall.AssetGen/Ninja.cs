/*
 * Turns a set of joint angles into a drawing of one figure, and holds the angle sets for its
 * animation frames. A caller asks a frame method such as Cling or Air for a new Pose and passes it
 * to Draw, which sets up a canvas in figure units and paints from back to front. Limb does the
 * joint arithmetic and returns where the hand ended, so that a held dart or bomb can be placed
 * there. Nothing is kept between calls, but the paint order in Draw decides what covers what.
 */
using SkiaSharp;
using static Hopfall.AssetGen.Art;

namespace Hopfall.AssetGen;

/// <summary>The chibi ninja "renzhe", posed by limb angles. Faces right; angles in degrees, 0 = straight down.</summary>
sealed class Pose
{
    public float Rot;                   // whole figure
    public float Squash = 1;            // vertical scale of the body (crouch < 1 < stretch)
    /// <summary>
    /// Positive angles swing a limb backwards (to the left) and negative ones forwards, so -90
    /// points straight ahead and -150 ahead and up.
    /// </summary>
    public float ArmBack = 20, ArmFront = -20;
    /// <summary>
    /// Added to the arm's own angle, not measured from vertical: arm 100 with elbow 30 gives a
    /// forearm at 130.
    /// </summary>
    public float ElbowBack, ElbowFront;
    public float LegBack = 10, LegFront = -10;
    /// <summary>
    /// Bends relative to the thigh, like the elbows: leg 85 with knee -120 puts the shin at -35.
    /// </summary>
    public float KneeBack, KneeFront;
    public float HeadTilt;
    public float Ribbon;                // ribbon wave phase 0..1
    public float RibbonLift;            // 0 hanging .. 1 streaming up
    /// <summary>
    /// Any name that Ninja.Eyes does not know is drawn as open.
    /// </summary>
    public string Eyes = "open";        // open, closed, wide, x, squint
    /// <summary>
    /// Null or any other text leaves the hand empty.
    /// </summary>
    public string? Holding;             // "dart", "bomb" in the front hand
    /// <summary>
    /// Applied before the rotation, so it shifts along the canvas axes however far the figure is
    /// turned.
    /// </summary>
    public float Dx, Dy;                // offset in figure units
}

static class Ninja
{
    static readonly SKColor Suit = Pal.Navy;
    static readonly SKColor Band = Pal.Red;

    /// <summary>Draws the figure centred at (cx, cy); <paramref name="u"/> is the size unit (about 1/100 of its height... 1.4 units = 140 px at u 1).</summary>
    public static void Draw(SKCanvas c, float cx, float cy, float u, Pose p)
    {
        var ow = 3.6f * u;
        c.Save();
        // The origin lands at shoulder height, about midway between the top of the head (-57) and
        // the soles (54) in an unsquashed figure with straight legs, and Rot turns the figure
        // about that point.
        c.Translate(cx + p.Dx * u, cy + p.Dy * u);
        c.RotateDegrees(p.Rot);
        c.Scale(u, u);
        var sq = p.Squash;
        // Squash moves the joints and shortens the body, but limbs and head keep their size. At
        // 0.8 the hip rises from 26 to 20.8 and the neck drops from -8 to -6.4.
        var hipY = 26f * sq;
        var shoulderY = 0f;
        var neckY = -8f * sq;
        // The canvas is already scaled by u, so the outline width is divided back to figure units
        // and comes to 3.6.
        var owU = ow / u;

        // Back limbs first.
        Limb(c, -2, hipY, p.LegBack, p.KneeBack, 23, 8.5f, Pal.Dark(Suit, 0.25f), Pal.Outline, owU, foot: true);
        Limb(c, -9, shoulderY + 4 * sq, p.ArmBack, p.ElbowBack, 20, 7.5f, Pal.Dark(Suit, 0.25f), Pal.Skin, owU, foot: false);

        // Scarf ribbons trailing behind the head.
        Ribbons(c, -24, neckY - 34, p.Ribbon, p.RibbonLift, owU);

        // Body.
        using var body = RRectC(0, 13 * sq, 34, 36 * sq, 14);
        Blob(c, body, Suit, owU);
        using var belt = RRectC(0, 19 * sq, 35, 7, 3);
        Blob(c, belt, Band, owU * 0.7f, gloss: false, shade: 0.4f);
        using var knotP = Circle(-10, 19 * sq, 4.5f);
        Blob(c, knotP, Band, owU * 0.6f, gloss: false);

        // Painted after the body and belt so that the near thigh overlaps them.
        Limb(c, 3, hipY, p.LegFront, p.KneeFront, 23, 9f, Suit, Pal.Outline, owU, foot: true);

        // Head.
        c.Save();
        // From here to the matching Restore the origin is the centre of the head, so band, plate
        // and eyes all tilt with it.
        c.Translate(0, neckY - 20);
        c.RotateDegrees(p.HeadTilt);
        using var head = Circle(0, 0, 29);
        Blob(c, head, Suit, owU);
        // Face opening, towards the facing side.
        using var face = RRectC(9, 1, 40, 19, 9.5f);
        Flat(c, face, Pal.Skin, 0);
        using var band = new SKPath();
        band.AddRoundRect(new SKRect(-29, -17, 29, -8), 4, 4);
        c.Save();
        // The band is a rectangle 29 units to each side, but the head is only about 23.5 wide to
        // each side at the band's top edge. Without the clip its corners would stick out.
        c.ClipPath(head, antialias: true);
        using (var bp = Fill(Band)) c.DrawPath(band, bp);
        using (var bs = Fill(Pal.Dark(Band, 0.25f))) c.DrawRect(-29, -10, 58, 2, bs);
        c.Restore();
        using (var plate = RRectC(12, -12.5f, 12, 8, 2)) Blob(c, plate, Pal.Steel, owU * 0.5f, gloss: false, shade: 0.3f);
        Eyes(c, p.Eyes, owU);
        c.Restore();

        // Front arm on top.
        var hand = Limb(c, 9, shoulderY + 4 * sq, p.ArmFront, p.ElbowFront, 20, 8f, Suit, Pal.Skin, owU, foot: false);
        if (p.Holding == "dart") DartInHand(c, hand, p.ArmFront + p.ElbowFront, owU);
        if (p.Holding == "bomb") BombInHand(c, hand, owU);
        c.Restore();
    }

    /// <summary>
    /// Draws a two-part limb from (x, y) and returns its far end. Each part is half of len; the
    /// second is turned by a1 + a2. For example, the back arm in Cling frame 1 starts at (-9, 4)
    /// with angles 100 and 30, bends near (-18.8, 2.3) and ends near (-26.5, -4.2), behind the back
    /// and above the shoulder.
    /// </summary>
    static SKPoint Limb(SKCanvas c, float x, float y, float a1, float a2, float len, float w, SKColor col, SKColor endCol, float ow, bool foot)
    {
        var half = len / 2;
        var r1 = Rad(a1);
        var kx = x - MathF.Sin(r1) * half; var ky = y + MathF.Cos(r1) * half;
        var r2 = Rad(a1 + a2);
        var ex = kx - MathF.Sin(r2) * half; var ey = ky + MathF.Cos(r2) * half;
        using var path = new SKPath();
        path.MoveTo(x, y);
        path.LineTo(kx, ky);
        path.LineTo(ex, ey);
        OutlinedLine(c, path, w, col, ow);
        if (foot)
        {
            // Tabi shoe, pointing forward relative to the shin.
            c.Save();
            c.Translate(ex, ey);
            // Canvas rotation turns the same way as the limb angles, so the shin's total angle can
            // be used as it is, and the toe points ahead when the shin hangs straight.
            c.RotateDegrees(a1 + a2);
            using var shoe = RRectC(2.5f, 1.5f, 13, 7.5f, 3.5f);
            Blob(c, shoe, Pal.Dark(Suit, 0.45f), ow * 0.8f, gloss: false, shade: 0.3f);
            c.Restore();
        }
        else
        {
            using var handP = Circle(ex, ey, w * 0.62f);
            Blob(c, handP, endCol, ow * 0.8f, gloss: false, shade: 0.4f);
        }
        return new SKPoint(ex, ey);
    }

    static void Ribbons(SKCanvas c, float x, float y, float phase, float lift, float ow)
    {
        for (var k = 0; k < 2; k++)
        {
            using var r = new SKPath();
            var len = 24f + k * 6;
            // Lift takes away the sag: the first ribbon's tip hangs 20 below y at lift 0 and
            // streams 14 above it at lift 1, before the wave is added.
            var droop = (1 - lift) * 20 + k * 4;
            // The sine repeats for each whole step of phase, so phases 0 and 1 look alike and a
            // cycle can loop. The second ribbon runs 0.3 of a cycle ahead so that the two do not
            // move as one.
            var w1 = MathF.Sin((phase + k * 0.3f) * MathF.PI * 2) * 5;
            r.MoveTo(x + 6, y + 6);
            r.CubicTo(x - len * 0.4f, y + 4 + w1 + droop * 0.3f, x - len * 0.7f, y - w1 + droop * 0.7f - lift * 8, x - len, y + droop - lift * 14 + w1);
            OutlinedLine(c, r, 5.5f - k, Band, ow * 0.8f);
        }
    }

    static void Eyes(SKCanvas c, string mode, float ow)
    {
        // Eye centres, measured from the centre of the head; both lie right of it because the
        // figure faces right.
        foreach (var ex in new[] { 2f, 18f })
        {
            var ey = 1f;
            switch (mode)
            {
                case "closed":
                {
                    using var l = new SKPath();
                    l.MoveTo(ex - 4, ey); l.QuadTo(ex, ey + 3, ex + 4, ey);
                    using var s = Stroke(Pal.Outline, 2.2f);
                    c.DrawPath(l, s);
                    break;
                }
                case "squint":
                {
                    using var s = Stroke(Pal.Outline, 2.4f);
                    // Flips the slope of the upper line between the eyes: it runs down to the
                    // right in the eye at 2 and up to the right in the eye at 18.
                    var dir = ex < 10 ? 1 : -1;
                    c.DrawLine(ex - 4, ey - 2 * dir, ex + 4, ey + 0, s);
                    c.DrawLine(ex - 4, ey + 3, ex + 4, ey + 1, s);
                    break;
                }
                case "x":
                {
                    using var s = Stroke(Pal.Outline, 2.2f);
                    c.DrawLine(ex - 3.5f, ey - 3.5f, ex + 3.5f, ey + 3.5f, s);
                    c.DrawLine(ex - 3.5f, ey + 3.5f, ex + 3.5f, ey - 3.5f, s);
                    break;
                }
                default:
                {
                    // Also the fallback for unknown modes; only "wide" makes the oval taller.
                    var ry = mode == "wide" ? 6.2f : 5.2f;
                    using var e = Fill(Pal.Outline);
                    c.DrawOval(ex, ey, 3.6f, ry, e);
                    using var g = Fill(SKColors.White);
                    c.DrawCircle(ex + 1.2f, ey - 2f, 1.5f, g);
                    break;
                }
            }
        }
        // Eyebrows stay under the band.
    }

    static void DartInHand(SKCanvas c, SKPoint hand, float angle, float ow)
    {
        c.Save();
        c.Translate(hand.X, hand.Y);
        // The half turn makes the dart's local up direction follow the forearm. At a forearm angle
        // of -95 the canvas turns 85 degrees, and the offset of -6 lands 6 units beyond the hand,
        // almost straight ahead.
        c.RotateDegrees(angle + 180);
        Effects.Kunai(c, 0, -6, 9f, ow * 0.7f);
        c.Restore();
    }

    static void BombInHand(SKCanvas c, SKPoint hand, float ow)
    {
        // The offset ignores the forearm angle, so the bomb sits ahead of and above the hand and
        // turns only with the whole figure.
        Effects.BombShape(c, hand.X + 9, hand.Y - 6, 12, 0, ow * 0.8f);
    }

    // ---- the frames of each animator state ----

    public static Pose Cling(int f) => new()
    {
        // Back to the left wall, one hand and one foot on it, looking across the board.
        Dx = -6, Squash = f == 1 ? 1f : 0.97f, ArmBack = 100, ElbowBack = 30, ArmFront = -25, ElbowFront = -45,
        LegBack = 55, KneeBack = -70, LegFront = -25, KneeFront = 40, Ribbon = f * 0.35f, Eyes = f == 2 ? "closed" : "open",
    };

    /// <summary>
    /// Frame 2 sits 1.5 units to the right and the body height changes between frame 1 and the
    /// others, which makes the crouch tremble when looped.
    /// </summary>
    public static Pose Touch(int f) => new()
    {
        // Crouched against the wall, gathering power.
        Dx = -8 + (f == 2 ? 1.5f : 0), Dy = 8, Squash = f == 1 ? 0.84f : 0.8f, ArmBack = 120, ElbowBack = 20, ArmFront = 50, ElbowFront = -70,
        LegBack = 85, KneeBack = -120, LegFront = 40, KneeFront = -110, HeadTilt = 8, Ribbon = 0.2f + f * 0.4f, Eyes = "squint",
    };

    /// <summary>
    /// Every frame number other than 1 gives the second, more tilted pose.
    /// </summary>
    public static Pose Jump(int f) => f == 1
        ? new() { Rot = 20, Squash = 1.1f, ArmBack = 150, ElbowBack = 10, ArmFront = -150, ElbowFront = 10, LegBack = 40, KneeBack = 10, LegFront = 15, KneeFront = 5, RibbonLift = 0.6f, Ribbon = 0.1f, Eyes = "wide" }
        : new() { Rot = 35, Squash = 1.05f, ArmBack = 130, ElbowBack = 20, ArmFront = -165, ElbowFront = 5, LegBack = 60, KneeBack = -30, LegFront = 20, KneeFront = -20, RibbonLift = 0.9f, Ribbon = 0.5f, Eyes = "open" };

    /// <summary>
    /// Rot runs 20, 110, 200, 290 for frames 1 to 4 and the ribbon phase moves a quarter each time,
    /// so a fifth frame would repeat the first.
    /// </summary>
    public static Pose Air(int f) => new()
    {
        // Tucked somersault, a quarter turn per frame.
        Rot = 90 * (f - 1) + 20, Squash = 0.92f, ArmBack = 70, ElbowBack = 80, ArmFront = -60, ElbowFront = -80,
        LegBack = 100, KneeBack = -120, LegFront = 70, KneeFront = -120, RibbonLift = 1, Ribbon = f * 0.25f, Eyes = "closed",
    };

    /// <summary>
    /// The front arm goes from behind the head (100 + 40) to straight ahead (-95). The dart is held
    /// in frames 1 and 2 only, so from frame 3 on it reads as thrown.
    /// </summary>
    public static Pose Skill3(int f) => f switch
    {
        1 => new() { Rot = -10, ArmBack = 60, ArmFront = 100, ElbowFront = 40, LegBack = 30, KneeBack = -40, LegFront = -30, KneeFront = 20, Holding = "dart", RibbonLift = 0.8f, Eyes = "squint" },
        2 => new() { Rot = 10, ArmBack = 120, ArmFront = -95, ElbowFront = 0, LegBack = 40, KneeBack = -30, LegFront = -40, KneeFront = 30, Holding = "dart", RibbonLift = 0.8f, Ribbon = 0.4f, Eyes = "wide" },
        _ => new() { Rot = 15, ArmBack = 140, ArmFront = -60, ElbowFront = 10, LegBack = 50, KneeBack = -30, LegFront = -30, KneeFront = 30, RibbonLift = 0.8f, Ribbon = 0.7f, Eyes = "open" },
    };

    /// <summary>
    /// The bomb is held through frame 2, where the forearm reaches up and ahead at -120; later
    /// frames show an empty hand.
    /// </summary>
    public static Pose Skill4(int f) => f switch
    {
        1 => new() { Rot = -8, ArmBack = 150, ElbowBack = -10, ArmFront = -55, ElbowFront = -20, LegBack = 30, KneeBack = -50, LegFront = -20, KneeFront = 30, Holding = "bomb", RibbonLift = 0.7f, Eyes = "wide", Squash = 1.04f },
        2 => new() { Rot = 8, ArmBack = 120, ElbowBack = -20, ArmFront = -110, ElbowFront = -10, LegBack = 40, KneeBack = -60, LegFront = -30, KneeFront = 40, Holding = "bomb", RibbonLift = 0.7f, Ribbon = 0.4f, Eyes = "squint" },
        _ => new() { Rot = 15, ArmBack = 80, ArmFront = -60, ElbowFront = 10, LegBack = 50, KneeBack = -30, LegFront = -30, KneeFront = 30, RibbonLift = 0.7f, Ribbon = 0.7f, Eyes = "open" },
    };

    /// <summary>Knocked out and tumbling down. LeftDie spins one way; RightDie is drawn mirrored by the caller.</summary>
    public static Pose Die(int f) => new()
    {
        Rot = 25 + f * 40, ArmBack = 150 + f * 10, ElbowBack = 30, ArmFront = -140 + f * 15, ElbowFront = -30, LegBack = 50 - f * 10, KneeBack = 30,
        LegFront = -45, KneeFront = 40, RibbonLift = 1, Ribbon = f * 0.3f, Eyes = "x", HeadTilt = -10,
    };
}
