/*
 * Lays out a string inside its rectangle and draws it as coloured runs. A changed property clears
 * the cache flags through Invalidate, and the next reader of runs, drawn size, line count or end
 * caret triggers EnsureLayout. That pass parses the colour tags into segments, chooses the font
 * size, wraps the tag-free text into (start, length) ranges and cuts each range where a segment
 * ends. Render makes sure the layout is current before drawing the runs at usedSize. Preferred
 * width and height have separate caches and are measured at fontSize, even under best fit.
 */
using System.Numerics;
using Hopfall.Engine.Rendering;

namespace Hopfall.Engine;

/// <summary>Where text sits in its rect: vertical position first, then horizontal.</summary>
public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

public enum HorizontalWrapMode { Wrap, Overflow }
public enum VerticalWrapMode { Truncate, Overflow }

/// <summary>
/// Text laid out in its rect: aligned, wrapped at spaces (and between CJK characters), with line
/// spacing, rich-text colour tags and an optional best fit between a minimum and maximum size.
/// Each coloured run of each line becomes one text draw. Lines that overflow the rect's height are
/// drawn unless <see cref="verticalOverflow"/> is Truncate.
/// </summary>
public sealed class Text : Graphic
{
    string _text = "";
    int _fontSize = 30;
    TextAnchor _alignment = TextAnchor.UpperLeft;
    HorizontalWrapMode _horizontalOverflow = HorizontalWrapMode.Wrap;
    VerticalWrapMode _verticalOverflow = VerticalWrapMode.Overflow;
    float _lineSpacing = 1f;
    bool _supportRichText = true;
    bool _resizeTextForBestFit;
    int _resizeTextMinSize = 10, _resizeTextMaxSize = 40;

    public Text() { color = new Color(0.196f, 0.196f, 0.196f, 1f); }

    /// <summary>
    /// Null is stored as an empty string, and an equal value returns early, so assigning the same
    /// text again costs no new layout.
    /// </summary>
    public string text { get => _text; set { value ??= ""; if (value == _text) return; _text = value; Invalidate(); } }
    public int fontSize { get => _fontSize; set { if (value == _fontSize) return; _fontSize = Math.Max(0, value); Invalidate(); } }
    public TextAnchor alignment { get => _alignment; set { if (value == _alignment) return; _alignment = value; Invalidate(); } }
    public HorizontalWrapMode horizontalOverflow { get => _horizontalOverflow; set { if (value == _horizontalOverflow) return; _horizontalOverflow = value; Invalidate(); } }
    public VerticalWrapMode verticalOverflow { get => _verticalOverflow; set { if (value == _verticalOverflow) return; _verticalOverflow = value; Invalidate(); } }
    public float lineSpacing { get => _lineSpacing; set { if (value == _lineSpacing) return; _lineSpacing = value; Invalidate(); } }
    public bool supportRichText { get => _supportRichText; set { if (value == _supportRichText) return; _supportRichText = value; Invalidate(); } }
    public bool resizeTextForBestFit { get => _resizeTextForBestFit; set { if (value == _resizeTextForBestFit) return; _resizeTextForBestFit = value; Invalidate(); } }
    public int resizeTextMinSize { get => _resizeTextMinSize; set { if (value == _resizeTextMinSize) return; _resizeTextMinSize = value; Invalidate(); } }
    public int resizeTextMaxSize { get => _resizeTextMaxSize; set { if (value == _resizeTextMaxSize) return; _resizeTextMaxSize = value; Invalidate(); } }

    // ---- layout cache ----

    internal struct Run
    {
        public string text;
        /// <summary>
        /// Left edge and line top in the rect's local space with y up; all runs of a line share the
        /// same top.
        /// </summary>
        public float x, top, width;
        /// <summary>
        /// When false, the run is drawn in the graphic's own colour and the color field is ignored.
        /// </summary>
        public bool hasColor;
        public Color color;
    }

