using SkiaSharp;

namespace Hopfall.AssetGen;

/// <summary>One picture to make: its resource path, size, how to draw it and what it is for the manifest.</summary>
sealed class Pic
{
    public required string Path;
    public required int W, H;
    public required Action<SKCanvas> Draw;
    public required string What;
    public string Group = "";
    public (float x, float y)? Pivot;   // normalised, y up from the bottom
    public int[]? Border;                // nine-slice: left, bottom, right, top
}

static class Pics
{
    public static readonly List<Pic> All = new();
    static string group = "";

    public static void Group(string g) => group = g;

    public static void Add(string path, int w, int h, string what, Action<SKCanvas> draw,
        (float, float)? pivot = null, int[]? border = null)
    {
        if (All.Any(p => p.Path == path)) throw new InvalidOperationException("duplicate picture " + path);
        All.Add(new Pic { Path = path, W = w, H = h, What = what, Draw = draw, Group = group, Pivot = pivot, Border = border });
    }

    /// <summary>Frames 1..n of one animation under <paramref name="folder"/>.</summary>
    public static void Frames(string folder, int n, int w, int h, string what, Action<SKCanvas, int> draw, (float, float)? pivot = null)
    {
        for (var i = 1; i <= n; i++)
        {
            var k = i;
            Add($"{folder}/{i}", w, h, $"{what} (frame {i} of {n})", c => draw(c, k), pivot);
        }
    }

    public static SKBitmap Render(Pic p)
    {
        var info = new SKImageInfo(p.W, p.H, SKColorType.Rgba8888, SKAlphaType.Premul);
        var bmp = new SKBitmap(info);
        using var canvas = new SKCanvas(bmp);
        canvas.Clear(SKColors.Transparent);
        p.Draw(canvas);
        canvas.Flush();
        return bmp;
    }

    public static void WriteAll(string resources)
    {
        var imagesRoot = System.IO.Path.Combine(resources, "Images");
        if (Directory.Exists(imagesRoot))
            foreach (var f in Directory.EnumerateFiles(imagesRoot, "*", SearchOption.AllDirectories))
                if (f.EndsWith(".png") || f.EndsWith(".sprite.json")) File.Delete(f);
        foreach (var p in All)
        {
            var file = System.IO.Path.Combine(resources, p.Path.Replace('/', System.IO.Path.DirectorySeparatorChar) + ".png");
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(file)!);
            using var bmp = Render(p);
            using var img = SKImage.FromBitmap(bmp);
            using var data = img.Encode(SKEncodedImageFormat.Png, 100);
            File.WriteAllBytes(file, data.ToArray());
            if (p.Pivot != null || p.Border != null)
            {
                var parts = new List<string>();
                if (p.Pivot is { } pv) parts.Add(FormattableString.Invariant($"\"pivot\": [{pv.x:0.###}, {pv.y:0.###}]"));
                if (p.Border is { } b) parts.Add($"\"border\": [{string.Join(", ", b)}]");
                File.WriteAllText(System.IO.Path.ChangeExtension(file, null) + ".sprite.json", "{ " + string.Join(", ", parts) + " }\n");
            }
        }
        WriteManifest(imagesRoot);
    }

    static void WriteManifest(string imagesRoot)
    {
        var sb = new System.Text.StringBuilder();
        sb.AppendLine("# Pictures");
        sb.AppendLine();
        sb.AppendLine("Made by `dotnet run --project tools/Hopfall.AssetGen -- images` (do not edit by hand; change the generator).");
        sb.AppendLine("Resource paths are given without the `.png` extension, as `Resources.Load` / `ResManager.LoadSprite` take them.");
        sb.AppendLine("World pictures are drawn at 100 pixels per world unit (a board cell is 130 px = 1.3 units);");
        sb.AppendLine("UI pictures at the 1080x1920 reference screen. Pivot is the centre unless a `.sprite.json` beside the");
        sb.AppendLine("picture gives another (normalised, y up) or nine-slice borders (left, bottom, right, top in pixels).");
        sb.AppendLine("Animations are folders of numbered frames `1`, `2`, ... played in number order.");
        sb.AppendLine("Characters and creatures face right; mirror them (scale x = -1) to face left.");
        sb.AppendLine();
        foreach (var g in All.GroupBy(p => p.Group))
        {
            sb.AppendLine("## " + g.Key);
            sb.AppendLine();
            sb.AppendLine("| Resource | Size | What |");
            sb.AppendLine("|---|---|---|");
            foreach (var p in g)
            {
                var extra = "";
                if (p.Pivot is { } pv) extra += FormattableString.Invariant($" Pivot ({pv.x:0.##}, {pv.y:0.##}).");
                if (p.Border is { } b) extra += $" Nine-slice border {string.Join("/", b)}.";
                sb.AppendLine(System.Globalization.CultureInfo.InvariantCulture, $"| `{p.Path}` | {p.W}x{p.H} | {p.What}{extra} |");
            }
            sb.AppendLine();
        }
        File.WriteAllText(System.IO.Path.Combine(imagesRoot, "README.md"), sb.ToString());
    }
}
