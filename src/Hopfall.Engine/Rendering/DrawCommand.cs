using System.Numerics;

namespace Hopfall.Engine.Rendering;

public enum DrawKind { Quad, Text }

/// <summary>
/// One thing to draw, in reference-screen pixels (origin bottom-left, y up).
/// Quad: <see cref="Transform"/> maps the unit square ((0,0) bottom-left .. (1,1) top-right) of the
/// <see cref="Source"/> region onto the screen. Text: it maps text space (pixels, origin at the
/// top-left of the first line, y down) onto the screen.
/// </summary>
public struct DrawCommand
{
    public DrawKind Kind;
    public Texture2D Texture;
    /// <summary>Region of the texture in pixels, origin top-left.</summary>
    public Rect Source;
    public Matrix3x2 Transform;
    public Color Color;
    public string? Text;
    public float FontSize;
    public bool HasClip;
    public Rect Clip;
    /// <summary>Which renderer or graphic issued the command (for tests and debugging).</summary>
    public object? Owner;
}

/// <summary>The draw commands of one frame, in painter's order.</summary>
public sealed class RenderList
{
    public readonly List<DrawCommand> Commands = new(1024);
    public Color ClearColor = Color.black;

    public void Clear() { Commands.Clear(); ClearColor = Color.black; }
    public int Count => Commands.Count;
}

/// <summary>Measures text for layout; the backend's real font replaces the approximation.</summary>
public interface IFontMetrics
{
    float MeasureWidth(string text, float size);
    float LineHeight(float size);
}

/// <summary>Headless stand-in: CJK full width, Latin a little over half.</summary>
public sealed class ApproximateFontMetrics : IFontMetrics
{
    public float MeasureWidth(string text, float size)
    {
        float w = 0;
        foreach (var ch in text)
            w += ch == ' ' ? 0.3f * size : ch >= 0x2E80 ? size : 0.55f * size;
        return w;
    }

    public float LineHeight(float size) => size * 1.25f;
}
