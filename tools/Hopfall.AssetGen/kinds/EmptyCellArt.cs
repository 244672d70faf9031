using SkiaSharp;
using static Hopfall.AssetGen.Art;

namespace Hopfall.AssetGen;

/// <summary>The empty cell: only an editor tile.</summary>
sealed class EmptyCellArt() : KindArt(0, "empty cell");
