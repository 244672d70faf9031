/*
 * Draws the plank at full radius on the board but at 0.78 of it for the target icon.
 */
using SkiaSharp;
using static Hopfall.AssetGen.Art;

namespace Hopfall.AssetGen;

sealed class PlankArt() : KindArt(8, "board (wooden plank)")
{
    public override void Picture(SKCanvas c, float cx, float cy, float s) => Elements.Plank(c, cx, cy, s);

    public override void Target(SKCanvas c, float cx, float cy, float s) => Elements.Plank(c, cx, cy, s * 0.78f);
}
