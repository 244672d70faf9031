/*
 * Builds line and bar charts as SVG markup in a string, keeping no state between calls. The two
 * public drawing methods first work out a slot width per label, then a vertical scale of four
 * steps, and append grid, data and axes to one StringBuilder. That order matters, because SVG
 * paints later elements over earlier ones. Both hand their function for slot centres to the shared
 * axis code, so labels stand under their data, and both take the step between grid lines from the
 * same rounding helper.
 */
using System.Globalization;
using System.Net;
using System.Text;

namespace Hopfall.Server.Analytics;

/// <summary>One line of a chart; a null value leaves a gap. Dots draws markers only.</summary>
public sealed record Series(string Name, string Colour, IReadOnlyList<double?> Values, bool Dots = false, bool Dashed = false);

/// <summary>Charts drawn as SVG on the server: axes with their units, a legend, and only as many axis labels as fit side by side.</summary>
public static class Charts
{
    /// <summary>
    /// Margins in pixels around the plot: the legend sits in the top one, point labels and the x
    /// title in the bottom one, scale numbers and the rotated y title in the left one. The plot is
    /// 280 - 34 - 44 = 202 high.
    /// </summary>
    const int Top = 34, Bottom = 44, Left = 64, Right = 16, Height = 280;

    static string Enc(string s) => WebUtility.HtmlEncode(s);
    /// <summary>
    /// Invariant culture keeps the decimal sign a point; a comma would split one coordinate into
    /// two.
    /// </summary>
    static string F(double v) => v.ToString("0.#", CultureInfo.InvariantCulture);

    /// <summary>Every n-th label so that no two overlap (labels drawn about 7 px a character).</summary>
    public static int LabelStride(IReadOnlyList<string> labels, double spacing)
    {
        // The 10 px is the gap between labels. Ten characters need 80 px, so slots of 30 px give
        // ceil(80 / 30) = 3, every third label.
        var widest = labels.Count == 0 ? 0 : labels.Max(l => l.Length) * 7.0 + 10;
        // Never below 1, since the axis loop advances by this number and would not end on 0.
        return Math.Max(1, (int)Math.Ceiling(widest / Math.Max(1, spacing)));
    }

    /// <summary>A whole step of 1, 2 or 5 times a power of ten, four of which reach the largest value.</summary>
    public static double NiceStep(double largest)
    {
        // Zero and below have no usable logarithm; a step of 1 gives an empty chart a scale of 0
        // to 4.
        if (largest <= 0) return 1;
        // For 130, a quarter is 32.5 and its power of ten is 10; 1 and 2 reach only 40 and 80, 5
        // reaches 200, so the step is 50. Small values get fractional steps: 1 gives 0.5.
        var step = Math.Pow(10, Math.Floor(Math.Log10(largest / 4)));
        foreach (var m in new[] { 1.0, 2, 5, 10 })
            if (step * m * 4 >= largest) return step * m;
        return step * 10;
    }

