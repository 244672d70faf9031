/*
 * Draws the balloon kind with vector calls: a still, the frames of its bursting and soaring, and
 * the smaller views used as a picture and a target. Dressing registers the board images with Pics,
 * handing over callbacks that paint one frame each on a canvas of the stated size. The burst
 * frames come from BalloonBoom, while the others call Elements.Balloon directly.
 */
using SkiaSharp;
using static Hopfall.AssetGen.Art;

namespace Hopfall.AssetGen;

sealed class BalloonArt() : KindArt(13, "balloon")
{
    public override void Picture(SKCanvas c, float cx, float cy, float s) => Elements.Balloon(c, cx, cy - s * 0.1f, s * 0.85f, 0, true);

    public override void Target(SKCanvas c, float cx, float cy, float s) => Elements.Balloon(c, cx, cy - s * 0.22f, s * 0.72f, 0, true);

    public override void Dressing()
    {
            // The pivot counts height from the bottom: the body is at y 70 of 260, so 1 - 70 / 260
            // = 0.73. Move the body and the pivot must follow, here and in the two sets below.
            Pics.Add("Images/Board/Balloon/Idle/1", 130, 260, "Balloon with its string (\"Balloon\" child). Pivot at the balloon body",
                c => Elements.Balloon(c, 65, 70, 52, 0, true), pivot: (0.5f, 0.73f));
            Pics.Frames("Images/Board/Balloon/Boom", 4, 200, 260, "\"Effects_balloon_Boom\": squash, pop, burst ring, scraps (\"BalloonFly\" after the last frame). Pivot at the balloon body",
                (c, f) => BalloonBoom(c, f), pivot: (0.5f, 0.73f));
            // Frames 1, 2 and 3 tilt by -6, 0 and 6 degrees about the body centre, so the pivot
            // point stays still.
            Pics.Frames("Images/Board/Balloon/Soar", 3, 130, 260, "\"Effects_balloon_Soar\": the balloon sways as it floats up (loop). Pivot at the balloon body",
                (c, f) => { c.RotateDegrees((f - 2) * 6, 65, 70); Elements.Balloon(c, 65, 70, 52, (f - 2) * 0.25f, true); }, pivot: (0.5f, 0.73f));
    }

    public override void OnSheet(Action<string, float, float> put, float x, float y) => put("Images/Board/Balloon/Idle/1", x, y + 30);

    static void BalloonBoom(SKCanvas c, int f)
    {
        // Balloon centre at (100, 70) in a 200x260 picture.
        const float cx = 100, cy = 70;
        switch (f)
        {
            case 1:
                Elements.Balloon(c, cx, cy, 52, 0, true, squash: 1.12f);
                break;
            case 2:
            {
                Glow(c, cx, cy, 80, Pal.Yellow, 200);
                using var burst = Star(cx, cy, 10, 70, 36, 4, -90);
                Blob(c, burst, Pal.Light(Pal.Yellow, 0.3f), 4, gloss: false, shade: 0.2f);
                break;
            }
            default:
            {
                // From frame 3 to 4 the ring grows from radius 58 to 82 while its alpha drops from
                // 230 to 80.
                var t = f == 3 ? 0f : 1f;
                using var ring = Stroke(Pal.Orange.WithAlpha((byte)(230 - t * 150)), 7 - t * 3);
                c.DrawCircle(cx, cy, 58 + t * 24, ring);
                // The fixed seed gives each scrap the same turn in both frames, so the pieces fly
                // outward without spinning at random.
                var rnd = new Random(5);
                for (var i = 0; i < 7; i++)
                {
                    var a = Rad(i * 360 / 7f + 10);
                    var d = 44 + t * 30;
                    var x = cx + MathF.Cos(a) * d; var y = cy + MathF.Sin(a) * d + t * 12;
                    using var scrap = Round(Poly(new SKPoint(x - 9, y - 5), new SKPoint(x + 10, y - 8), new SKPoint(x + 4, y + 9)), 3);
                    using var r = Xf(scrap, SKMatrix.CreateRotationDegrees((float)rnd.NextDouble() * 360, x, y));
                    Blob(c, r, Pal.Orange, 3, gloss: false, shade: 0.4f);
                }
                // The string falls away.
                using var str = new SKPath();
                str.MoveTo(cx, cy + 60 + t * 20);
                str.CubicTo(cx + 10, cy + 90 + t * 20, cx - 12, cy + 120 + t * 20, cx + 4, cy + 150 + t * 20);
                using var sp = Stroke(Pal.Outline, 3.5f);
                c.DrawPath(str, sp);
                break;
            }
        }
    }
}
