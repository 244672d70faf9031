using System.Numerics;

namespace Hopfall.Engine;

/// <summary>A picture in memory: RGBA8 pixels, first row at the top (as in a PNG).</summary>
public sealed class Texture2D
{
    static int nextId;

    public int id { get; } = Interlocked.Increment(ref nextId);
    public string name { get; set; } = "";
    public int width { get; }
    public int height { get; }
    /// <summary>RGBA8 pixel data, width × height × 4 bytes, straight (not premultiplied) alpha. Writable: a
    /// texture that shares another's decoded pixels takes a copy of its own here first.</summary>
    public byte[] pixels
    {
        get
        {
            if (borrowed)
            {
                data = (byte[])data.Clone();
                borrowed = false;
            }
            return data;
        }
    }
    byte[] data;
    bool borrowed;
    /// <summary>Filled in by the window backend with its own texture object.</summary>
    public object? BackendHandle { get; set; }
    /// <summary>Bumped when pixels change so the backend re-uploads.</summary>
    public int version { get; private set; }

    public Texture2D(int width, int height, byte[]? pixels = null)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width));
        this.width = width;
        this.height = height;
        data = pixels ?? new byte[width * height * 4];
        if (data.Length != width * height * 4) throw new ArgumentException("pixel buffer size does not match");
    }

    /// <summary>The pixel array read now, not to be written: textures that share decoded pixels share it, until one writes.</summary>
    internal byte[] PixelsRead => data;

    /// <summary>A texture over pixels that others read too; they are copied before its first write.</summary>
    internal static Texture2D Sharing(int width, int height, byte[] pixels) => new(width, height, pixels) { borrowed = true };

    public Color GetPixel(int x, int y)
    {
        var i = (y * width + x) * 4;
        return Color.FromBytes(data[i], data[i + 1], data[i + 2], data[i + 3]);
    }

    public byte GetAlpha(int x, int y) => data[(y * width + x) * 4 + 3];

    public void SetPixel(int x, int y, Color c)
    {
        var i = (y * width + x) * 4;
        pixels[i] = (byte)Math.Clamp((int)MathF.Round(c.r * 255), 0, 255);
        pixels[i + 1] = (byte)Math.Clamp((int)MathF.Round(c.g * 255), 0, 255);
        pixels[i + 2] = (byte)Math.Clamp((int)MathF.Round(c.b * 255), 0, 255);
        pixels[i + 3] = (byte)Math.Clamp((int)MathF.Round(c.a * 255), 0, 255);
    }

    public void MarkChanged() => version++;

    static Texture2D? white;
    /// <summary>A 1 × 1 white picture for plain coloured quads.</summary>
    public static Texture2D White => white ??= new Texture2D(1, 1, new byte[] { 255, 255, 255, 255 }) { name = "white" };
}

/// <summary>
/// A region of a texture drawn as one picture. <see cref="rect"/> is in texture pixels with the
/// origin at the top-left; <see cref="pivot"/> is normalised with (0,0) at the bottom-left.
/// </summary>
public sealed class Sprite
{
    public string name { get; set; } = "";
    public Texture2D texture { get; }
    public Rect rect { get; }
    public Vector2 pivot { get; }
    public float pixelsPerUnit { get; }
    /// <summary>Nine-slice borders in pixels: left, bottom, right, top.</summary>
    public Vector4 border { get; }

    public Sprite(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f, Vector4 border = default)
    {
        this.texture = texture;
        this.rect = rect;
        this.pivot = pivot;
        this.pixelsPerUnit = pixelsPerUnit <= 0 ? 100f : pixelsPerUnit;
        this.border = border;
        name = texture.name;
    }

    public static Sprite Create(Texture2D texture, float pixelsPerUnit = 100f) =>
        new(texture, new Rect(0, 0, texture.width, texture.height), new Vector2(0.5f, 0.5f), pixelsPerUnit);

    /// <summary>Size in world units.</summary>
    public Vector2 worldSize => new(rect.width / pixelsPerUnit, rect.height / pixelsPerUnit);
}
