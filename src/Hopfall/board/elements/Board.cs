/*
 * Shows a plank through a shimmer effect instead of a sprite, and on elimination spawns a separate
 * board that falls. Show starts the timer and the shimmer that Eliminate later cancels and hides.
 */
using System.Numerics;
using Hopfall.AllEnum;
using Hopfall.Engine;

namespace Hopfall;

/// <summary>A wooden plank: deadly to touch; broken by a skill it falls and breaks what it lands on.</summary>
public sealed class BoardKind : ElementKind
{
    public BoardKind() : base(StarParameter.Board)
    {
        Colour = Color.Hex("#B5773C");
        Deadly = true;
        Guide = GuideType.Board;
        GuideName = "木板";
        Article = "a board";
    }

    public override void Show(StarItem item)
    {
        item.SetVTrigger(new Vector2(1f, 0.7f), new Vector2(0f, 0.85f));
        // Clears the picture that the inherited Picture has already set.
        item.Renderer.sprite = null;
        item.BoardShimmer = item.Copy(item.LoadTemplate(ResPath.Prefab_Effect, AssetName.Effect_Board));
        item.Invoke(nameof(StarItem.BoardEffect), GameRandom.Range(0f, 2.5f));
    }

    public override bool Eliminate(StarItem item)
    {
        var boardTemplate = item.LoadTemplate(ResPath.Prefab_Star, AssetName.Prefab_Board);
        if (boardTemplate != null)
        {
            var falling = item.Copy(boardTemplate)!;
            // Hangs the falling board beside the element, not under it; true keeps its world
            // position across the move.
            falling.transform.SetParent(item.transform.parent, true);
            falling.GetComponent<StarBoard>()?.SetVelocityDown(StarParameter.Board);
        }
        item.CancelInvoke(nameof(StarItem.BoardEffect));
        item.BoardShimmer?.SetActive(false);
        return true;
    }
}
