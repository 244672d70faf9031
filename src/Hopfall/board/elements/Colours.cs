/*
 * Gives the five star colours one shared behaviour, leaving each sealed class to supply only its
 * number and colour.
 */
using Hopfall.AllEnum;
using Hopfall.Engine;

namespace Hopfall;

/// <summary>The five star colours: crossed into the backpack, paid on bonus levels, counted for the colour tasks.</summary>
public abstract class ColourKind : ElementKind
{
    protected ColourKind(StarParameter kind, Color colour) : base(kind)
    {
        Colour = colour;
        IsStar = true;
        BonusGold = GameMain.BonusStarGold;
    }

    public override bool Eliminate(StarItem item)
    {
        AudioManager.Instance.PlayEffectAudio(AudioEffectResType.GetStar, 1);
        StarItem.CountColourTask(Kind);
        // False, so a star does not stop a falling board.
        return false;
    }
}

/// <summary>
/// The empty parameter list matters: ElementKinds.Discover registers only kinds whose public
/// constructor takes nothing.
/// </summary>
public sealed class PurpleKind() : ColourKind(StarParameter.Purple, Color.Hex("#9B5CFF"));
public sealed class RedKind() : ColourKind(StarParameter.Red, Color.Hex("#FF4D5E"));
public sealed class GreenKind() : ColourKind(StarParameter.Green, Color.Hex("#3DDC6B"));
public sealed class BlueKind() : ColourKind(StarParameter.Blue, Color.Hex("#3FA7FF"));
public sealed class YellowKind() : ColourKind(StarParameter.Yellow, Color.Hex("#FFD23F"));
