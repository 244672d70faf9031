using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using EngineTexture = Hopfall.Engine.Texture2D;
using GpuTexture = Microsoft.Xna.Framework.Graphics.Texture2D;

namespace Hopfall.Engine.MonoGame;

/// <summary>
/// Uploads engine pictures to the GPU on first use and again when their pixels change. The upload
/// lives in the picture's backend handle. Resolving goes through one place so that atlas pages can
/// later stand in for single pictures (the source rectangle is then moved into the page).
/// </summary>
public sealed class TextureCache : IDisposable
{
    sealed class Upload
    {
        public GpuTexture? Texture;
        public int Version;
        public bool Failed;
    }

    readonly GraphicsDevice device;
    readonly List<GpuTexture> owned = new();
    byte[] scratch = Array.Empty<byte>();

    public TextureCache(GraphicsDevice device) { this.device = device; }

    /// <summary>The GPU texture to draw <paramref name="texture"/> with; null when it cannot be uploaded.</summary>
    public GpuTexture? Resolve(EngineTexture texture, ref Rectangle source)
    {
        if (texture.BackendHandle is Upload up && up.Version == texture.version && (up.Texture != null || up.Failed))
            return up.Texture;
        up = texture.BackendHandle as Upload ?? new Upload();
        texture.BackendHandle = up;
        up.Version = texture.version;
        try
        {
            if (up.Texture == null || up.Texture.Width != texture.width || up.Texture.Height != texture.height)
            {
                if (up.Texture != null) { owned.Remove(up.Texture); up.Texture.Dispose(); }
                up.Texture = new GpuTexture(device, texture.width, texture.height, false, SurfaceFormat.Color);
                owned.Add(up.Texture);
            }
            up.Texture.SetData(Premultiply(texture.pixels), 0, texture.pixels.Length);
            up.Failed = false;
        }
        catch (Exception e)
        {
            if (!up.Failed) EngineLog.Error($"Texture '{texture.name}' ({texture.width}x{texture.height}) could not be uploaded: {e.Message}");
            up.Failed = true;
            up.Texture = null;
        }
        return up.Texture;
    }

    byte[] Premultiply(byte[] rgba)
    {
        if (scratch.Length < rgba.Length) scratch = new byte[rgba.Length];
        PixelConversion.Premultiply(rgba, scratch.AsSpan(0, rgba.Length));
        return scratch;
    }

    public void Dispose()
    {
        foreach (var t in owned) t.Dispose();
        owned.Clear();
    }
}

/// <summary>Pixel format helpers for uploads.</summary>
public static class PixelConversion
{
    /// <summary>RGBA8 with straight alpha → RGBA8 with the colour multiplied by alpha (rounded).</summary>
    public static void Premultiply(ReadOnlySpan<byte> rgba, Span<byte> into)
    {
        if (into.Length < rgba.Length) throw new ArgumentException("target too small", nameof(into));
        for (var i = 0; i + 3 < rgba.Length; i += 4)
        {
            int a = rgba[i + 3];
            if (a == 255)
            {
                into[i] = rgba[i]; into[i + 1] = rgba[i + 1]; into[i + 2] = rgba[i + 2]; into[i + 3] = 255;
            }
            else
            {
                into[i] = (byte)((rgba[i] * a + 127) / 255);
                into[i + 1] = (byte)((rgba[i + 1] * a + 127) / 255);
                into[i + 2] = (byte)((rgba[i + 2] * a + 127) / 255);
                into[i + 3] = (byte)a;
            }
        }
    }
}