    [NonCloned] List<Run>? runs;
    /// <summary>
    /// The flag alone does not make the layout current: EnsureLayout also compares the rect size
    /// and font metrics it was built with.
    /// </summary>
    [NonCloned] bool layoutValid;
    [NonCloned] Vector2 layoutSize;
    [NonCloned] IFontMetrics? layoutFonts;
    [NonCloned] float usedSize;
    [NonCloned] Vector2 caretTopLeft;
    [NonCloned] float usedLineHeight;
    [NonCloned] bool prefWValid, prefHValid;
    /// <summary>
    /// prefHWidth is the rect width prefH was wrapped at; another width can give another number of
    /// lines, so it is part of the cache check.
    /// </summary>
    [NonCloned] float prefW, prefH, prefHWidth;
    [NonCloned] IFontMetrics? prefFonts;

    [NonCloned] List<RichText.Segment>? segScratch;
    /// <summary>
    /// Keeps the lines of the last layout, after truncation, because lineCount reads them. Other
    /// wrapping work must use its own list.
    /// </summary>
    [NonCloned] List<(int start, int length)>? lineScratch;

    void Invalidate()
    {
        // The flags are cleared before the notification, so a listener that reads a size or run
        // during it gets fresh values.
        layoutValid = false; prefWValid = false; prefHValid = false;
        NotifyChanged();
    }

    static IFontMetrics CurrentFonts => Engine.Current.Fonts;

    /// <summary>The font size actually drawn (differs from <see cref="fontSize"/> under best fit).</summary>
    public float cachedFontSize { get { EnsureLayout(CurrentFonts); return usedSize; } }

    /// <summary>Number of lines drawn with the current rect.</summary>
    public int lineCount { get { EnsureLayout(CurrentFonts); return lineScratch?.Count ?? 0; } }

    /// <summary>
    /// Hands out the cached list itself, which the next layout clears and refills.
    /// </summary>
    internal IReadOnlyList<Run> Runs(IFontMetrics fonts) { EnsureLayout(fonts); return runs!; }

    /// <summary>Local top-left of a caret after the last character, and the line height.</summary>
    internal (Vector2 topLeft, float height) EndCaret()
    {
        EnsureLayout(CurrentFonts);
        return (caretTopLeft, usedLineHeight);
    }

    public override float preferredWidth
    {
        get
        {
            var fonts = CurrentFonts;
            if (prefWValid && prefFonts == fonts) return prefW;
            var plain = PlainText();
            float w = 0;
            var start = 0;
            // Runs one step past the end so the last line is measured too: for "ab\ncd" it
            // measures (0,2) at i=2 and (3,2) at i=5.
            for (var i = 0; i <= plain.Length; i++)
            {
                if (i < plain.Length && plain[i] != '\n') continue;
                w = MathF.Max(w, Measure(fonts, plain, start, i - start, _fontSize, trim: false));
                start = i + 1;
            }
            prefW = w; prefWValid = true; prefFonts = fonts;
            return w;
        }
    }

    public override float preferredHeight
    {
        get
        {
            var fonts = CurrentFonts;
            var width = rectTransform.rect.width;
            if (prefHValid && prefFonts == fonts && prefHWidth == width) return prefH;
            var plain = PlainText();
            var lines = new List<(int, int)>();
            Wrap(fonts, plain, _fontSize, width, _horizontalOverflow == HorizontalWrapMode.Wrap, lines);
            prefH = BlockHeight(fonts, _fontSize, lines.Count);
            prefHWidth = width; prefHValid = true; prefFonts = fonts;
            return prefH;
        }
    }

    public override void SetNativeSize()
    {
        var rt = rectTransform;
        // With both anchors at the same point, sizeDelta is the rect's size itself and not an
        // offset from the parent's size.
        rt.anchorMax = rt.anchorMin;
        // Width goes first because preferredHeight wraps at the rect's current width.
        rt.sizeDelta = new Vector2(preferredWidth, rt.sizeDelta.Y);
        rt.sizeDelta = new Vector2(rt.sizeDelta.X, preferredHeight);
    }

    string PlainText()
    {
        if (!_supportRichText) return _text;
        return RichText.Strip(_text);
    }

