using FontStashSharp;
using Hopfall.Engine.Rendering;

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
