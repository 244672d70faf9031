/*
 * Turns a list of level rates into a PNG chart, and reads win rates back out of a rates table so
 * that an older run can be drawn beside the new one. PlayOptions.PlayLevels calls ReadWon first
 * and passes its result to Write as the earlier rates. Write paints in layers, from grid and bands
 * through the dashed earlier line to the measured line and its dots, so later shapes cover earlier
 * ones. Levels stand side by side in list order, whatever their numbers.
 */
using System.Globalization;
using Hopfall.AllEnum;
using SkiaSharp;

namespace Hopfall.DataTool.Play;

/// <summary>
/// The difficulty curve as a picture: per level its planned band (a shaded bar) and the bot's
/// measured win rate (a dot, joined by a line), bonus levels marked in gold.
/// </summary>
public static class CurvePlot
{
    public const string FileName = "curve.png";

    const int Width = 1600, Height = 600;
    const float Left = 70, Right = 20, Top = 50, Bottom = 60;

    static readonly SKColor Back = SKColor.Parse("#FFFFFF");
    static readonly SKColor Grid = SKColor.Parse("#E3E7EE");
    static readonly SKColor Ink = SKColor.Parse("#2B3140");
    static readonly SKColor Measured = SKColor.Parse("#E0475B");
    static readonly SKColor Off = SKColor.Parse("#111111");

    /// <summary>
    /// The default arm colours each difficulty not named above it, Nightmare included, as the
    /// legend shows.
    /// </summary>
    static SKColor BandColour(Difficulty d) => d switch
    {
        Difficulty.Reward => SKColor.Parse("#FFD66B"),
        Difficulty.Easy => SKColor.Parse("#A8E6B8"),
        Difficulty.Normal => SKColor.Parse("#A9D4FF"),
        Difficulty.Hard => SKColor.Parse("#FFC39E"),
        _ => SKColor.Parse("#D7B5FF"),
    };

    static readonly SKColor Earlier = SKColor.Parse("#8A93A6");

    /// <summary>The "Won" column of a rates table, by level (nothing when the file is missing).</summary>
    public static Dictionary<int, double> ReadWon(string file)
    {
        var won = new Dictionary<int, double>();
        if (!File.Exists(file)) return won;
        foreach (var line in File.ReadLines(file))
        {
            // A row opens with a bar, so cells[0] is empty, cells[1] is the level and cells[4] the
            // Won figure. The heading and the dashed rule drop out because their second cell is
            // not a plain number.
            var cells = line.Split('|', StringSplitOptions.TrimEntries);
            if (cells.Length < 6 || !int.TryParse(cells[1], NumberStyles.None, CultureInfo.InvariantCulture, out var level)) continue;
            // Won may read "87 % (off)"; cutting at the first space leaves 87, which is stored as
            // the fraction 0.87. A level listed twice keeps its last readable figure.
            var figure = cells[4].Split(' ')[0];
            if (double.TryParse(figure, NumberStyles.Float, CultureInfo.InvariantCulture, out var rate)) won[level] = rate / 100;
        }
        return won;
    }

