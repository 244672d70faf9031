using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Hopfall.Engine.Rendering;
using EngineTexture = Hopfall.Engine.Texture2D;
using GpuTexture = Microsoft.Xna.Framework.Graphics.Texture2D;

namespace Hopfall.Engine.MonoGame;

/// <summary>
/// Uploads engine pictures to the GPU on first use and again when their pixels change. Pictures share
/// atlas pages (placed by <see cref="AtlasPacker"/>, each with an edge ring against bleeding), so that
/// consecutive sprites from one page draw in one batch call; big pictures keep a texture of their own.
/// Pages are 4096 square where the device allows (backgrounds then share them too), else 2048; the
/// first page also holds the font's glyph area (<see cref="OpenGlyphArea"/>).
/// The files stay one picture each: pages are filled here, as pictures are first drawn. Places are kept
/// for the whole run, so a picture never moves once drawn.
/// </summary>
public sealed class TextureCache : IDisposable
{
    sealed class Upload
    {
        public TextureCache? Owner;
        public GpuTexture? Texture;
        public AtlasSlot? Slot;
        public int Version;
        public bool Failed;
    }

    readonly GraphicsDevice device;
    readonly AtlasPacker packer;
    readonly List<GpuTexture> pages = new();
    readonly List<GpuTexture> alone = new();
    readonly List<EngineTexture> pending = new();
    readonly List<(int Width, int Height)> pendingSizes = new();
    byte[] scratch = Array.Empty<byte>();
    byte[] padded = Array.Empty<byte>();

    public const int DefaultPageSize = 4096;
    public const int DefaultPadding = 2;

    public TextureCache(GraphicsDevice device, int pageSize = DefaultPageSize, int padding = DefaultPadding)
    {
        this.device = device;
        packer = new AtlasPacker(Math.Min(pageSize, MaxTextureSize(device)), padding);
    }

    /// <summary>Atlas pages in use.</summary>
    public int PageCount => pages.Count;
    /// <summary>Pictures with a texture of their own.</summary>
    public int AloneCount => alone.Count;

