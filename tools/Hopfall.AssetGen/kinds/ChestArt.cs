/*
 * Draws the treasure chest kind: a closed still, and an opening set in which ChestGold paints the
 * lid, coins and sparkles from the frame number alone.
 */
using SkiaSharp;
using static Hopfall.AssetGen.Art;

namespace Hopfall.AssetGen;

sealed class ChestArt() : KindArt(12, "treasure chest")
{
    public override void Picture(SKCanvas c, float cx, float cy, float s) => Elements.Chest(c, cx, cy, s, 0);

    public override void Target(SKCanvas c, float cx, float cy, float s) => Elements.Chest(c, cx, cy + s * 0.1f, s * 0.95f, 0);

    public override void Dressing()
    {
            Pics.Add("Images/Board/Treasure/Idle/1", 140, 140, "Treasure chest closed (\"Treasure\" child at rest)",
                c => Elements.Chest(c, 70, 78, 50, 0));
            // Drawn at y 135, the chest is 8 below the pivot, as it is below the middle of the
            // idle picture (78 against 70), so it does not jump when the set starts.
            Pics.Frames("Images/Board/Treasure/Gold", 5, 140, 190, "Treasure chest \"Gold\": lid opens, coins pop out, lid closes again. Pivot at the chest centre",
                (c, f) => ChestGold(c, f), pivot: (0.5f, 0.33f));
    }

    public override void OnSheet(Action<string, float, float> put, float x, float y) => put("Images/Board/Treasure/Idle/1", x, y);

    static void ChestGold(SKCanvas c, int f)
    {
        // Chest centre at (70, 127) in a 140x190 picture.
        float open = f switch { 1 => 0.5f, 2 => 1f, 3 => 1f, 4 => 0.6f, _ => 0f };
        Elements.Chest(c, 70, 135, 50, open);
        if (f is 2 or 3 or 4)
        {
            // Frames 2, 3 and 4 give t of 0, 0.5 and 1. The squared term pulls the coins back
            // down: the middle one is at y 64, then 51.5, then 54.
            var t = (f - 2) / 2f;
            for (var i = 0; i < 5; i++)
            {
                var a = Rad(-90 + (i - 2) * 28);
                var d = 36 + t * 40 + (i % 2) * 10;
                var x = 70 + MathF.Cos(a) * d; var y = 100 + MathF.Sin(a) * d + t * t * 30;
                Elements.Coin(c, x, y, 13, MathF.Cos(i + f));
            }
            Elements.Sparkle(c, 40, 40 + f * 4, 10, SKColors.White);
            Elements.Sparkle(c, 104, 30 + f * 6, 8, SKColors.White);
        }
    }
}
