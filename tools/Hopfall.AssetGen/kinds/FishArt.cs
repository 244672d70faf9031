/*
 * Draws the fish cell with a last argument of 0 and registers two swimming frames, where f - 1
 * gives frame 1 that same 0.
 */
using SkiaSharp;
using static Hopfall.AssetGen.Art;

namespace Hopfall.AssetGen;

sealed class FishArt() : KindArt(11, "river fish (piranha)")
{
    public override void Picture(SKCanvas c, float cx, float cy, float s) => Elements.Fish(c, cx, cy, s, 0);

    public override void Dressing()
    {
            Pics.Frames("Images/Board/Fish", 2, 130, 130, "River fish swimming (tail flick loop); frame 1 equals LevelMap/11",
                (c, f) => Elements.Fish(c, 65, 65, 50, f - 1));
    }
}
