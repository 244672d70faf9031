using System.Numerics;

namespace Hopfall.Engine.Rendering;

/// <summary>Named sorting layers, drawn in the order they are defined ("Default" is 0).</summary>
public static class SortingLayers
{
    static readonly List<string> names = new() { "Default" };
    static readonly object gate = new();

    public static int ValueOf(string name)
    {
        lock (gate)
        {
            var i = names.IndexOf(name);
            if (i >= 0) return i;
            names.Add(name);
            return names.Count - 1;
        }
    }

    public static string NameOf(int value) { lock (gate) return value >= 0 && value < names.Count ? names[value] : "Default"; }

    /// <summary>Defines the drawing order of layers; earlier names draw first.</summary>
    public static void Define(params string[] order) { foreach (var n in order) ValueOf(n); }
}

/// <summary>Something drawn in the world through a camera (sprites, particles, lines).</summary>
public abstract class Renderer : Behaviour
{
    public int sortingOrder;
    public int sortingLayer;
    [NonCloned] internal long drawSequence;
    [NonCloned] internal bool registered;

    public string sortingLayerName
    {
        get => SortingLayers.NameOf(sortingLayer);
        set => sortingLayer = SortingLayers.ValueOf(value);
    }

    /// <summary>Emits draw commands. Only called while enabled and active.</summary>
    protected internal abstract void Render(RenderContext ctx);

    internal override void InternalEnable() => Engine.Current.Rendering.Register(this);
    internal override void InternalDisable() => Engine.Current.Rendering.Unregister(this);
    internal override void InternalDestroy() => Engine.Current.Rendering.Unregister(this);
}

/// <summary>A canvas as the render system sees it: one sorting order, draws its own graphics.</summary>
public interface ICanvasDrawer
{
    int SortingOrder { get; }
    bool IsVisible { get; }
    void Draw(RenderContext ctx);
}

/// <summary>What a renderer or canvas draws into.</summary>
public sealed class RenderContext
{
    readonly Stack<Rect> clips = new();
    internal RenderList list = null!;
    internal object? owner;

    public Camera? Camera { get; internal set; }
    /// <summary>World units → reference-screen pixels for the current camera.</summary>
    public Matrix3x2 WorldToScreen { get; internal set; } = Matrix3x2.Identity;
    public IFontMetrics Fonts { get; internal set; } = null!;

    public void PushClip(Rect screenRect)
    {
        clips.Push(clips.Count > 0 ? Rect.Intersect(clips.Peek(), screenRect) : screenRect);
    }

    public void PopClip() { if (clips.Count > 0) clips.Pop(); }

    internal void ResetClips() => clips.Clear();

    internal bool CurrentClip(out Rect clip)
    {
        if (clips.Count > 0) { clip = clips.Peek(); return true; }
        clip = default;
        return false;
    }

    public void DrawQuad(Texture2D texture, Rect source, Matrix3x2 unitToScreen, Color color)
    {
        if (color.a <= 0) return;
        var cmd = new DrawCommand
        {
            Kind = DrawKind.Quad, Texture = texture, Source = source, Transform = unitToScreen, Color = color, Owner = owner,
        };
        if (clips.Count > 0) { cmd.HasClip = true; cmd.Clip = clips.Peek(); }
        list.Commands.Add(cmd);
    }

    /// <summary>A sprite placed by a world (or screen) matrix: the matrix maps sprite-local units to screen.</summary>
    public void DrawSprite(Sprite sprite, Matrix3x2 localToScreen, Color color, bool flipX = false, bool flipY = false)
    {
        var size = sprite.worldSize;
        var offset = -sprite.pivot * size;
        var unit = Matrix3x2.CreateScale(flipX ? -size.X : size.X, flipY ? -size.Y : size.Y)
                 * Matrix3x2.CreateTranslation(flipX ? offset.X + size.X : offset.X, flipY ? offset.Y + size.Y : offset.Y);
        DrawQuad(sprite.texture, sprite.rect, unit * localToScreen, color);
    }

    /// <summary>A single line of text; <paramref name="textToScreen"/> maps text space (y down) to screen.</summary>
    public void DrawText(string text, float fontSize, Matrix3x2 textToScreen, Color color)
    {
        if (string.IsNullOrEmpty(text) || color.a <= 0) return;
        var cmd = new DrawCommand
        {
            Kind = DrawKind.Text, Text = text, FontSize = fontSize, Transform = textToScreen, Color = color,
            Texture = null!, Owner = owner,
        };
        if (clips.Count > 0) { cmd.HasClip = true; cmd.Clip = clips.Peek(); }
        list.Commands.Add(cmd);
    }

    internal void SetOwner(object? o) => owner = o;

    /// <summary>Canvases drawn afresh and canvases that handed in their kept list (tests and benchmarks count them).</summary>
    internal int canvasesDrawn, canvasesReused;
    /// <summary>Subtrees of canvases drawn afresh that handed in their part of the last draw.</summary>
    internal int subtreesReused;
}