    /// <summary>
    /// The first line takes its full height and each further one adds a spaced step: line height
    /// 20, spacing 1.5 and 3 lines give 20 * (1 + 2 * 1.5) = 80.
    /// </summary>
    float BlockHeight(IFontMetrics fonts, float size, int lines) =>
        lines <= 0 ? 0 : fonts.LineHeight(size) * (1 + (lines - 1) * _lineSpacing);

    void EnsureLayout(IFontMetrics fonts)
    {
        var size = rectTransform.rect.size;
        if (layoutValid && layoutFonts == fonts && layoutSize == size && runs != null) return;
        runs ??= new List<Run>();
        segScratch ??= new List<RichText.Segment>();
        lineScratch ??= new List<(int, int)>();
        runs.Clear();
        layoutValid = true; layoutFonts = fonts; layoutSize = size;

        var segs = segScratch;
        // Text without a tag is one plain segment: a counter ticking during play lays out without garbage.
        if (_supportRichText && RichText.MayHaveTags(_text)) RichText.Parse(_text, segs);
        else { segs.Clear(); segs.Add(new RichText.Segment { text = _text }); }
        // Line ranges index into this joined text, so a running total of segment lengths locates
        // each segment in it.
        var plain = segs.Count == 1 ? segs[0].text : string.Concat(SegmentTexts(segs));

        var wrap = _horizontalOverflow == HorizontalWrapMode.Wrap;
        float fontPx = _fontSize;
        if (_resizeTextForBestFit) fontPx = BestFit(fonts, plain, size, wrap);
        usedSize = fontPx;

        var lines = lineScratch;
        Wrap(fonts, plain, fontPx, size.X, wrap, lines);
        var lineHeight = fonts.LineHeight(fontPx);
        var step = lineHeight * _lineSpacing;
        usedLineHeight = lineHeight;
        // Drops whole lines from the bottom, possibly all of them, before the block is aligned.
        // With line height 20, spacing 1 and a rect 50 high, three lines need 60, so two stay. The
        // 0.01 absorbs rounding.
        if (_verticalOverflow == VerticalWrapMode.Truncate)
        {
            var keep = lines.Count;
            while (keep > 0 && BlockHeight(fonts, fontPx, keep) > size.Y + 0.01f) keep--;
            if (keep < lines.Count) lines.RemoveRange(keep, lines.Count - keep);
        }

        var r = rectTransform.rect;
        // Relies on TextAnchor's declaration order: LowerCenter is 7, so 7 % 3 = 1 (centre) and 7
        // / 3 = 2 (lower).
        var a = (int)_alignment;
        var hAlign = a % 3;   // 0 left, 1 centre, 2 right
        var vAlign = a / 3;   // 0 upper, 1 middle, 2 lower
        var blockH = BlockHeight(fonts, fontPx, lines.Count);
        // Top edge of the block, y up. In a rect 100 high, a centred block of 40 starts 30 below
        // yMax; a block taller than the rect spills equally above and below.
        var top = vAlign switch
        {
            0 => r.yMax,
            1 => r.yMax - (r.height - blockH) / 2,
            _ => r.yMin + blockH,
        };

        // Stands only when truncation removed every line; otherwise the last line overwrites it.
        caretTopLeft = new Vector2(AlignX(r, hAlign, 0), top);
        for (var li = 0; li < lines.Count; li++)
        {
            var (ls, ln) = lines[li];
            // Trailing spaces are left out so they don't push centred or right-aligned text
            // sideways.
            var lineW = Measure(fonts, plain, ls, ln, fontPx, trim: true);
            var x0 = AlignX(r, hAlign, lineW);
            var lineTop = top - li * step;
            // Split the line where the colour changes.
            var segStart = 0;
            foreach (var seg in segs)
            {
                var segEnd = segStart + seg.text.Length;
                // The overlap of segment and line becomes a run. Segments 0-5 and 5-9 against a
                // line at 3-7 give pieces 3-5 and 5-7.
                var from = Math.Max(segStart, ls);
                var to = Math.Min(segEnd, ls + ln);
                if (to > from)
                {
                    var piece = plain.Substring(from, to - from);
                    // Offset of the text before this piece, measured from the line start with its
                    // spaces counted, so the piece lands where it would in an uncut line.
                    var x = x0 + (from > ls ? Measure(fonts, plain, ls, from - ls, fontPx, trim: false) : 0);
                    runs.Add(new Run
                    {
                        text = piece, x = x, top = lineTop, hasColor = seg.hasColor, color = seg.color,
                        width = fonts.MeasureWidth(piece, fontPx),
                    });
                }
                segStart = segEnd;
                if (segStart >= ls + ln) break;
            }
            // Trailing spaces count here, so the caret moves on when a space is typed at the end.
            if (li == lines.Count - 1)
                caretTopLeft = new Vector2(x0 + Measure(fonts, plain, ls, ln, fontPx, trim: false), lineTop);
        }
    }

