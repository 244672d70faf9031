using Hopfall.Engine;

namespace Hopfall;

/// <summary>
/// Pictures that dress the board (ice, bullets, birds, effects, backgrounds). They are optional:
/// a piece without its picture simply draws nothing, and asking for it does not fill the log.
/// </summary>
internal static class BoardArt
{
    public const string BoardFolder = "Images/Board";
    public const string EffectFolder = "Images/Effect";
    public const string LevelMapFolder = ResPath.Image_LevelMap;

    /// <summary>The picture, or none when it is not shipped.</summary>
    public static Sprite? Sprite(string folder, string name)
    {
        if (Resources.ResolveFile(folder + "/" + name, ".png") == null) return null;
        return ResManager.Instance.LoadSprite(folder, name, true);
    }

    /// <summary>A sprite renderer on the object showing the optional picture.</summary>
    public static SpriteRenderer Draw(GameObject go, string folder, string name, int order)
    {
        var sr = go.AddComponent<SpriteRenderer>();
        sr.sprite = Sprite(folder, name);
        sr.sortingOrder = order;
        return sr;
    }
}
