/*
 * Draws the snow bird kind by choosing a pose, an offset and a tilt for Elements.Bird in each
 * frame. Dressing registers the idle, flutter and take-off sets on canvases of one size, with the
 * bird resting around (70, 72), so the sets line up when one follows another.
 */
using SkiaSharp;
using static Hopfall.AssetGen.Art;

namespace Hopfall.AssetGen;

sealed class BirdArt() : KindArt(9, "ice animal (snow bird)")
{
    public override void Picture(SKCanvas c, float cx, float cy, float s) => Elements.Bird(c, cx, cy, s * 0.95f, Elements.BirdPose.Sit);

    public override void Target(SKCanvas c, float cx, float cy, float s) => Elements.Bird(c, cx, cy, s * 0.92f, Elements.BirdPose.Sit);

    public override void Dressing()
    {
            Pics.Frames("Images/Board/Bird/Idle", 2, 140, 140, "Snow bird idle (\"Idle\"): sitting, blinking",
                (c, f) => Elements.Bird(c, 70, 72, 48, f == 1 ? Elements.BirdPose.Sit : Elements.BirdPose.Blink));
            // The body rises 5 pixels only on frame 2, when the wings are up.
            Pics.Frames("Images/Board/Bird/Flutter", 3, 140, 140, "Snow bird flutter (\"Flutter\"): wing flaps in place",
                (c, f) => Elements.Bird(c, 70, 72 - (f == 2 ? 5 : 0), 48, f switch { 1 => Elements.BirdPose.WingsMid, 2 => Elements.BirdPose.WingsUp, _ => Elements.BirdPose.WingsDown }));
            // Each frame moves 4 right and 12 up and tilts 6 degrees more: frame 3 is at (82, 36),
            // turned by -18.
            Pics.Frames("Images/Board/Bird/Disable", 3, 140, 140, "Snow bird takes off (\"Disable\"; the \"BirdFly\" event fires after the last frame)",
                (c, f) => Elements.Bird(c, 70 + f * 4, 72 - f * 12, 48, f switch { 1 => Elements.BirdPose.WingsDown, 2 => Elements.BirdPose.WingsUp, _ => Elements.BirdPose.WingsMid }, -f * 6));
    }

    public override void OnSheet(Action<string, float, float> put, float x, float y) => put("Images/Board/Bird/Idle/1", x, y);
}