    static IEnumerable<string> SegmentTexts(List<RichText.Segment> segs)
    {
        foreach (var s in segs) yield return s.text;
    }

    /// <summary>
    /// Text wider than the rect sticks out on both sides when centred and to the left when
    /// right-aligned.
    /// </summary>
    static float AlignX(Rect r, int hAlign, float width) => hAlign switch
    {
        0 => r.xMin,
        1 => r.xMin + (r.width - width) / 2,
        _ => r.xMax - width,
    };

    [NonCloned] List<(int, int)>? fitScratch;

    /// <summary>
    /// Finds the largest whole size that fits, ignoring fontSize. The halving assumes that sizes
    /// below a fitting one fit too. From 10 to 40 with 27 the largest that fits, it tries 40, 25,
    /// 33, 29, 27, 28 and returns 27. If nothing fits, the minimum is returned and the text
    /// overflows.
    /// </summary>
    int BestFit(IFontMetrics fonts, string plain, Vector2 size, bool wrap)
    {
        // Keeps the range usable: a minimum below 1 becomes 1, and a maximum below the minimum
        // becomes the minimum.
        int lo = Math.Max(1, _resizeTextMinSize), hi = Math.Max(lo, _resizeTextMaxSize);
        var lines = fitScratch ??= new List<(int, int)>();
        if (Fits(fonts, plain, size, wrap, lines, hi)) return hi;
        var best = lo;
        while (lo <= hi)
        {
            var mid = (lo + hi) / 2;
            if (Fits(fonts, plain, size, wrap, lines, mid)) { best = mid; lo = mid + 1; }
            else hi = mid - 1;
        }
        return best;
    }

    bool Fits(IFontMetrics fonts, string plain, Vector2 size, bool wrap, List<(int, int)> lines, int s)
    {
        Wrap(fonts, plain, s, size.X, wrap, lines);
        if (BlockHeight(fonts, s, lines.Count) > size.Y + 0.01f) return false;
        // Mostly matters without wrapping, where a long line stays whole; wrapped lines exceed the
        // width only when a single character does.
        foreach (var (ls, ln) in lines)
            if (Measure(fonts, plain, ls, ln, s, trim: true) > size.X + 0.01f) return false;
        return true;
    }

    static float Measure(IFontMetrics fonts, string s, int start, int length, float size, bool trim)
    {
        if (trim) while (length > 0 && s[start + length - 1] == ' ') length--;
        if (length <= 0) return 0;
        // A range covering the whole string is passed as it is, which avoids a copy.
        return fonts.MeasureWidth(start == 0 && length == s.Length ? s : s.Substring(start, length), size);
    }

    /// <summary>
    /// A broad cut-off that also takes in Hangul and full-width forms, so lines may break between
    /// those characters without a space.
    /// </summary>
    static bool IsCjk(char c) => c >= 0x2E80;

    // Closing marks never start a line, opening marks never end one (a lone "！" on a line looks broken).
    const string NoLineStart = "，。！？；：、）」』】》〉…—～,.!?;:)]}%";
    const string NoLineEnd = "（「『【《〈([{";

    /// <summary>
    /// Either character can veto the break, even next to a space: "a )" does not break before the
    /// bracket.
    /// </summary>
    static bool MayBreakBetween(char before, char after) =>
        NoLineStart.IndexOf(after) < 0 && NoLineEnd.IndexOf(before) < 0;

