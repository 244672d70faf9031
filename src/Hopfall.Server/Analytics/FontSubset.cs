/*
 * Rebuilds a TrueType font in memory around a chosen set of characters. Make finds its tables with
 * ReadDirectory, maps characters to glyphs with ReadCmap, and follows Components until every part
 * of a composite glyph reached from a character is kept too. It then gives the kept glyphs new
 * dense ids, and Renumber, Cmap4 and the rewritten loca and hmtx must all agree on those ids.
 * Write lays the tables out last, because its checksums cover finished bytes. Nothing is shared
 * between calls, and the source array is only read.
 */
using System.Buffers.Binary;
using System.Text;

namespace Hopfall.Server.Analytics;

/// <summary>
/// Cuts a TrueType font (glyf outlines) down to the glyphs of a set of characters, so a page can carry the few
/// hundred glyphs it shows instead of a whole Chinese font. Keeps the outlines, advances and names; leaves out
/// layout and vertical tables, which a page of plain horizontal text does not need.
/// </summary>
public static class FontSubset
{
    /// <summary>
    /// Characters above 0xFFFF, or without a glyph in the font, are left out silently, so the
    /// result may cover fewer characters than asked for. Duplicates count once.
    /// </summary>
    public static byte[] Make(byte[] font, IEnumerable<int> codePoints)
    {
        var tables = ReadDirectory(font);
        ReadOnlySpan<byte> T(string tag) => tables.TryGetValue(tag, out var r)
            ? font.AsSpan(r.Offset, r.Length) : throw new InvalidDataException("font has no " + tag + " table");
        var head = T("head");
        var longLoca = BinaryPrimitives.ReadInt16BigEndian(head[50..]) == 1;
        var numGlyphs = BinaryPrimitives.ReadUInt16BigEndian(T("maxp")[4..]);
        var numMetrics = BinaryPrimitives.ReadUInt16BigEndian(T("hhea")[34..]);
        var loca = T("loca").ToArray();
        // Glyph g occupies the bytes from GlyphStart(g) up to GlyphStart(g + 1), so g must stay
        // below numGlyphs. The short form of loca stores half the offset: a stored 300 means byte
        // 600.
        int GlyphStart(int g) => longLoca ? (int)BinaryPrimitives.ReadUInt32BigEndian(loca.AsSpan(g * 4)) : BinaryPrimitives.ReadUInt16BigEndian(loca.AsSpan(g * 2)) * 2;
        var glyf = tables["glyf"];
        var cmap = ReadCmap(T("cmap"));

        var chars = new SortedDictionary<int, int>();
        foreach (var cp in codePoints.Distinct())
            if (cp <= 0xFFFF && cmap.TryGetValue(cp, out var g) && g < numGlyphs) chars[cp] = g;
        // Glyph 0 is what a reader shows for an unmapped character. It has to stay, and being the
        // smallest id it also stays number 0 after renumbering.
        var keep = new SortedSet<int> { 0 };
        var todo = new Stack<int>(chars.Values);
        while (todo.Count > 0)
        {
            var g = todo.Pop();
            // A glyph is expanded only the first time it is added, so shared parts are read once
            // and composites that refer to each other cannot loop forever.
            if (!keep.Add(g)) continue;
            foreach (var part in Components(font.AsSpan(glyf.Offset + GlyphStart(g), GlyphStart(g + 1) - GlyphStart(g))))
                if (part < numGlyphs && !keep.Contains(part)) todo.Push(part);
        }
        // Ascending order keeps neighbouring glyphs neighbours where nothing between them was
        // dropped, which gives Cmap4 longer runs. Keeping 0, 5 and 9 gives 0→0, 5→1, 9→2.
        var order = keep.ToArray();
        var newId = new Dictionary<int, int>();
        for (var i = 0; i < order.Length; i++) newId[order[i]] = i;

        var outGlyf = new MemoryStream();
        var outLoca = new byte[(order.Length + 1) * 4];
        var hmtx = T("hmtx");
        var outHmtx = new byte[order.Length * 4];
        for (var i = 0; i < order.Length; i++)
        {
            var g = order[i];
            // The start is noted before the outline is written. A glyph with no outline, such as a
            // space, thus gets the same offset as the one after it, which is how loca marks it
            // empty.
            BinaryPrimitives.WriteUInt32BigEndian(outLoca.AsSpan(i * 4), (uint)outGlyf.Length);
            var data = font.AsSpan(glyf.Offset + GlyphStart(g), GlyphStart(g + 1) - GlyphStart(g)).ToArray();
            Renumber(data, newId);
            outGlyf.Write(data);
            while (outGlyf.Length % 4 != 0) outGlyf.WriteByte(0);
            // Only the first numMetrics glyphs have a 4-byte pair of advance and left bearing;
            // later ones reuse the last advance and store a 2-byte bearing. With numMetrics 3,
            // glyph 5 takes its advance from byte 8 and its bearing from byte 12 + 2 * 2 = 16.
            var advance = BinaryPrimitives.ReadUInt16BigEndian(hmtx[(Math.Min(g, numMetrics - 1) * 4)..]);
            var lsb = g < numMetrics ? BinaryPrimitives.ReadInt16BigEndian(hmtx[(g * 4 + 2)..]) : BinaryPrimitives.ReadInt16BigEndian(hmtx[(numMetrics * 4 + (g - numMetrics) * 2)..]);
            BinaryPrimitives.WriteUInt16BigEndian(outHmtx.AsSpan(i * 4), advance);
            BinaryPrimitives.WriteInt16BigEndian(outHmtx.AsSpan(i * 4 + 2), lsb);
        }
        // The extra entry gives the last glyph its end.
        BinaryPrimitives.WriteUInt32BigEndian(outLoca.AsSpan(order.Length * 4), (uint)outGlyf.Length);

        var outHead = head.ToArray();
        // The whole-file checksum adjustment must be zero while sums are taken; Write fills it in
        // at the end.
        BinaryPrimitives.WriteUInt32BigEndian(outHead.AsSpan(8), 0);
        // outLoca holds 32-bit offsets whatever the source used, so the format flag has to say so.
        BinaryPrimitives.WriteInt16BigEndian(outHead.AsSpan(50), 1);
        var outHhea = T("hhea").ToArray();
        // outHmtx has a full pair for every glyph, so the metric count equals the glyph count.
        BinaryPrimitives.WriteUInt16BigEndian(outHhea.AsSpan(34), (ushort)order.Length);
        var outMaxp = T("maxp").ToArray();
        BinaryPrimitives.WriteUInt16BigEndian(outMaxp.AsSpan(4), (ushort)order.Length);
        var outPost = T("post")[..32].ToArray();
        BinaryPrimitives.WriteUInt32BigEndian(outPost, 0x00030000); // no glyph names

        var result = new SortedDictionary<string, byte[]>(StringComparer.Ordinal)
        {
            ["OS/2"] = T("OS/2").ToArray(), ["cmap"] = Cmap4(chars.ToDictionary(c => c.Key, c => newId[c.Value])),
            ["glyf"] = outGlyf.ToArray(), ["head"] = outHead, ["hhea"] = outHhea, ["hmtx"] = outHmtx, ["loca"] = outLoca,
            ["maxp"] = outMaxp, ["name"] = T("name").ToArray(), ["post"] = outPost,
        };
        return Write(result);
    }

