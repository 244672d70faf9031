namespace Hopfall.Engine.MonoGame;

/// <summary>Where a picture landed: its page and the top-left of its pixels there (the padding ring lies around it).</summary>
public readonly record struct AtlasSlot(int Page, int X, int Y, int Width, int Height);

/// <summary>
/// Places pictures on square atlas pages with a skyline packer, so sprites from one page can share a
/// draw call. Every picture gets <see cref="Padding"/> pixels on each side, which the uploader fills
/// with copies of its edge pixels so filtering never reaches a neighbour. Places are kept for good:
/// adding more pictures never moves earlier ones, they fill the first page with room.
/// </summary>
public sealed class AtlasPacker
{
    struct Segment
    {
        public int X, Y, Width;
        public Segment(int x, int y, int width) { X = x; Y = y; Width = width; }
    }

    readonly List<List<Segment>> pages = new();

    public int PageSize { get; }
    public int Padding { get; }
    public int PageCount => pages.Count;

    public AtlasPacker(int pageSize = 2048, int padding = 2)
    {
        if (pageSize < 1) throw new ArgumentOutOfRangeException(nameof(pageSize));
        if (padding < 0 || 2 * padding >= pageSize) throw new ArgumentOutOfRangeException(nameof(padding));
        PageSize = pageSize;
        Padding = padding;
    }

    /// <summary>
    /// Pictures that keep a texture of their own: those that cannot fit a page with their padding, and
    /// big ones (over a quarter of a page) that would leave little room for the rest. On 4096 pages a
    /// full-screen background shares; on 2048 pages it stays alone.
    /// </summary>
    public bool StaysAlone(int width, int height)
    {
        if (width <= 0 || height <= 0) return true;
        long w = width + 2L * Padding, h = height + 2L * Padding;
        return w > PageSize || h > PageSize || w * h > (long)PageSize * PageSize / 4;
    }

    /// <summary>Places one picture on the first page with room, opening a page when none has; null for one that stays alone.</summary>
    public AtlasSlot? Add(int width, int height) => StaysAlone(width, height) ? null : Place(width, height);

    /// <summary>
    /// Claims a block of any size that fits a page with its padding (the font's glyph area, which the
    /// font fills itself), where a picture would go; null when it cannot fit a page.
    /// </summary>
    public AtlasSlot? Reserve(int width, int height)
    {
        if (width <= 0 || height <= 0 || width + 2L * Padding > PageSize || height + 2L * Padding > PageSize) return null;
        return Place(width, height);
    }

    AtlasSlot Place(int width, int height)
    {
        int w = width + 2 * Padding, h = height + 2 * Padding;
        for (var p = 0; p < pages.Count; p++)
            if (TryPlace(pages[p], w, h, out var x, out var y))
                return new AtlasSlot(p, x + Padding, y + Padding, width, height);
        var page = new List<Segment> { new(0, 0, PageSize) };
        pages.Add(page);
        TryPlace(page, w, h, out var nx, out var ny);
        return new AtlasSlot(pages.Count - 1, nx + Padding, ny + Padding, width, height);
    }

    /// <summary>
    /// Packs a batch of picture sizes onto fresh pages, tallest first for tighter shelves; the answer is in
    /// the order of <paramref name="sizes"/>, null where a picture stays alone.
    /// </summary>
    public static AtlasSlot?[] Pack(IReadOnlyList<(int Width, int Height)> sizes, int pageSize = 2048, int padding = 2)
    {
        var packer = new AtlasPacker(pageSize, padding);
        var slots = new AtlasSlot?[sizes.Count];
        foreach (var i in TallestFirst(sizes)) slots[i] = packer.Add(sizes[i].Width, sizes[i].Height);
        return slots;
    }

    /// <summary>Indices of <paramref name="sizes"/> tallest first, then widest, then in their given order.</summary>
    public static int[] TallestFirst(IReadOnlyList<(int Width, int Height)> sizes)
    {
        var order = new int[sizes.Count];
        for (var i = 0; i < order.Length; i++) order[i] = i;
        Array.Sort(order, (a, b) =>
        {
            var c = sizes[b].Height.CompareTo(sizes[a].Height);
            if (c != 0) return c;
            c = sizes[b].Width.CompareTo(sizes[a].Width);
            return c != 0 ? c : a.CompareTo(b);
        });
        return order;
    }

    // Skyline, top-down: each segment is a run of columns whose free space starts at row Y. A picture
    // goes where its top ends highest (then leftmost), resting on the tallest segment it spans.
    bool TryPlace(List<Segment> sky, int w, int h, out int bestX, out int bestY)
    {
        bestX = bestY = -1;
        var bestIndex = -1;
        for (var i = 0; i < sky.Count; i++)
        {
            var x = sky[i].X;
            if (x + w > PageSize) break;
            var y = RestingRow(sky, i, w);
            if (y + h > PageSize) continue;
            if (bestIndex < 0 || y < bestY || (y == bestY && x < bestX))
            {
                bestIndex = i; bestX = x; bestY = y;
            }
        }
        if (bestIndex < 0) return false;
        Raise(sky, bestIndex, w, bestY + h);
        return true;
    }

    static int RestingRow(List<Segment> sky, int start, int w)
    {
        var end = sky[start].X + w;
        var y = 0;
        for (var j = start; j < sky.Count && sky[j].X < end; j++) y = Math.Max(y, sky[j].Y);
        return y;
    }

    static void Raise(List<Segment> sky, int index, int w, int top)
    {
        var x = sky[index].X;
        var end = x + w;
        // Cut away the columns the picture now covers, then put one segment at its top in their place.
        var j = index;
        while (j < sky.Count && sky[j].X < end)
        {
            var s = sky[j];
            var sEnd = s.X + s.Width;
            if (sEnd <= end) { sky.RemoveAt(j); continue; }
            sky[j] = new Segment(end, s.Y, sEnd - end);
            break;
        }
        sky.Insert(index, new Segment(x, top, w));
        // Neighbours at the same height become one run.
        for (var k = sky.Count - 1; k > 0; k--)
        {
            if (sky[k - 1].Y != sky[k].Y) continue;
            sky[k - 1] = new Segment(sky[k - 1].X, sky[k - 1].Y, sky[k - 1].Width + sky[k].Width);
            sky.RemoveAt(k);
        }
    }
}
