/*
 * Draws kinds 1 to 5 through one shared Picture, which hands the kind's own Number to
 * Elements.ColourStar. Each subclass adds just that number and its words, and KindArts finds it by
 * reflection.
 */
using SkiaSharp;
using static Hopfall.AssetGen.Art;

namespace Hopfall.AssetGen;

/// <summary>The five colours, each with its own silhouette.</summary>
abstract class ColourArt(int number, string words) : KindArt(number, words)
{
    public override void Picture(SKCanvas c, float cx, float cy, float s) => Elements.ColourStar(c, Number, cx, cy, s);
}

sealed class PurpleArt() : ColourArt(1, "purple gem");
sealed class RedArt() : ColourArt(2, "red heart");
sealed class GreenArt() : ColourArt(3, "green clover");
sealed class BlueArt() : ColourArt(4, "blue drop");
sealed class YellowArt() : ColourArt(5, "yellow star");