    /// <summary>Character → glyph of a font, and the outline bytes of one glyph (to check a subset against its source).</summary>
    internal static (Dictionary<int, int> Map, Func<int, byte[]> Glyph) Read(byte[] font)
    {
        var tables = ReadDirectory(font);
        var map = ReadCmap(font.AsSpan(tables["cmap"].Offset, tables["cmap"].Length));
        var head = tables["head"];
        var longLoca = BinaryPrimitives.ReadInt16BigEndian(font.AsSpan(head.Offset + 50)) == 1;
        var loca = tables["loca"].Offset;
        var glyf = tables["glyf"].Offset;
        int At(int g) => longLoca ? (int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(loca + g * 4)) : BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(loca + g * 2)) * 2;
        // Offsets are looked up at each call, so the function keeps the font array alive; each
        // call returns a new copy of the bytes.
        return (map, g => font.AsSpan(glyf + At(g), At(g + 1) - At(g)).ToArray());
    }

    static Dictionary<string, (int Offset, int Length)> ReadDirectory(byte[] font)
    {
        var s = font.AsSpan();
        if (BinaryPrimitives.ReadUInt32BigEndian(s) != 0x00010000) throw new InvalidDataException("not a TrueType font");
        var count = BinaryPrimitives.ReadUInt16BigEndian(s[4..]);
        var tables = new Dictionary<string, (int, int)>(StringComparer.Ordinal);
        for (var i = 0; i < count; i++)
        {
            var e = s.Slice(12 + 16 * i, 16);
            var offset = (int)BinaryPrimitives.ReadUInt32BigEndian(e[8..]);
            var length = (int)BinaryPrimitives.ReadUInt32BigEndian(e[12..]);
            // An offset or length of 2^31 or more turns negative in the cast and is refused here.
            // The sum is taken as long so that it cannot overflow past the test.
            if (offset < 0 || length < 0 || (long)offset + length > font.Length) throw new InvalidDataException("font table out of the file");
            tables[Encoding.ASCII.GetString(e[..4])] = (offset, length);
        }
        return tables;
    }

    /// <summary>Character → glyph from the Unicode subtable (format 12 preferred, else format 4).</summary>
    static Dictionary<int, int> ReadCmap(ReadOnlySpan<byte> cmap)
    {
        var map = new Dictionary<int, int>();
        var count = BinaryPrimitives.ReadUInt16BigEndian(cmap[2..]);
        int best = -1, bestFormat = 0;
        for (var i = 0; i < count; i++)
        {
            var platform = BinaryPrimitives.ReadUInt16BigEndian(cmap[(4 + 8 * i)..]);
            var encoding = BinaryPrimitives.ReadUInt16BigEndian(cmap[(6 + 8 * i)..]);
            var offset = (int)BinaryPrimitives.ReadUInt32BigEndian(cmap[(8 + 8 * i)..]);
            var format = BinaryPrimitives.ReadUInt16BigEndian(cmap[offset..]);
            // Format 12 wins wherever it stands in the list, and among subtables of equal format
            // the last one wins.
            if ((platform == 3 && encoding is 1 or 10) || platform == 0)
                if (format == 12 || (format == 4 && bestFormat != 12)) { best = offset; bestFormat = format; }
        }
        if (best < 0) throw new InvalidDataException("font has no Unicode character map");
        var t = cmap[best..];
        if (bestFormat == 12)
        {
            var groups = BinaryPrimitives.ReadUInt32BigEndian(t[12..]);
            for (var i = 0; i < groups; i++)
            {
                var g = t.Slice(16 + 12 * i, 12);
                var start = (int)BinaryPrimitives.ReadUInt32BigEndian(g);
                var end = (int)BinaryPrimitives.ReadUInt32BigEndian(g[4..]);
                var glyph = (int)BinaryPrimitives.ReadUInt32BigEndian(g[8..]);
                // Glyphs run in step with characters: a group from 0x4E00 to 0x4E02 at glyph 100
                // gives 100, 101, 102. Codes stop at 0xFFFF, the most a format 4 map can hold.
                for (var c = start; c <= end && c <= 0xFFFF; c++) map[c] = glyph + c - start;
            }
            return map;
        }
        // This field is twice the segment count, hence the byte size of each of the four parallel
        // arrays. Two bytes of padding follow the end codes, so the others start from 16 instead
        // of 14.
        var segX2 = BinaryPrimitives.ReadUInt16BigEndian(t[6..]);
        for (var s = 0; s < segX2 / 2; s++)
        {
            var endCode = BinaryPrimitives.ReadUInt16BigEndian(t[(14 + 2 * s)..]);
            var startCode = BinaryPrimitives.ReadUInt16BigEndian(t[(16 + segX2 + 2 * s)..]);
            var delta = BinaryPrimitives.ReadInt16BigEndian(t[(16 + 2 * segX2 + 2 * s)..]);
            var rangeAt = 16 + 3 * segX2 + 2 * s;
            var range = BinaryPrimitives.ReadUInt16BigEndian(t[rangeAt..]);
            // c is a ushort: without the 0xFFFF test, a last segment ending there would wrap to 0
            // and never finish.
            for (var c = startCode; c <= endCode && c != 0xFFFF; c++)
            {
                // A nonzero range offset counts bytes from its own position. Glyph 0 found that
                // way means missing and is not shifted. Sums are taken modulo 65536: code 40000
                // with delta 25636 gives 65636, so glyph 100.
                var g = range == 0 ? c + delta : BinaryPrimitives.ReadUInt16BigEndian(t[(rangeAt + range + 2 * (c - startCode))..]);
                if (range != 0 && g != 0) g += delta;
                map[c] = g & 0xFFFF;
            }
        }
        return map;
    }

    const int Arg1And2AreWords = 0x1, HaveScale = 0x8, MoreComponents = 0x20, HaveXYScale = 0x40, HaveTwoByTwo = 0x80;

    /// <summary>Glyphs a composite glyph is built from; none for a simple one.</summary>
    static List<int> Components(ReadOnlySpan<byte> glyph)
    {
        var parts = new List<int>();
        // A negative contour count marks a composite, whose parts start after the 10-byte header.
        // Shorter data is an empty glyph.
        if (glyph.Length < 10 || BinaryPrimitives.ReadInt16BigEndian(glyph) >= 0) return parts;
        var at = 10;
        int flags;
        do
        {
            flags = BinaryPrimitives.ReadUInt16BigEndian(glyph[at..]);
            parts.Add(BinaryPrimitives.ReadUInt16BigEndian(glyph[(at + 2)..]));
            at += ComponentLength(flags);
        } while ((flags & MoreComponents) != 0 && at + 4 <= glyph.Length);
        return parts;
    }

    /// <summary>
    /// Flags and glyph id take 4 bytes, the arguments 2 or 4, and the optional transform 2, 4 or 8.
    /// Flags 0x29 give 4 + 4 + 2 = 10.
    /// </summary>
    static int ComponentLength(int flags) =>
        4 + ((flags & Arg1And2AreWords) != 0 ? 4 : 2) + ((flags & HaveScale) != 0 ? 2 : (flags & HaveXYScale) != 0 ? 4 : (flags & HaveTwoByTwo) != 0 ? 8 : 0);

    /// <summary>
    /// Walks the records just as Components does, so the two must change together. Ids are
    /// overwritten in place at the same width, so no length or offset moves.
    /// </summary>
    static void Renumber(byte[] glyph, Dictionary<int, int> newId)
    {
        if (glyph.Length < 10 || BinaryPrimitives.ReadInt16BigEndian(glyph) >= 0) return;
        var at = 10;
        int flags;
        do
        {
            flags = BinaryPrimitives.ReadUInt16BigEndian(glyph.AsSpan(at));
            var old = BinaryPrimitives.ReadUInt16BigEndian(glyph.AsSpan(at + 2));
            // An id without a new number becomes 0, the missing glyph.
            BinaryPrimitives.WriteUInt16BigEndian(glyph.AsSpan(at + 2), (ushort)newId.GetValueOrDefault(old));
            at += ComponentLength(flags);
        } while ((flags & MoreComponents) != 0 && at + 4 <= glyph.Length);
    }

    /// <summary>A format 4 Unicode map: one segment per run of characters whose glyphs follow on.</summary>
    static byte[] Cmap4(Dictionary<int, int> chars)
    {
        var segments = new List<(int Start, int End, int Delta)>();
        foreach (var (c, g) in chars.OrderBy(p => p.Key))
        {
            // A run grows only while both the code and the delta fit. Codes 65→3, 66→4, 68→5 give
            // segments 65–66 with delta −62 and 68–68 with delta −63.
            if (segments.Count > 0 && segments[^1].End == c - 1 && segments[^1].Delta == g - c) segments[^1] = (segments[^1].Start, c, g - c);
            else segments.Add((c, c, g - c));
        }
        // Format 4 must end with a segment at 0xFFFF; delta 1 wraps that code to glyph 0.
        segments.Add((0xFFFF, 0xFFFF, 1));
        var n = segments.Count;
        var length = 16 + 8 * n;
        var b = new byte[12 + length];
        void U16(int at, int v) => BinaryPrimitives.WriteUInt16BigEndian(b.AsSpan(at), (ushort)v);
        U16(0, 0); U16(2, 1); U16(4, 3); U16(6, 1);
        BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(8), 12);
        var t = 12;
        var power = 1;
        var log = 0;
        // Finds the largest power of two within n for the binary search fields. Five segments give
        // power 4 and log 2, so the fields are 8, 2 and 2.
        while (power * 2 <= n) { power *= 2; log++; }
        U16(t, 4); U16(t + 2, length); U16(t + 4, 0); U16(t + 6, n * 2); U16(t + 8, power * 2); U16(t + 10, log); U16(t + 12, 2 * n - power * 2);
        for (var i = 0; i < n; i++)
        {
            U16(t + 14 + 2 * i, segments[i].End);
            U16(t + 16 + 2 * n + 2 * i, segments[i].Start);
            U16(t + 16 + 4 * n + 2 * i, segments[i].Delta & 0xFFFF);
            // With a zero range offset the glyph is simply code plus delta, so no glyph array
            // follows.
            U16(t + 16 + 6 * n + 2 * i, 0);
        }
        return b;
    }

    /// <summary>
    /// Needs a head table whose adjustment is zero, and tags in ordinal order, since the directory
    /// must be sorted by tag.
    /// </summary>
    static byte[] Write(SortedDictionary<string, byte[]> tables)
    {
        var n = tables.Count;
        var power = 1;
        var log = 0;
        while (power * 2 <= n) { power *= 2; log++; }
        var header = 12 + 16 * n;
        // Each table is padded to a multiple of 4, so 5 bytes take 8; the directory still records
        // the unpadded length.
        var size = header + tables.Values.Sum(t => (t.Length + 3) & ~3);
        var b = new byte[size];
        BinaryPrimitives.WriteUInt32BigEndian(b, 0x00010000);
        BinaryPrimitives.WriteUInt16BigEndian(b.AsSpan(4), (ushort)n);
        BinaryPrimitives.WriteUInt16BigEndian(b.AsSpan(6), (ushort)(power * 16));
        BinaryPrimitives.WriteUInt16BigEndian(b.AsSpan(8), (ushort)log);
        BinaryPrimitives.WriteUInt16BigEndian(b.AsSpan(10), (ushort)(n * 16 - power * 16));
        var at = header;
        var i = 0;
        var headAt = 0;
        foreach (var (tag, data) in tables)
        {
            var e = b.AsSpan(12 + 16 * i++, 16);
            Encoding.ASCII.GetBytes(tag, e);
            BinaryPrimitives.WriteUInt32BigEndian(e[4..], Checksum(data));
            BinaryPrimitives.WriteUInt32BigEndian(e[8..], (uint)at);
            BinaryPrimitives.WriteUInt32BigEndian(e[12..], (uint)data.Length);
            if (tag == "head") headAt = at;
            data.CopyTo(b.AsSpan(at));
            at += (data.Length + 3) & ~3;
        }
        // Must come after all else is in place: it sums the whole file with the field still zero,
        // then stores what brings the total to 0xB1B0AFBA.
        BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(headAt + 8), 0xB1B0AFBA - Checksum(b));
        return b;
    }

    /// <summary>
    /// Adds big-endian 32-bit words modulo 2^32. Missing bytes at the end count as zero, so a table
    /// sums the same with or without its padding: 00 00 00 01 02 gives 0x02000001.
    /// </summary>
    static uint Checksum(ReadOnlySpan<byte> data)
    {
        uint sum = 0;
        for (var i = 0; i < data.Length; i += 4)
        {
            uint word = 0;
            for (var k = 0; k < 4; k++) word = (word << 8) | (i + k < data.Length ? data[i + k] : 0u);
            sum += word;
        }
        return sum;
    }
}