    /// <param name="earlier">Rates of an earlier check by level, drawn as a grey line beside the measured one.</param>
    public static void Write(string path, IReadOnlyList<LevelRate> rates, string? fontFile = null, IReadOnlyDictionary<int, double>? earlier = null)
    {
        using var surface = SKSurface.Create(new SKImageInfo(Width, Height));
        var c = surface.Canvas;
        c.Clear(Back);
        using var face = fontFile != null && File.Exists(fontFile) ? SKTypeface.FromFile(fontFile) : SKTypeface.Default;
        using var font = new SKFont(face, 15);
        using var title = new SKFont(face, 20) { Embolden = true };
        using var ink = new SKPaint { Color = Ink, IsAntialias = true };
        using var grid = new SKPaint { Color = Grid, StrokeWidth = 1 };

        // Counting at least one slot keeps the slot width finite when the list is empty.
        var n = Math.Max(1, rates.Count);
        var plotW = Width - Left - Right;
        var plotH = Height - Top - Bottom;
        var slot = plotW / n;
        // The middle of a level's slot: with 100 levels a slot is 15.1 wide and the first centre
        // lies at 77.55.
        float X(int i) => Left + slot * (i + 0.5f);
        // Rates are fractions and y grows downward, so 1 lands at 50, 0.5 at 295 and 0 at 540.
        float Y(double rate) => Top + plotH * (float)(1 - rate);

        for (var p = 0; p <= 10; p++)
        {
            var y = Y(p / 10.0);
            c.DrawLine(Left, y, Width - Right, y, grid);
            if (p % 2 == 0) c.DrawText((p * 10).ToString(CultureInfo.InvariantCulture) + " %", 12, y + 5, SKTextAlign.Left, font, ink);
        }
        for (var i = 0; i < rates.Count; i++)
        {
            var r = rates[i];
            using var band = new SKPaint { Color = BandColour(r.Difficulty), IsAntialias = true };
            // High gives the smaller y and so the top edge. The bar fills 84% of its slot, which
            // leaves a gap between neighbours.
            c.DrawRect(new SKRect(X(i) - slot * 0.42f, Y(r.Band.High), X(i) + slot * 0.42f, Y(r.Band.Low)), band);
            if (r.Level % 10 == 0 || r.Level == 1)
                c.DrawText(r.Level.ToString(CultureInfo.InvariantCulture), X(i), Height - Bottom + 22, SKTextAlign.Center, font, ink);
        }
        if (earlier is { Count: > 0 })
        {
            using var old = new SKPaint { Color = Earlier, StrokeWidth = 1.5f, IsAntialias = true, Style = SKPaintStyle.Stroke, PathEffect = SKPathEffect.CreateDash(new[] { 6f, 4f }, 0) };
            using var oldPath = new SKPath();
            var started = false;
            for (var i = 0; i < rates.Count; i++)
            {
                // A level the earlier run lacks breaks the line: the next known one starts a new
                // stretch with MoveTo, so no dashes bridge the gap.
                if (!earlier.TryGetValue(rates[i].Level, out var rate)) { started = false; continue; }
                if (!started) oldPath.MoveTo(X(i), Y(rate)); else oldPath.LineTo(X(i), Y(rate));
                started = true;
            }
            c.DrawPath(oldPath, old);
        }
        using var line = new SKPaint { Color = Measured, StrokeWidth = 2, IsAntialias = true, Style = SKPaintStyle.Stroke };
        using var dot = new SKPaint { Color = Measured, IsAntialias = true };
        using var off = new SKPaint { Color = Off, IsAntialias = true };
        using var pathLine = new SKPath();
        for (var i = 0; i < rates.Count; i++)
        {
            if (i == 0) pathLine.MoveTo(X(i), Y(rates[i].Rate));
            else pathLine.LineTo(X(i), Y(rates[i].Rate));
        }
        c.DrawPath(pathLine, line);
        // The dots come after the line so that they lie over it; a rate outside its band gets a
        // near-black dot in place of a red one.
        for (var i = 0; i < rates.Count; i++)
            c.DrawCircle(X(i), Y(rates[i].Rate), 3.5f, rates[i].Band.Holds(rates[i].Rate) ? dot : off);

        // Max throws on an empty list, hence the check. The title quotes the largest attempt count
        // among the levels.
        var attempts = rates.Count == 0 ? 0 : rates.Max(r => r.Attempts.Count);
        c.DrawText(string.Create(CultureInfo.InvariantCulture, $"Win rate per level: band (bar), the bot over {attempts} attempts (red)"),
            Left, 30, SKTextAlign.Left, title, ink);
        if (earlier is { Count: > 0 })
            c.DrawText("grey dashes: the earlier check, whose bot also saw the rows under the bottom panel", Left, Height - 14, SKTextAlign.Left, font, ink);
        c.DrawText("level", Width / 2f, Height - 14, SKTextAlign.Center, font, ink);
        var legend = new[] { (Difficulty.Easy, "easy"), (Difficulty.Normal, "normal"), (Difficulty.Hard, "hard"), (Difficulty.Nightmare, "nightmare"), (Difficulty.Reward, "bonus") };
        var lx = Width - Right - 520f;
        foreach (var (d, name) in legend)
        {
            using var sw = new SKPaint { Color = BandColour(d) };
            c.DrawRect(new SKRect(lx, 16, lx + 18, 32), sw);
            c.DrawText(name, lx + 24, 30, SKTextAlign.Left, font, ink);
            lx += 100;
        }

        using var image = surface.Snapshot();
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        // A bare file name has no folder part, so the full path supplies one. An existing picture
        // is overwritten.
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        using var file = File.Create(path);
        data.SaveTo(file);
    }
}
