using Hopfall.Engine;

namespace Hopfall;

/// <summary>
/// The game's one palette and the shipped interface pieces the layouts share: the sky, rounded
/// plates and bars, soft glows, clouds and the hero. Every one is a picture from the generator.
/// </summary>
public static class UiArt
{
    // Palette: a deep-blue to teal sky, warm orange and yellow accents, white text on a dark navy shadow.
    public static readonly Color SkyTop = Color.Hex("#1B2F7A");
    public static readonly Color SkyMiddle = Color.Hex("#1F6FB2");
    public static readonly Color SkyBottom = Color.Hex("#21C2B5");
    public static readonly Color Orange = Color.Hex("#FF8A1E");
    public static readonly Color Yellow = Color.Hex("#FFD23F");
    public static readonly Color Ink = Color.Hex("#0E1C44");
    public static readonly Color TextWhite = Color.white;
    public static readonly Color TextShadow = new(0.055f, 0.11f, 0.27f, 0.75f);
    public static readonly Color Frame = Color.Hex("#132A63");
    public static readonly Color Track = Color.Hex("#0B1A40");
    /// <summary>Words on the cream panels and plates: the deep violet the pictures are outlined in.</summary>
    public static readonly Color PanelInk = Color.Hex("#3A2E5C");
    /// <summary>The light edge under ink words, so they sit pressed into the cream.</summary>
    public static readonly Color PanelGlint = new(1f, 1f, 1f, 0.55f);

    public const string CommonFolder = "Images/UI/Common";
    public const string BackgroundFolder = "Images/Background";
    public const string NinjaFolder = "Images/Player/renzhe";
    public const string MenuFolder = "Images/UI/Menu";

    // The corner radii the rounded plates ship in (see the generator's menu pieces).
    static readonly int[] radii = { 4, 8, 10, 11, 16, 20, 23, 24, 28, 30, 32, 36, 38, 40, 44, 46, 50, 52, 60, 64, 70 };

    /// <summary>
    /// The shipped picture at <paramref name="path"/> (with its nine-slice borders), else
    /// <paramref name="fallback"/>, which may be none. For layouts that choose between shipped pieces.
    /// </summary>
    public static Sprite? Shipped(string path, Func<Sprite?>? fallback = null) => ArtCache.Shipped(path) ?? fallback?.Invoke();

    /// <summary>A piece of the shared interface set, "Images/UI/Common" / name; a missing one is logged and <paramref name="fallback"/> shows.</summary>
    public static Sprite Common(string name, Func<Sprite> fallback) => ArtCache.Picture(CommonFolder + "/" + name, fallback);

    /// <summary>A piece of the shared interface set, "Images/UI/Common" / name.</summary>
    public static Sprite Common(string name) => ArtCache.Picture(CommonFolder + "/" + name);

    /// <summary>Whether the shared interface set ships the named piece.</summary>
    public static bool HasCommon(string name) => Shipped(CommonFolder + "/" + name) != null;

    /// <summary>A menu piece, "Images/UI/Menu" / name.</summary>
    public static Sprite Menu(string name) => ArtCache.Picture(MenuFolder + "/" + name);

    /// <summary>The ninja's frames for an animation state ("Cling", "Air", ...), in order; empty when not shipped.</summary>
    public static Sprite[] Ninja(string state)
    {
        var frames = new List<Sprite>();
        for (var n = 1; n <= 12; n++)
        {
            var frame = Shipped(NinjaFolder + "/" + state + "/" + n.ToString(System.Globalization.CultureInfo.InvariantCulture));
            if (frame == null) break;
            frames.Add(frame);
        }
        return frames.ToArray();
    }

    /// <summary>The full-screen sky of the menus and the play screen.</summary>
    public static Sprite Sky => ArtCache.Picture(BackgroundFolder + "/1");

    /// <summary>A white rounded rectangle for nine-slicing; tint it through the image colour. Radii between the shipped ones take the nearest.</summary>
    public static Sprite RoundedRect(int radius)
    {
        var best = radii[0];
        foreach (var r in radii)
            if (Math.Abs(r - radius) < Math.Abs(best - radius)) best = r;
        return Menu("Round_" + best.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>A white rounded rectangle whose edge fades out over <paramref name="blur"/> pixels (glows, soft plates).</summary>
    public static Sprite SoftRect(int radius, int blur) =>
        ArtCache.Picture(FormattableString.Invariant($"{MenuFolder}/Soft_{radius}_{blur}"), () => RoundedRect(radius));

    /// <summary>The orange-to-yellow bar fill at its full size, so filling crops it instead of stretching it.</summary>
    public static Sprite BarFill(int width, int height) =>
        ArtCache.Picture(FormattableString.Invariant($"{MenuFolder}/BarFill_{width}x{height}"), () => Menu("BarFill_900x56"));

    /// <summary>A soft round glow (white centre fading out), for sky bubbles and light spots.</summary>
    public static Sprite Glow => Menu("Glow");

    /// <summary>A puffy white cloud with a light shade along its bottom.</summary>
    public static Sprite Cloud => Menu("Cloud");

    /// <summary>The hero of the menus where no animation plays: the ninja clinging to his wall.</summary>
    public static Sprite Runner => ArtCache.Picture(NinjaFolder + "/Cling/1");
}