    /// <summary>Lines over labelled points; <paramref name="band"/> shades a low–high range behind them.</summary>
    public static string Lines(IReadOnlyList<string> labels, IReadOnlyList<Series> series, string xTitle, string yTitle, double? yMax = null,
        (IReadOnlyList<double?> Low, IReadOnlyList<double?> High, string Name)? band = null, int minWidth = 640)
    {
        var spacing = Math.Clamp(900.0 / Math.Max(1, labels.Count), 8, 60);
        // Many points widen the chart instead of squeezing below 8 px each: 200 labels make it
        // 1680 wide.
        var width = (int)Math.Max(minWidth, Left + Right + spacing * labels.Count);
        var plotW = width - Left - Right;
        // Spread again over the final width, so few points still fill the plot: 5 labels at 640 px
        // go from 60 to 112 px each.
        spacing = (double)plotW / Math.Max(1, labels.Count);
        var plotH = Height - Top - Bottom;
        // Only series values set the scale; gaps are skipped and the band is not counted.
        var largest = yMax ?? series.SelectMany(s => s.Values).Where(v => v.HasValue).Select(v => v!.Value).DefaultIfEmpty(0).Max();
        var step = NiceStep(largest);
        var max = yMax ?? step * 4;
        if (yMax.HasValue) step = yMax.Value / 4;
        double X(int i) => Left + spacing * (i + 0.5);
        // Negative values land on the base line; those above the scale are cut about 4 px over the
        // top grid line.
        double Y(double v) => Top + plotH - plotH * Math.Clamp(v / max, 0, 1.02);

        var h = new StringBuilder();
        h.Append(CultureInfo.InvariantCulture, $"<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"{width}\" height=\"{Height}\" viewBox=\"0 0 {width} {Height}\" font-size=\"12\" role=\"img\">");
        Legend(h, series.Select(s => (s.Name, s.Colour, s.Dots)).Concat(band is { } b0 ? [(b0.Name, "#dfe6ee", false)] : []).ToList());
        for (var t = 0; t <= 4; t++)
        {
            var y = Y(step * t);
            h.Append(CultureInfo.InvariantCulture, $"<line x1=\"{Left}\" y1=\"{F(y)}\" x2=\"{width - Right}\" y2=\"{F(y)}\" stroke=\"#e4e4e4\"/>");
            h.Append(CultureInfo.InvariantCulture, $"<text x=\"{Left - 6}\" y=\"{F(y + 4)}\" text-anchor=\"end\" fill=\"#555\">{Enc(Number(step * t))}</text>");
        }
        if (band is { } b)
        {
            // One shaded quadrilateral per neighbouring pair of points that both have a band.
            for (var i = 0; i < labels.Count; i++)
            {
                // Each point with both bounds gets its own rectangle, one slot wide and centred on
                // the point, so the band runs in steps and a missing bound leaves a hole. Both
                // lists need an entry for each label.
                if (b.Low[i] is not { } lo || b.High[i] is not { } hi) continue;
                var x0 = X(i) - spacing / 2;
                h.Append(CultureInfo.InvariantCulture, $"<rect x=\"{F(x0)}\" y=\"{F(Y(hi))}\" width=\"{F(spacing)}\" height=\"{F(Y(lo) - Y(hi))}\" fill=\"#dfe6ee\"/>");
            }
        }
        foreach (var s in series)
        {
            if (s.Dots)
            {
                for (var i = 0; i < s.Values.Count; i++)
                    if (s.Values[i] is { } v)
                        h.Append(CultureInfo.InvariantCulture, $"<circle cx=\"{F(X(i))}\" cy=\"{F(Y(v))}\" r=\"3\" fill=\"{s.Colour}\"><title>{Enc(labels[i] + ": " + Number(v))}</title></circle>");
                continue;
            }
            var path = new StringBuilder();
            // Tells whether the previous point was drawn. After a gap the next point starts with a
            // move, so 3, null, 5, 6 gives M, M, L; a lone point between gaps leaves no visible
            // line.
            var pen = false;
            for (var i = 0; i < s.Values.Count; i++)
            {
                if (s.Values[i] is not { } v) { pen = false; continue; }
                path.Append(pen ? " L" : " M").Append(F(X(i))).Append(' ').Append(F(Y(v)));
                pen = true;
            }
            if (path.Length > 0)
                h.Append(CultureInfo.InvariantCulture, $"<path d=\"{path}\" fill=\"none\" stroke=\"{s.Colour}\" stroke-width=\"2\"{(s.Dashed ? " stroke-dasharray=\"5 4\"" : "")}/>");
        }
        Axis(h, labels, spacing, X, width, plotH, xTitle, yTitle);
        return h.Append("</svg>").ToString();
    }

    /// <summary>Grouped bars, one group per label.</summary>
    public static string Bars(IReadOnlyList<string> labels, IReadOnlyList<(string Name, string Colour)> kinds, IReadOnlyList<long[]> values, string xTitle, string yTitle)
    {
        var per = kinds.Count;
        // Several kinds share about 60 px a group: three get 20 each, and from 15 kinds on each
        // has the minimum of 4. The list of kinds must not be empty, as it is the divisor.
        var barWidth = per == 1 ? 14 : Math.Max(4, 60 / per);
        var spacing = barWidth * per + 12.0;
        // Unlike in the line chart, spacing is not stretched to the minimum width, so a few groups
        // stay at the left.
        var width = (int)Math.Max(480, Left + Right + spacing * labels.Count);
        var plotH = Height - Top - Bottom;
        var step = NiceStep(values.SelectMany(v => v).DefaultIfEmpty(0).Max());
        var max = step * 4;
        double X(int i) => Left + spacing * (i + 0.5);
        var h = new StringBuilder();
        h.Append(CultureInfo.InvariantCulture, $"<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"{width}\" height=\"{Height}\" viewBox=\"0 0 {width} {Height}\" font-size=\"12\" role=\"img\">");
        if (per > 1) Legend(h, kinds.Select(k => (k.Name, k.Colour, false)).ToList());
        for (var t = 0; t <= 4; t++)
        {
            var y = Top + plotH - plotH * t / 4.0;
            h.Append(CultureInfo.InvariantCulture, $"<line x1=\"{Left}\" y1=\"{F(y)}\" x2=\"{width - Right}\" y2=\"{F(y)}\" stroke=\"#e4e4e4\"/>");
            h.Append(CultureInfo.InvariantCulture, $"<text x=\"{Left - 6}\" y=\"{F(y + 4)}\" text-anchor=\"end\" fill=\"#555\">{Enc(Number(step * t))}</text>");
        }
        for (var g = 0; g < labels.Count; g++)
        {
            var x0 = X(g) - barWidth * per / 2.0;
            for (var i = 0; i < per; i++)
            {
                // Each label needs an array in values, with its numbers in the order of kinds.
                var v = values[g][i];
                // The scale is a double, so the division keeps fractions: 130 on a scale of 200 is
                // 131.3 px high.
                var bh = plotH * v / max;
                h.Append(CultureInfo.InvariantCulture, $"<rect x=\"{F(x0 + i * barWidth)}\" y=\"{F(Top + plotH - bh)}\" width=\"{barWidth - 1}\" height=\"{F(bh)}\" fill=\"{kinds[i].Colour}\"><title>{Enc(labels[g] + " " + kinds[i].Name + ": " + v)}</title></rect>");
            }
        }
        Axis(h, labels, spacing, X, width, plotH, xTitle, yTitle);
        return h.Append("</svg>").ToString();
    }

    static void Legend(StringBuilder h, IReadOnlyList<(string Name, string Colour, bool Dot)> items)
    {
        var x = (double)Left;
        foreach (var (name, colour, dot) in items)
        {
            if (dot) h.Append(CultureInfo.InvariantCulture, $"<circle cx=\"{F(x + 6)}\" cy=\"14\" r=\"4\" fill=\"{colour}\"/>");
            else h.Append(CultureInfo.InvariantCulture, $"<rect x=\"{F(x)}\" y=\"9\" width=\"12\" height=\"10\" fill=\"{colour}\"/>");
            h.Append(CultureInfo.InvariantCulture, $"<text x=\"{F(x + 17)}\" y=\"18\" fill=\"#222\">{Enc(name)}</text>");
            // Swatch and gap, estimated text width, then space before the next item; all items
            // stay on one row.
            x += 17 + TextWidth(name) + 16;
        }
    }

    static void Axis(StringBuilder h, IReadOnlyList<string> labels, double spacing, Func<int, double> x, int width, int plotH, string xTitle, string yTitle)
    {
        var stride = LabelStride(labels, spacing);
        for (var i = 0; i < labels.Count; i += stride)
            h.Append(CultureInfo.InvariantCulture, $"<text x=\"{F(x(i))}\" y=\"{Top + plotH + 16}\" text-anchor=\"middle\" fill=\"#333\">{Enc(labels[i])}</text>");
        h.Append(CultureInfo.InvariantCulture, $"<line x1=\"{Left}\" y1=\"{Top + plotH}\" x2=\"{width - Right}\" y2=\"{Top + plotH}\" stroke=\"#888\"/>");
        h.Append(CultureInfo.InvariantCulture, $"<line x1=\"{Left}\" y1=\"{Top}\" x2=\"{Left}\" y2=\"{Top + plotH}\" stroke=\"#888\"/>");
        h.Append(CultureInfo.InvariantCulture, $"<text x=\"{F(Left + (width - Left - Right) / 2.0)}\" y=\"{Height - 8}\" text-anchor=\"middle\" fill=\"#222\">{Enc(xTitle)}</text>");
        h.Append(CultureInfo.InvariantCulture, $"<text transform=\"translate(16 {F(Top + plotH / 2.0)}) rotate(-90)\" text-anchor=\"middle\" fill=\"#222\">{Enc(yTitle)}</text>");
    }

    /// <summary>Rough width of a text at 12 px: CJK characters are square, others about half.</summary>
    static double TextWidth(string s) => s.Sum(c => c > 0x2E80 ? 12.0 : 6.8);

    /// <summary>
    /// Shortens scale numbers and tooltips: 12500 becomes 12.5k and 1200000 becomes 1.2M. Below
    /// 10000 two decimals remain, so quarter steps such as 0.25 show in full.
    /// </summary>
    static string Number(double v) =>
        v >= 1_000_000 ? (v / 1_000_000).ToString("0.#", CultureInfo.InvariantCulture) + "M"
        : v >= 10_000 ? (v / 1000).ToString("0.#", CultureInfo.InvariantCulture) + "k"
        : v.ToString("0.##", CultureInfo.InvariantCulture);
}