    /// <summary>
    /// Sets aside a full-width block of <paramref name="rows"/> rows on an atlas page (with its edge ring)
    /// for the font to render glyphs into, cleared to transparent; pictures never land there. Opened before
    /// the first frame it heads the first page, so text shares a texture with the pictures drawn around it.
    /// Null when no page can hold it.
    /// </summary>
    public GlyphArea? OpenGlyphArea(int rows)
    {
        try
        {
            if (packer.Reserve(packer.PageSize - 2 * packer.Padding, rows) is not { } slot) return null;
            while (pages.Count <= slot.Page) pages.Add(new GpuTexture(device, packer.PageSize, packer.PageSize, false, SurfaceFormat.Color));
            var p = packer.Padding;
            var area = new Rectangle(slot.X - p, slot.Y - p, slot.Width + 2 * p, slot.Height + 2 * p);
            // A fresh texture's contents are undefined; the gaps between glyphs must be see-through.
            var clear = new byte[area.Width * area.Height * 4];
            pages[slot.Page].SetData(0, area, clear, 0, clear.Length);
            return new GlyphArea(pages[slot.Page], area);
        }
        catch (Exception e)
        {
            EngineLog.Error($"No room for glyphs on the atlas: {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// Uploads every picture that <paramref name="list"/> draws and that is not on the GPU yet, tallest
    /// first, so pictures that first show together are packed together.
    /// </summary>
    public void Prepare(RenderList list)
    {
        pending.Clear();
        var commands = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list.Commands);
        for (var i = 0; i < commands.Length; i++)
        {
            var tex = commands[i].Texture;
            if (commands[i].Kind != DrawKind.Quad || tex == null || IsCurrent(tex) || pending.Contains(tex)) continue;
            pending.Add(tex);
        }
        if (pending.Count == 0) return;
        pendingSizes.Clear();
        foreach (var t in pending) pendingSizes.Add((t.width, t.height));
        foreach (var i in AtlasPacker.TallestFirst(pendingSizes)) Bring(pending[i]);
        pending.Clear();
    }

    /// <summary>
    /// The GPU texture to draw <paramref name="texture"/> with, with <paramref name="source"/> (picture
    /// pixels) moved to where the picture lies on it; null when it cannot be uploaded.
    /// </summary>
    public GpuTexture? Resolve(EngineTexture texture, ref Rectangle source)
    {
        var up = IsCurrent(texture) ? (Upload)texture.BackendHandle! : Bring(texture);
        if (up.Texture == null) return null;
        if (up.Slot is { } slot)
        {
            // On a page a source past the picture's edge would show its neighbours.
            if (source.X < 0 || source.Y < 0 || source.Right > slot.Width || source.Bottom > slot.Height)
                source = Rectangle.Intersect(source, new Rectangle(0, 0, slot.Width, slot.Height));
            if (source.Width <= 0 || source.Height <= 0) return null;
            source.X += slot.X;
            source.Y += slot.Y;
        }
        return up.Texture;
    }

    bool IsCurrent(EngineTexture texture) =>
        texture.BackendHandle is Upload up && up.Owner == this && up.Version == texture.version && (up.Texture != null || up.Failed);

    Upload Bring(EngineTexture texture)
    {
        // A handle from another window's device is of no use here.
        var up = texture.BackendHandle is Upload mine && mine.Owner == this ? mine : new Upload { Owner = this };
        texture.BackendHandle = up;
        up.Version = texture.version;
        try
        {
            if (up.Texture == null && !up.Failed && packer.Add(texture.width, texture.height) is { } slot)
            {
                while (pages.Count <= slot.Page) pages.Add(new GpuTexture(device, packer.PageSize, packer.PageSize, false, SurfaceFormat.Color));
                up.Slot = slot;
                up.Texture = pages[slot.Page];
            }
            if (up.Slot is { } s) UploadToPage(texture, up.Texture!, s);
            else UploadAlone(texture, up);
            up.Failed = false;
        }
        catch (Exception e)
        {
            if (!up.Failed) EngineLog.Error($"Texture '{texture.name}' ({texture.width}x{texture.height}) could not be uploaded: {e.Message}");
            up.Failed = true;
            up.Texture = null;
            up.Slot = null;
        }
        return up;
    }

    void UploadAlone(EngineTexture texture, Upload up)
    {
        if (up.Texture == null || up.Texture.Width != texture.width || up.Texture.Height != texture.height)
        {
            if (up.Texture != null) { alone.Remove(up.Texture); up.Texture.Dispose(); }
            up.Texture = new GpuTexture(device, texture.width, texture.height, false, SurfaceFormat.Color);
            alone.Add(up.Texture);
        }
        up.Texture.SetData(Premultiply(texture.pixels), 0, texture.pixels.Length);
    }

    void UploadToPage(EngineTexture texture, GpuTexture page, AtlasSlot slot)
    {
        var p = packer.Padding;
        int w = slot.Width + 2 * p, h = slot.Height + 2 * p;
        var count = w * h * 4;
        if (padded.Length < count) padded = new byte[count];
        AtlasPixels.Extrude(Premultiply(texture.pixels).AsSpan(0, texture.pixels.Length), slot.Width, slot.Height, p, padded.AsSpan(0, count));
        page.SetData(0, new Rectangle(slot.X - p, slot.Y - p, w, h), padded, 0, count);
    }

    byte[] Premultiply(byte[] rgba)
    {
        if (scratch.Length < rgba.Length) scratch = new byte[rgba.Length];
        PixelConversion.Premultiply(rgba, scratch.AsSpan(0, rgba.Length));
        return scratch;
    }

    static int MaxTextureSize(GraphicsDevice device) => device.GraphicsProfile == GraphicsProfile.HiDef ? 4096 : 2048;

    public void Dispose()
    {
        foreach (var t in pages) t.Dispose();
        foreach (var t in alone) t.Dispose();
        pages.Clear();
        alone.Clear();
    }
}

/// <summary>A block of an atlas page given over to the font's glyphs.</summary>
public readonly record struct GlyphArea(GpuTexture Texture, Rectangle Area);

/// <summary>Builds the block a picture occupies on an atlas page.</summary>
public static class AtlasPixels
{
    /// <summary>
    /// Copies a <paramref name="width"/> × <paramref name="height"/> RGBA8 picture into the middle of a block
    /// <paramref name="padding"/> pixels larger on every side, repeating its edge pixels outwards, so
    /// filtering at the picture's edge sees what a clamped single texture would.
    /// </summary>
    public static void Extrude(ReadOnlySpan<byte> rgba, int width, int height, int padding, Span<byte> into)
    {
        int w = width + 2 * padding, h = height + 2 * padding;
        if (rgba.Length < width * height * 4) throw new ArgumentException("picture too small", nameof(rgba));
        if (into.Length < w * h * 4) throw new ArgumentException("target too small", nameof(into));
        var src = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(rgba);
        var dst = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(into);
        for (var y = 0; y < h; y++)
        {
            var sy = Math.Clamp(y - padding, 0, height - 1);
            var from = src.Slice(sy * width, width);
            var row = dst.Slice(y * w, w);
            row[..padding].Fill(from[0]);
            from.CopyTo(row.Slice(padding, width));
            row[(padding + width)..].Fill(from[width - 1]);
        }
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
