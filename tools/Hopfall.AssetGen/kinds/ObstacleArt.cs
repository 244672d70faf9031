/*
 * Draws the mine and, on the preview board, puts its effect picture after the base one at the same
 * spot.
 */
using SkiaSharp;
using static Hopfall.AssetGen.Art;

namespace Hopfall.AssetGen;

sealed class ObstacleArt() : KindArt(6, "obstacle (spiked mine)")
{
    public override void Picture(SKCanvas c, float cx, float cy, float s) => Elements.Obstacle(c, cx, cy, s);

    public override void OnSheet(Action<string, float, float> put, float x, float y)
    {
        base.OnSheet(put, x, y);
        put("Images/Board/ObstacleEffect/2", x, y);
    }
}
