using SkiaSharp;
using static Hopfall.AssetGen.Art;

namespace Hopfall.AssetGen;

/// <summary>The octopus's cell picture; the boss itself is drawn with the board's other pictures.</summary>
sealed class OctopusArt() : KindArt(10, "octopus")
{
    public override void Picture(SKCanvas c, float cx, float cy, float s) => Elements.Octopus(c, cx, cy, s * 0.95f, 0, false);

    public override void Target(SKCanvas c, float cx, float cy, float s) => Elements.Octopus(c, cx, cy, s * 0.95f, 0.1f, false);
}
