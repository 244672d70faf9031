/*
 * Shows a treasure chest that pays out without leaving the board. Dress builds a Treasure child
 * whose controller rests in Idle and plays Gold on a trigger; Show keeps that child's animator in
 * PartAnimator, and Eliminate fires the trigger on it. TargetCapacity works out how often such
 * chests can count in one attempt.
 */
using Hopfall.AllEnum;
using Hopfall.Engine;

namespace Hopfall;

/// <summary>A treasure chest: it stays on the board and pays at every touch.</summary>
public sealed class TreasureKind : ElementKind
{
    public TreasureKind() : base(StarParameter.Treasure)
    {
        Colour = Color.Hex("#FF8A1E");
        StaysOnMap = true;
        Prize = true;
        BonusGold = GameMain.BonusTreasureGold;
        Guide = GuideType.Treasure;
        GuideName = "宝袋";
        Article = "a treasure bag";
    }

    public override void Dress(GameObject element)
    {
        var treasure = BoardTemplates.Child(element, "Treasure");
        var closed = BoardArt.Sprite(BoardArt.BoardFolder + "/Treasure/Idle/1");
        BoardArt.Draw(treasure, closed, BoardTemplates.OrderDressing);
        var gold = BoardArt.Clip("Gold", BoardArt.BoardFolder + "/Treasure/Gold", 12f, loop: false)
            .AddTrack("", AnimatedProperty.Scale, (0f, 1f), (0.12f, 1.12f), (0.3f, 1f));
        var controller = BoardTemplates.Controller("Treasure", ("Idle", BoardArt.Still("Idle", closed), true), ("Gold", gold, false));
        controller.AddTrigger("Gold");
        // Lets a new hit restart Gold while it is still playing.
        controller.AddAnyStateTransition("Gold").WhenTrigger("Gold").canTransitionToSelf = true;
        controller.AddTransition("Gold", "Idle").ExitTime(1f);
        treasure.AddComponent<Animator>().controller = controller;
    }

    public override void Show(StarItem item)
    {
        var treasure = item.Part("Treasure");
        item.PartAnimator = treasure?.GetComponent<Animator>();
        // Clears the sprite the inherited Picture set, since the child draws the chest.
        item.Renderer.sprite = null;
        treasure?.gameObject.SetActive(true);
    }

    public override bool Eliminate(StarItem item)
    {
        item.Renderer.enabled = true;
        // Drops a trigger still pending from an earlier hit before setting it afresh.
        item.PartAnimator?.ResetTrigger("Gold");
        item.PartAnimator?.SetTrigger("Gold");
        return false;
    }

    public override (int Count, string Why)? TargetCapacity(IReadOnlyList<StarBaseInfo> cells, LevelBaseInfo level)
    {
        // It counts at every touch; an iced one spends its first touch on the ice.
        var t = cells.Count(c => c.StarParameter == Kind);
        var tIce = cells.Count(c => c.StarParameter == Kind && c.IsIce);
        // With 3 chests, 1 of them iced, and 4 laps: 3 * 4 - 1 = 11.
        return (t * level.Laps - tIce, $"{t} treasure cell(s) a lap" + (tIce > 0 ? $", {tIce} iced" : ""));
    }
}
