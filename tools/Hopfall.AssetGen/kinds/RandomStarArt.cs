/*
 * Draws kind 7 by passing centre and radius straight to Elements.RandomStar.
 */
using SkiaSharp;
using static Hopfall.AssetGen.Art;

namespace Hopfall.AssetGen;

sealed class RandomStarArt() : KindArt(7, "random star")
{
    public override void Picture(SKCanvas c, float cx, float cy, float s) => Elements.RandomStar(c, cx, cy, s);
}
