using SkiaSharp;
using static Hopfall.AssetGen.Art;

namespace Hopfall.AssetGen;

/// <summary>The tutorial overlay's pieces: the pointing arrow, the tapping hand and the jump-arc clip.</summary>
static class Guide
{
    public const int VideoFrames = 24, VideoW = 640, VideoH = 400;
    const int ChargeFrames = 6, FlightFrames = 14;
    const float Scale = VideoW / 1080f;
    const float LeftX = 96, RightX = VideoW - 96, WallY = 290, Apex = 150;

    public static void Register()
    {
        Pics.Group("Tutorial overlay (UI, reference scale)");
        Pics.Add("Images/UI/Guide/Arrow", 120, 150, "Arrow pointing down at what the tutorial talks about (turned 180 degrees to point up)", Arrow);
        Pics.Add("Images/UI/Guide/Hand", 170, 200, "Tapping hand, fingertip at the top left. Pivot at the fingertip", Hand, pivot: (0.2f, 0.92f));
        Pics.Frames("Images/UI/Guide/Video", VideoFrames, VideoW, VideoH,
            "Jump-arc clip (loop, 12 fps): the ninja charges on the left wall, leaps across in an arc through the stars and lands on the right",
            (c, f) => VideoFrame(c, f - 1));
    }

    static void Arrow(SKCanvas c)
    {
        // A fat arrow, tip at the bottom centre.
        using var p = Round(Poly(new SKPoint(36, 10), new SKPoint(84, 10), new SKPoint(84, 70), new SKPoint(112, 70),
            new SKPoint(60, 140), new SKPoint(8, 70), new SKPoint(36, 70)), 8);
        SoftShadow(c, p, 0, 4, 5, 90);
        Blob(c, p, Pal.Yellow, 5);
        using var band = Fill(SKColors.White.WithAlpha(110));
        c.DrawRoundRect(44, 18, 12, 48, 6, 6, band);
    }

    static void Hand(SKCanvas c)
    {
        c.Save();
        c.Translate(34, 18);
        c.RotateDegrees(-28, 0, 0);
        // Pointing finger up, the fist below it, a cuff at the wrist.
        using var finger = RRect(-14, 0, 30, 92, 15);
        using var fist = RRect(-20, 62, 96, 80, 30);
        using var thumb = RRect(-34, 84, 40, 34, 17);
        using var hand = Union(finger, fist, thumb);
        SoftShadow(c, hand, 3, 6, 6, 100);
        Blob(c, hand, Pal.White, 5, shade: 0.6f);
        using var crease = Stroke(Pal.Grey, 4);
        c.DrawLine(18, 90, 18, 118, crease);
        c.DrawLine(44, 92, 44, 120, crease);
        using var cuff = RRect(-16, 138, 90, 26, 10);
        Blob(c, cuff, Pal.Blue, 5, gloss: false);
        c.Restore();
    }

    // Where the ninja is along the arc, 0 at the left wall to 1 at the right one.
    static SKPoint ArcPoint(float t) => new(LeftX + (RightX - LeftX) * t, WallY - 4 * (WallY - Apex) * t * (1 - t));

    static void VideoFrame(SKCanvas c, int f)
    {
        // The game's sky and bamboo walls, cropped to the clip.
        c.Save();
        c.Scale(Scale, Scale);
        c.Translate(0, -(1920 - VideoH / Scale) / 2);
        Background.Far(c);
        Background.Near(c);
        c.Restore();

        var flying = f >= ChargeFrames && f < ChargeFrames + FlightFrames;
        var t = flying ? (f - ChargeFrames + 1) / (float)(FlightFrames + 1) : f < ChargeFrames ? 0 : 1;

        // The arc the jump will take, dotted, brightening behind the ninja.
        for (var i = 1; i < 20; i++)
        {
            var s = i / 20f;
            var pt = ArcPoint(s);
            using var dot = Fill(SKColors.White.WithAlpha((byte)(s <= t ? 230 : 120)));
            c.DrawCircle(pt.X, pt.Y, s <= t ? 5 : 4, dot);
        }

        // Stars on the arc vanish with a sparkle as the ninja passes them.
        var stars = new[] { (0.3f, 1), (0.5f, 5), (0.7f, 2) };
        foreach (var (at, kind) in stars)
        {
            var pt = ArcPoint(at);
            if (t < at) Elements.ColourStar(c, kind, pt.X, pt.Y + 6, 26);
            else if (t < at + 0.12f) Elements.Sparkle(c, pt.X, pt.Y, 22, Pal.Yellow);
        }

        if (f < ChargeFrames)
        {
            // Charging: the bar under the finger fills while the ninja crouches.
            DrawNinja(c, LeftX, WallY, Ninja.Touch(f % 2 + 1), false);
            ChargeBar(c, LeftX + 40, WallY + 70, (f + 1) / (float)ChargeFrames);
        }
        else if (flying)
        {
            var pt = ArcPoint(t);
            var k = f - ChargeFrames;
            DrawNinja(c, pt.X, pt.Y, k < 2 ? Ninja.Jump(k + 1) : Ninja.Air((k - 2) % 4 + 1), false);
        }
        else DrawNinja(c, RightX, WallY, Ninja.Cling((f - ChargeFrames - FlightFrames) / 2 % 2 + 1), true);
    }

    static void DrawNinja(SKCanvas c, float x, float y, Pose pose, bool mirror)
    {
        c.Save();
        if (mirror) { c.Translate(x * 2, 0); c.Scale(-1, 1); }
        Ninja.Draw(c, x, y, 0.8f, pose);
        c.Restore();
    }

    static void ChargeBar(SKCanvas c, float x, float y, float fill)
    {
        using var track = RRect(x, y, 120, 20, 10);
        Flat(c, track, Pal.Navy, 3);
        using var bar = RRect(x + 3, y + 3, 114 * fill, 14, 7);
        Blob(c, bar, Pal.Mix(Pal.Yellow, Pal.Orange, fill), 0, outline: false);
    }
}
