using FontStashSharp;
using Hopfall.Engine.Rendering;
using Microsoft.Xna.Framework;
using GpuTexture = Microsoft.Xna.Framework.Graphics.Texture2D;

namespace Hopfall.Engine.MonoGame;

/// <summary>
/// The game's font, rasterised on demand at a few pixel sizes. It also measures text for layout
/// (installed as <see cref="Engine.Fonts"/>), so layout and drawing agree on glyph widths.
/// </summary>
public sealed class FontLibrary : IFontMetrics, IDisposable
{
    readonly FontSystem? system;
    readonly Dictionary<int, DynamicSpriteFont> bySize = new();
    readonly ApproximateFontMetrics fallback = new();
    Func<GlyphArea?>? openArea;

    /// <summary>Rows of the glyph area on the atlas: room for the panel's sizes of Latin and Chinese text.</summary>
    public const int GlyphAreaRows = 512;

    public bool IsLoaded => system != null;

    FontLibrary(FontSystem? system) { this.system = system; }

    /// <summary>Loads the files that exist, in order; with none the library measures approximately and draws no text.</summary>
    public static FontLibrary Load(IReadOnlyList<string> files)
    {
        FontSystem? system = null;
        foreach (var file in files)
        {
            try
            {
                var bytes = File.ReadAllBytes(file);
                system ??= new FontSystem(new FontSystemSettings
                {
                    TextureWidth = 2048,
                    TextureHeight = 2048,
                    PremultiplyAlpha = true,
                });
                system.AddFont(bytes);
            }
            catch (Exception e)
            {
                EngineLog.Error($"Font '{file}' could not be loaded: {e.Message}");
            }
        }
        if (system == null) EngineLog.Error("No font could be loaded; text is not drawn");
        return new FontLibrary(system);
    }

    /// <summary>
    /// Renders glyphs into areas handed out by <paramref name="open"/> (blocks of the picture atlas), asking
    /// for another whenever the current one is full. Where it has none the font opens a texture of its own.
    /// Call before any text is drawn.
    /// </summary>
    public void RenderGlyphsInto(Func<GlyphArea?> open)
    {
        if (system == null) return;
        if (openArea == null) system.CurrentAtlasFull += OnAtlasFull;
        openArea = open;
        UseNextArea();
    }

    void OnAtlasFull(object? sender, EventArgs e) => UseNextArea();

    void UseNextArea()
    {
        try
        {
            if (openArea?.Invoke() is { } area) system!.SetFontAtlas(GlyphAtlas.Over(area.Texture, area.Area));
        }
        catch (Exception e)
        {
            EngineLog.Error($"The glyph area could not be used: {e.Message}");
        }
    }

    /// <summary>The font rasterised at <paramref name="pixelSize"/> (use <see cref="FontSizes.Quantize"/> first).</summary>
    public DynamicSpriteFont? Get(int pixelSize)
    {
        if (system == null || pixelSize <= 0) return null;
        if (bySize.TryGetValue(pixelSize, out var font)) return font;
        try { font = system.GetFont(pixelSize); }
        catch (Exception e) { EngineLog.Error($"Font size {pixelSize} failed: {e.Message}"); return null; }
        bySize[pixelSize] = font;
        return font;
    }

    public float MeasureWidth(string text, float size)
    {
        if (string.IsNullOrEmpty(text) || size <= 0) return 0;
        var q = FontSizes.Quantize(size);
        var font = Get(q);
        if (font == null) return fallback.MeasureWidth(text, size);
        try { return font.MeasureString(text).X * size / q; }
        catch (Exception e) { EngineLog.Error($"Measuring text failed: {e.Message}"); return fallback.MeasureWidth(text, size); }
    }

    public float LineHeight(float size)
    {
        if (size <= 0) return 0;
        var q = FontSizes.Quantize(size);
        var font = Get(q);
        return font == null ? fallback.LineHeight(size) : font.LineHeight * size / q;
    }

    public void Dispose() => system?.Dispose();
}

/// <summary>Glyph atlases that cover only part of a texture.</summary>
public static class GlyphAtlas
{
    /// <summary>
    /// A glyph atlas that places glyphs only inside <paramref name="area"/> of <paramref name="texture"/>:
    /// the columns left of it and the rows above it are marked taken, and it ends at the area's right and bottom.
    /// </summary>
    public static FontAtlas Over(GpuTexture? texture, Rectangle area)
    {
        if (area.X < 0 || area.Y < 0 || area.Width <= 0 || area.Height <= 0) throw new ArgumentOutOfRangeException(nameof(area));
        var atlas = new FontAtlas(area.Right, area.Bottom, 256, texture);
        var node = 0;
        if (area.X > 0) atlas.AddSkylineLevel(node++, 0, 0, area.X, area.Bottom);
        if (area.Y > 0) atlas.AddSkylineLevel(node, area.X, 0, area.Width, area.Y);
        return atlas;
    }
}
