using System.Globalization;
using Hopfall.AllEnum;
using Hopfall.Engine;

namespace Hopfall;

/// <summary>
/// Pictures of the game panel, all shipped. The skill buttons carry their colours in the pictures
/// because the greyed state repaints every image of a button with one tint.
/// </summary>
public static class GamePanelArt
{
    // The star colours are the kinds' own.
    public static readonly Color Purple = ColourOf(StarParameter.Purple);
    public static readonly Color Red = ColourOf(StarParameter.Red);
    public static readonly Color Green = ColourOf(StarParameter.Green);
    public static readonly Color Blue = ColourOf(StarParameter.Blue);
    public static readonly Color StarYellow = ColourOf(StarParameter.Yellow);
    public static readonly Color Mint = Color.Hex("#35D0A0");

    public const string GameFolder = "Images/UI/Game";

    /// <summary>The shipped picture folder/name with its side settings; a missing one is logged once and <paramref name="instead"/> shows.</summary>
    public static Sprite Picture(string folder, string name, Func<Sprite> instead) => ArtCache.Picture(folder + "/" + name, instead);

    /// <summary>The shipped picture folder/name with its side settings.</summary>
    public static Sprite Picture(string folder, string name) => ArtCache.Picture(folder + "/" + name);

    /// <summary>A piece of the game panel, "Images/UI/Game" / name; a missing one is logged once and <paramref name="instead"/> shows.</summary>
    public static Sprite Game(string name, Func<Sprite> instead) => Picture(GameFolder, name, instead);

    /// <summary>A piece of the game panel, "Images/UI/Game" / name.</summary>
    public static Sprite Game(string name) => Picture(GameFolder, name);

    /// <summary>A target's picture, "Images/Target" / its element's texture number.</summary>
    public static Sprite Target(StarBaseInfo star)
    {
        var kind = star?.StarParameter ?? StarParameter.Editor;
        return Picture(ResPath.Image_Target, star?.Texture ?? "0", () => KindIcon(kind));
    }

    /// <summary>A skill's picture, "Images/Skill" / the skill number.</summary>
    public static Sprite Skill(int skill) => Picture(ResPath.Image_Skill, skill.ToString(CultureInfo.InvariantCulture));

    /// <summary>A backpack slot's picture, "Images/Backpack" / the colour number.</summary>
    public static Sprite Backpack(int colour) => Picture(ResPath.Image_Backpack, colour.ToString(CultureInfo.InvariantCulture));

    public static Color ColourOf(StarParameter kind) => ElementKinds.Of(kind).Colour;

    /// <summary>A board element's icon by kind, "Images/Target" / the kind number (the empty cell shows the editor's tile).</summary>
    public static Sprite KindIcon(StarParameter kind) => kind == StarParameter.Editor
        ? Picture("Images/Editor", "0")
        : Picture(ResPath.Image_Target, ((int)kind).ToString(CultureInfo.InvariantCulture));

    /// <summary>The backpack candy of the star colour nearest <paramref name="fill"/>.</summary>
    public static Sprite Gem(Color fill)
    {
        var best = 1;
        var bestDistance = float.MaxValue;
        for (var k = 1; k <= 5; k++)
        {
            var c = ColourOf((StarParameter)k);
            var d = (c.r - fill.r) * (c.r - fill.r) + (c.g - fill.g) * (c.g - fill.g) + (c.b - fill.b) * (c.b - fill.b);
            if (d < bestDistance) { bestDistance = d; best = k; }
        }
        return Backpack(best);
    }

    /// <summary>Darts (3), bomb (4) and magnet (5), the bare icon on a skill button; anything else the skill's badge.</summary>
    public static Sprite SkillIcon(int skill) => skill is >= 3 and <= 5
        ? UiArt.Menu("PanelSkill_" + skill.ToString(CultureInfo.InvariantCulture))
        : Skill(skill);

    /// <summary>The skill button's face.</summary>
    public static Sprite SkillPlate => Game("SkillButton");

    /// <summary>The ring shown around the chosen skill.</summary>
    public static Sprite SelectRing => Game("SkillSelected");

    /// <summary>The little count badge.</summary>
    public static Sprite CountBadge => Game("SkillCount");

    /// <summary>The round pause button.</summary>
    public static Sprite PauseButton => Game("Pause");

    /// <summary>The level flag.</summary>
    public static Sprite Flag => Game("LevelFlag");

    /// <summary>A met target's mark.</summary>
    public static Sprite Check => Game("Complete");

    /// <summary>A backpack socket.</summary>
    public static Sprite Socket => Game("BackpackSlot");

    /// <summary>The press guide's bar.</summary>
    public static Sprite GuideBar => Game("ChargeBar");
}
