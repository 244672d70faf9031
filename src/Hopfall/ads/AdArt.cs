using Hopfall.Engine;

namespace Hopfall;

/// <summary>The pictures of the house ad: the ninja hero and the five-pointed star he hops through.</summary>
public static class AdArt
{
    /// <summary>The five star colours of the board.</summary>
    public static readonly Color[] StarColors =
        { Color.Hex("#FF5A5F"), Color.Hex("#FFD23F"), Color.Hex("#3DDC84"), Color.Hex("#4EA8FF"), Color.Hex("#B06CFF") };

    /// <summary>The ninja, clinging and facing right.</summary>
    public static Sprite Ninja => UiArt.Runner;

    /// <summary>A white five-pointed star with a light centre; tint it through the image colour.</summary>
    public static Sprite Star => UiArt.Menu("AdStar");
}
