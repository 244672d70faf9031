/*
 * Saves drawn sprites and their textures to a folder and plays them back without the game. Save
 * runs while the game's textures are alive; Load rebuilds them on another device and returns pages
 * and frames, which Draw then takes one frame at a time. A sprite refers to its texture by page
 * number, so frames are only valid with the pages loaded beside them. Numbers are written and
 * parsed in the invariant culture, so a capture reads the same under any locale.
 */
using System.Globalization;
using Hopfall.Engine.MonoGame;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using GpuTexture = Microsoft.Xna.Framework.Graphics.Texture2D;
using XColor = Microsoft.Xna.Framework.Color;
using XVector2 = Microsoft.Xna.Framework.Vector2;

namespace Hopfall.Benchmarks;

/// <summary>
/// Frames the game's renderer drew, written down for a bare program to draw again: one file a frame,
/// one sprite a line, and the atlas pages as raw pixels (read back while the game's device is up).
/// </summary>
public static class CapturedFrames
{
    public readonly record struct Sprite(int Page, XVector2 Position, Rectangle Source, XColor Color, float Rotation, XVector2 Scale, SpriteEffects Effects);

    /// <summary>Writes the frames and their pages; the count of sprites written.</summary>
    public static int Save(IReadOnlyList<List<DrawnSprite>> frames, string dir)
    {
        // The list is shared by all frames, so a texture gets one number, in order of first use,
        // and is written once however many frames draw it.
        var pages = new List<GpuTexture>();
        var count = 0;
        for (var i = 0; i < frames.Count; i++)
        {
            var lines = new List<string>();
            foreach (var s in frames[i])
            {
                var page = pages.IndexOf(s.Texture);
                if (page < 0) { page = pages.Count; pages.Add(s.Texture); }
                lines.Add(FormattableString.Invariant(
                    $"{page} {s.Position.X} {s.Position.Y} {s.Source.X} {s.Source.Y} {s.Source.Width} {s.Source.Height} {s.Color.PackedValue} {s.Rotation} {s.Scale.X} {s.Scale.Y} {(int)s.Effects}"));
            }
            // A frame without sprites still gets its empty file: Load stops at the first missing
            // number, so a gap would cut off the frames after it.
            File.WriteAllLines(Path.Combine(dir, $"frame{i}.txt"), lines);
            count += lines.Count;
        }
        for (var i = 0; i < pages.Count; i++)
        {
            var t = pages[i];
            // Four bytes a pixel, matching the SurfaceFormat.Color texture that Load creates; a
            // 1024 by 1024 page takes 4,194,304 bytes.
            var pixels = new byte[t.Width * t.Height * 4];
            t.GetData(pixels);
            File.WriteAllText(Path.Combine(dir, $"page{i}.size"), FormattableString.Invariant($"{t.Width} {t.Height}"));
            File.WriteAllBytes(Path.Combine(dir, $"page{i}.rgba"), pixels);
        }
        return count;
    }

    /// <summary>The pages as textures of <paramref name="device"/> and the frames' sprites.</summary>
    public static (List<GpuTexture> Pages, List<Sprite[]> Frames) Load(GraphicsDevice device, string dir)
    {
        var pages = new List<GpuTexture>();
        for (var i = 0; File.Exists(Path.Combine(dir, $"page{i}.rgba")); i++)
        {
            var size = File.ReadAllText(Path.Combine(dir, $"page{i}.size")).Split(' ');
            var t = new GpuTexture(device, int.Parse(size[0], CultureInfo.InvariantCulture), int.Parse(size[1], CultureInfo.InvariantCulture), false, SurfaceFormat.Color);
            t.SetData(File.ReadAllBytes(Path.Combine(dir, $"page{i}.rgba")));
            pages.Add(t);
        }
        var frames = new List<Sprite[]>();
        for (var i = 0; File.Exists(Path.Combine(dir, $"frame{i}.txt")); i++)
            frames.Add(File.ReadAllLines(Path.Combine(dir, $"frame{i}.txt")).Select(Parse).ToArray());
        return (pages, frames);
    }

    static Sprite Parse(string line)
    {
        // The field order must match the line Save writes. For example "0 10 20 0 0 64 64
        // 4294967295 0 1 1 0" is page 0 at (10, 20), a 64 by 64 source, opaque white, unrotated,
        // scale 1, no flip.
        var f = line.Split(' ');
        float F(int k) => float.Parse(f[k], CultureInfo.InvariantCulture);
        int I(int k) => int.Parse(f[k], CultureInfo.InvariantCulture);
        return new Sprite(I(0), new XVector2(F(1), F(2)), new Rectangle(I(3), I(4), I(5), I(6)),
            new XColor { PackedValue = uint.Parse(f[7], CultureInfo.InvariantCulture) }, F(8), new XVector2(F(9), F(10)), (SpriteEffects)I(11));
    }

    /// <summary>One frame with one sprite batch, as a bare program would.</summary>
    public static void Draw(GraphicsDevice device, SpriteBatch batch, RasterizerState clipped, List<GpuTexture> pages, Sprite[] sprites)
    {
        device.Clear(XColor.Black);
        device.ScissorRectangle = new Rectangle(0, 0, 540, 960);
        // Deferred mode keeps the order of the calls, so overlapping sprites stack as they were
        // captured. The scissor rectangle takes effect only if the state passed in enables the
        // scissor test.
        batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, DepthStencilState.None, clipped);
        foreach (var s in sprites) batch.Draw(pages[s.Page], s.Position, s.Source, s.Color, s.Rotation, XVector2.Zero, s.Scale, s.Effects, 0f);
        batch.End();
    }
}
