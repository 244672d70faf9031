using Hopfall.Engine.Rendering;

namespace Hopfall.Engine.MonoGame;

/// <summary>
/// What the window's batch would send for a run of render lists, without a GPU: the glyph area set
/// aside first, pictures placed on atlas pages as they first show (as <see cref="TextureCache"/> places
/// them), and draw calls counted the way <see cref="FrameRenderer"/> counts them.
/// </summary>
public sealed class DrawCallModel
{
    readonly AtlasPacker packer;
    readonly Dictionary<Texture2D, object> placed = new();
    readonly List<object> pages = new();
    readonly object glyphPage;
    readonly List<(int, int)> sizes = new();
    readonly List<Texture2D> fresh = new();

    public DrawCallModel(int pageSize = TextureCache.DefaultPageSize, int padding = TextureCache.DefaultPadding,
        int glyphRows = FontLibrary.GlyphAreaRows)
    {
        packer = new AtlasPacker(pageSize, padding);
        glyphPage = packer.Reserve(pageSize - 2 * padding, glyphRows) is { } slot ? Page(slot.Page) : new object();
        Place(new[] { Texture2D.White });
    }

    public DrawCallCounter Counter { get; } = new();
    public int Pages => pages.Count;
    public int Alone { get; private set; }
    public int BoardSprites { get; private set; }

    /// <summary>The texture a picture is drawn from (a page, or its own), placing it first when new.</summary>
    public object TextureOf(Texture2D texture)
    {
        if (!placed.TryGetValue(texture, out var gpu)) { Place(new[] { texture }); gpu = placed[texture]; }
        return gpu;
    }

    /// <summary>The texture text is drawn from.</summary>
    public object GlyphTexture => glyphPage;

    public void Frame(RenderList list)
    {
        fresh.Clear();
        foreach (var c in list.Commands)
            if (c.Kind == DrawKind.Quad && c.Texture != null && !placed.ContainsKey(c.Texture) && !fresh.Contains(c.Texture)) fresh.Add(c.Texture);
        Place(fresh);

        Counter.BeginFrame();
        BoardSprites = 0;
        Counter.Draw(placed[Texture2D.White], false);
        var clipped = false;
        Rect clip = default;
        foreach (var c in list.Commands)
        {
            if (c.HasClip != clipped || (c.HasClip && !c.Clip.Equals(clip)))
            {
                clipped = c.HasClip;
                clip = c.Clip;
                Counter.BeginBatch();
            }
            var board = c.Owner is Renderer r && r.gameObject.layer != RenderSystem.UiLayer;
            if (c.Kind == DrawKind.Quad)
            {
                if (c.Texture == null) continue;
                Counter.Draw(placed[c.Texture], board);
                if (board) BoardSprites++;
            }
            else if (!string.IsNullOrEmpty(c.Text) && c.FontSize > 0)
            {
                var n = Glyphs(c.Text);
                if (n > 0) Counter.Draw(glyphPage, board, n);
            }
        }
    }

    void Place(IReadOnlyList<Texture2D> textures)
    {
        sizes.Clear();
        foreach (var t in textures) sizes.Add((t.width, t.height));
        foreach (var i in AtlasPacker.TallestFirst(sizes))
        {
            var t = textures[i];
            if (packer.Add(t.width, t.height) is { } slot) placed[t] = Page(slot.Page);
            else { placed[t] = new object(); Alone++; }
        }
    }

    // Blanks have no glyph quad.
    static int Glyphs(string text)
    {
        var n = 0;
        foreach (var ch in text) if (!char.IsWhiteSpace(ch)) n++;
        return n;
    }

    object Page(int page)
    {
        while (pages.Count <= page) pages.Add(new object());
        return pages[page];
    }
}
