using System.Globalization;
using Hopfall.Engine;

namespace Hopfall;

/// <summary>
/// Pictures that dress the board (ice, bullets, birds, effects, backgrounds). They are optional:
/// a piece without its picture simply draws nothing, and asking for it does not fill the log.
/// Pictures load with their side settings (pivot, nine-slice), so a chest that lifts its lid
/// stays seated on its cell.
/// </summary>
internal static class BoardArt
{
    public const string BoardFolder = "Images/Board";
    public const string EffectFolder = "Images/Effect";
    public const string BackgroundFolder = "Images/Background";
    public const string PlayerFolder = "Images/Player";
    public const string LevelMapFolder = ResPath.Image_LevelMap;

    // Longest frame run an animation folder holds; the search stops at the first gap anyway.
    const int MaxFrames = 24;

    /// <summary>The picture at folder/name, or none when it is not shipped.</summary>
    public static Sprite? Sprite(string folder, string name) => Sprite(folder + "/" + name);

    /// <summary>The picture at the resource path, or none when it is not shipped.</summary>
    public static Sprite? Sprite(string path) => ArtCache.Shipped(path);

    /// <summary>The numbered frames "1", "2", ... of an animation folder, in order; empty when there are none.</summary>
    public static Sprite[] Frames(string folder)
    {
        var frames = new List<Sprite>();
        for (var n = 1; n <= MaxFrames; n++)
        {
            var sprite = Sprite(folder, n.ToString(CultureInfo.InvariantCulture));
            if (sprite == null) break;
            frames.Add(sprite);
        }
        return frames.ToArray();
    }

    /// <summary>Frames first..last (from 1) of an animation folder.</summary>
    public static Sprite[] Frames(string folder, int first, int last)
    {
        var all = Frames(folder);
        var from = Math.Clamp(first - 1, 0, all.Length);
        var to = Math.Clamp(last, from, all.Length);
        return all[from..to];
    }

    /// <summary>A clip over the frames of an animation folder.</summary>
    public static AnimationClip Clip(string name, string folder, float fps, bool loop) => new(name, Frames(folder), fps, loop);

    /// <summary>A clip that shows one still picture (an animator state at rest).</summary>
    public static AnimationClip Still(string name, Sprite? picture) =>
        new(name, picture == null ? Array.Empty<Sprite>() : new[] { picture }, 1f, true);

    /// <summary>A sprite renderer on the object showing the optional picture.</summary>
    public static SpriteRenderer Draw(GameObject go, string folder, string name, int order) => Draw(go, Sprite(folder, name), order);

    /// <summary>A sprite renderer on the object showing the picture (none draws nothing).</summary>
    public static SpriteRenderer Draw(GameObject go, Sprite? sprite, int order)
    {
        var sr = go.GetComponent<SpriteRenderer>() ?? go.AddComponent<SpriteRenderer>();
        sr.sprite = sprite;
        sr.sortingOrder = order;
        return sr;
    }

    /// <summary>A looping frame animation on the object, starting on its first frame.</summary>
    public static Animator Animate(GameObject go, string folder, float fps, int order, bool loop = true)
    {
        var clip = Clip(go.name, folder, fps, loop);
        Draw(go, clip.frames.FirstOrDefault(), order);
        var controller = new AnimatorController(go.name);
        controller.AddState(clip.name, clip, loop: loop, isDefault: true);
        var animator = go.AddComponent<Animator>();
        animator.controller = controller;
        return animator;
    }
}