    /// <summary>Splits into lines at line breaks and, when wrapping, at the last break that fits.</summary>
    static void Wrap(IFontMetrics fonts, string s, float size, float maxWidth, bool wrap, List<(int start, int length)> lines)
    {
        lines.Clear();
        var a = 0;
        // The test includes s.Length so a final line break yields an empty last line: "ab\n" gives
        // (0,2) and (3,0), and empty text gives (0,0).
        while (a <= s.Length)
        {
            var b = s.IndexOf('\n', a);
            if (b < 0) b = s.Length;
            // Leaves the carriage return of a Windows line ending out of the range, so it is
            // neither measured nor drawn.
            var end = b > a && s[b - 1] == '\r' ? b - 1 : b;
            // Empty lines are added here because WrapLine adds nothing for an empty range.
            if (!wrap || end == a) lines.Add((a, end - a));
            else WrapLine(fonts, s, a, end, size, maxWidth, lines);
            if (b >= s.Length) break;
            a = b + 1;
        }
    }

    /// <summary>
    /// Greedy fill of one paragraph: each line takes the furthest break that fits. With characters
    /// 10 wide and room for 50, "aa bb cc" breaks at 6, since "aa bb" is exactly 50, giving (0,5)
    /// and (6,2). Each pass consumes at least one character, so the loop ends even at zero width.
    /// </summary>
    static void WrapLine(IFontMetrics fonts, string s, int a, int b, float size, float maxWidth, List<(int, int)> lines)
    {
        var start = a;
        while (start < b)
        {
            var bestEnd = -1;
            for (var p = start + 1; p <= b; p++)
            {
                // p is where the next line would start, so a space stays with the line before it,
                // and trimming lets it hang past the edge.
                var breakable = p == b || ((s[p - 1] == ' ' || IsCjk(s[p]) || IsCjk(s[p - 1])) && MayBreakBetween(s[p - 1], s[p]));
                if (!breakable) continue;
                if (Measure(fonts, s, start, p - start, size, trim: true) <= maxWidth + 0.01f) bestEnd = p;
                else break;
            }
            // This split ignores the opening and closing mark rules. With characters 10 wide and
            // room for 35, "abcdefgh" becomes 3, 3 and 2 characters.
            if (bestEnd < 0)
            {
                // A single word wider than the line: break it between characters (at least one per line).
                bestEnd = start + 1;
                while (bestEnd < b && Measure(fonts, s, start, bestEnd + 1 - start, size, trim: true) <= maxWidth + 0.01f) bestEnd++;
            }
            // Spaces at a wrap point leave the range, but the paragraph's last line keeps its own,
            // which the end caret needs.
            var len = bestEnd - start;
            while (len > 0 && s[start + len - 1] == ' ' && bestEnd < b) len--;
            lines.Add((start, len));
            // Further spaces at the break are skipped so the next line starts on a visible
            // character; spaces opening the paragraph are kept.
            start = bestEnd;
            while (start < b && s[start] == ' ' && start > a) start++;
        }
    }

    protected internal override void Render(RenderContext ctx, float groupAlpha)
    {
        var col = FinalColor(groupAlpha);
        if (col.a <= 0 || _text.Length == 0) return;
        // Metrics differing from those of the cached layout force a new one, so runs match the
        // fonts they are drawn with.
        var fonts = ctx.Fonts ?? CurrentFonts;
        EnsureLayout(fonts);
        var m = rectTransform.localToWorldMatrix;
        foreach (var run in runs!)
        {
            if (run.text.Length == 0) continue;
            var c = col;
            // A tag replaces the hue but its alpha is multiplied, so tagged text still fades with
            // its group: 0.5 in the tag and 0.5 overall give 0.25.
            if (run.hasColor) c = new Color(run.color.r, run.color.g, run.color.b, run.color.a * col.a);
            // Applied left to right: flip the glyphs' y-down space to y-up, move to the run's
            // top-left, then go to world space. Flipping after the move would mirror the run's
            // position as well.
            var toScreen = Matrix3x2.CreateScale(1, -1) * Matrix3x2.CreateTranslation(run.x, run.top) * m;
            ctx.DrawText(run.text, usedSize, toScreen, c);
        }
    }
}
