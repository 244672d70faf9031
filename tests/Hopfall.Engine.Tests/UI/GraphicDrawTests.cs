/*
 * Checks the draw commands that images and texts produce, without drawing any pixels. Each test
 * builds a small view under one root canvas, renders it through the headless host and picks out
 * the commands of one graphic. It then compares their rectangles, source areas, colours and text
 * with values worked out by hand. Canvas coordinates grow upward while picture rows are counted
 * from the top, so the expected source areas look flipped beside the quads.
 */
using System.Numerics;
using Hopfall.Engine.Rendering;

namespace Hopfall.Engine.Tests.UI;

public class GraphicDrawTests : IDisposable
{
    readonly HeadlessHost host = new();
    readonly Canvas canvas;
    public void Dispose() => host.Dispose();

    public GraphicDrawTests() { canvas = Ui.RootCanvas("Canvas"); }

    static Sprite MakeSprite(int w, int h, Vector4 border = default) =>
        new(new Texture2D(w, h), new Rect(0, 0, w, h), new Vector2(0.5f, 0.5f), 100f, border);

    /// <summary>
    /// The bar is 400 × 100 at (100, 200) and its picture 64 × 32. A quarter filled from the left
    /// is 100 wide and shows 16 picture columns; from the right it starts at x 400 and column 48.
    /// The lower half of the bar shows picture rows 16 to 32, the upper half rows 0 to 16.
    /// </summary>
    [Theory]
    [InlineData(Image.FillMethod.Horizontal, 0, 0.25f, 100, 200, 100, 100, 0, 0, 16, 32)]
    [InlineData(Image.FillMethod.Horizontal, 1, 0.25f, 400, 200, 100, 100, 48, 0, 16, 32)]
    [InlineData(Image.FillMethod.Vertical, 0, 0.5f, 100, 200, 400, 50, 0, 16, 64, 16)]
    [InlineData(Image.FillMethod.Vertical, 1, 0.5f, 100, 250, 400, 50, 0, 0, 64, 16)]
    public void FilledImage_DrawsOnlyTheFilledPart(Image.FillMethod method, int origin, float amount,
        float ex, float ey, float ew, float eh, float sx, float sy, float sw, float sh)
    {
        var img = Ui.ImageBox("Bar", canvas.transform, 100, 200, 400, 100);
        img.sprite = MakeSprite(64, 32);
        img.type = Image.Type.Filled;
        img.fillMethod = method;
        img.fillOrigin = origin;
        img.fillAmount = amount;

        var quad = Ui.CommandsOf(host.Render(), img).Single();
        Ui.AssertRect(new Rect(ex, ey, ew, eh), Ui.QuadRect(quad));
        Ui.AssertRect(new Rect(sx, sy, sw, sh), quad.Source);

        // An empty fill must give no command at all, not a quad of zero size.
        img.fillAmount = 0;
        Assert.Empty(Ui.CommandsOf(host.Render(), img));
    }

    [Fact]
    public void SlicedImage_KeepsCornersAtSpriteSize_AndStretchesTheMiddle()
    {
        var img = Ui.ImageBox("Panel", canvas.transform, 0, 0, 300, 200);
        img.sprite = MakeSprite(30, 30, new Vector4(10, 10, 10, 10));
        img.type = Image.Type.Sliced;
        var quads = Ui.CommandsOf(host.Render(), img);
        // The quads come row by row from the bottom left, so index 4 is the middle and 8 the top
        // right corner.
        Assert.Equal(9, quads.Count);
        Ui.AssertRect(new Rect(0, 0, 10, 10), Ui.QuadRect(quads[0]));       // bottom-left corner
        Ui.AssertRect(new Rect(0, 20, 10, 10), quads[0].Source);            // the picture's bottom rows
        // What is left of 300 × 200 once a border of 10 is taken from each side.
        Ui.AssertRect(new Rect(10, 10, 280, 180), Ui.QuadRect(quads[4]));   // the middle
        Ui.AssertRect(new Rect(290, 190, 10, 10), Ui.QuadRect(quads[8]));   // top-right corner
        Ui.AssertRect(new Rect(20, 0, 10, 10), quads[8].Source);
    }

    [Fact]
    public void ScaledParentAndCanvasGroups_ScaleAndFadeTheWholeView()
    {
        var view = Ui.Box("View", canvas.transform, 0, 0, 1080, 1920);
        var group = view.AddComponent<CanvasGroup>();
        group.alpha = 0.5f;
        var bg = Ui.Box("BG", view.transform, 340, 760, 400, 400);
        var rt = (RectTransform)bg.transform;
        rt.pivot = new Vector2(0.5f, 0.5f);
        // Moving the pivot to the centre changes what the position refers to, so it is set again:
        // 340 + 200 and 760 + 200 keep the box where it was.
        rt.anchoredPosition = new Vector2(540, 960);
        var panel = bg.AddComponent<Image>();
        var label = Ui.Box("Label", bg.transform, 0, 0, 400, 100).AddComponent<Text>();
        label.text = "Hi";
        label.color = new Color(1, 1, 1, 0.8f);
        bg.transform.localScale = new Vector3(0.5f, 0.5f, 1);

        var list = host.Render();
        var quad = Ui.CommandsOf(list, panel).Single();
        // Halved around its centre (540, 960), the 400 box becomes 200 wide and starts 100 to the
        // left and below.
        Ui.AssertRect(new Rect(440, 860, 200, 200), Ui.QuadRect(quad));
        Assert.Equal(0.5f, quad.Color.a, 3);
        var text = Ui.CommandsOf(list, label).Single();
        // The group's 0.5 times the label's own 0.8.
        Assert.Equal(0.4f, text.Color.a, 3);
        // Text space: its origin at the text's top-left, y down, scaled with the view.
        var origin = Vector2.Transform(Vector2.Zero, text.Transform);
        var down = Vector2.Transform(new Vector2(0, 10), text.Transform) - origin;
        // The label's top is 100 above the box's bottom, 50 after scaling: 860 + 50.
        Assert.Equal(new Vector2(440, 910), origin);
        Assert.Equal(new Vector2(0, -5), down);

        group.alpha = 0;
        Assert.Empty(Ui.CommandsOf(host.Render(), panel));
    }

    [Fact]
    public void ACounterTickingDown_LaysOutEachNumber_BestFitToo()
    {
        var numbers = Enumerable.Range(0, 100).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        var count = Ui.Box("Num", canvas.transform, 0, 0, 120, 60).AddComponent<Text>();
        var fitted = Ui.Box("Fit", canvas.transform, 0, 100, 120, 60).AddComponent<Text>();
        fitted.resizeTextForBestFit = true;
        var list = new RenderList();
        // The same list takes every frame. Each render has to replace its contents, or the single
        // command expected at the end would be one of many.
        for (var i = 0; i < numbers.Length; i++) { count.text = fitted.text = numbers[i]; host.Engine.Render(list); }

        // Back down through numbers laid out before (their garbage is the benchmark's to count).
        for (var i = numbers.Length - 1; i >= 0; i--) { count.text = fitted.text = numbers[i]; host.Engine.Render(list); }
        Assert.Equal("0", Ui.CommandsOf(list, count).Single().Text);
    }

    /// <summary>
    /// The third column gives each run's colour, with a dot for the text's own. Closing an inner
    /// tag returns to the outer colour, so "d" is red again. A tag with bad digits, without its end
    /// or without its start is kept as written, in a single run.
    /// </summary>
    [Theory]
    [InlineData("a<color=#FF0000>b<color=#00FF00>c</color>d</color>e", "a|b|c|d|e", ".|FF0000|00FF00|FF0000|.")]
    [InlineData("<color=#0000FF80>half</color>", "half", "0000FF80")]
    [InlineData("<color=#GG0000>x</color>", "<color=#GG0000>x</color>", ".")]
    [InlineData("<color=#FF0000>open", "<color=#FF0000>open", ".")]
    [InlineData("1 < 2 </color>", "1 < 2 </color>", ".")]
    public void RichTextColourTags_SplitRuns_AndMalformedTagsStayText(string source, string runs, string colors)
    {
        var text = Ui.Box("Info", canvas.transform, 0, 0, 1000, 100).AddComponent<Text>();
        // Without wrapping, a new command can only come from a change of colour.
        text.horizontalOverflow = HorizontalWrapMode.Overflow;
        text.color = Color.white;
        text.text = source;
        var cmds = Ui.CommandsOf(host.Render(), text);
        Assert.Equal(runs.Split('|'), cmds.Select(c => c.Text));
        var expected = colors.Split('|').Select(c => c == "." ? Color.white : Color.Hex("#" + c)).ToArray();
        for (var i = 0; i < cmds.Count; i++) Ui.AssertColor(expected[i], cmds[i].Color);
        // Runs sit one after another along the line.
        for (var i = 1; i < cmds.Count; i++)
            Assert.True(cmds[i].Transform.Translation.X > cmds[i - 1].Transform.Translation.X);
    }

    /// <summary>
    /// Five characters fit on a line. When the sixth is a closing mark, the fifth moves down with
    /// it; when the fifth is an opening mark, it moves down to join what it opens. The last case
    /// breaks plainly after five.
    /// </summary>
    [Theory]
    [InlineData("一二三四五！", "一二三四|五！")]
    [InlineData("一二三四（五", "一二三四|（五")]
    [InlineData("一二三四五六", "一二三四五|六")]
    public void Text_WrapsCjk_NeverStartingALineWithAClosingMark_NorEndingOneWithAnOpeningMark(string source, string expected)
    {
        var fonts = host.Engine.Fonts;
        // Measured with the engine's own font, so the break doesn't depend on its metrics; the
        // extra 1 leaves room for rounding.
        var text = Ui.Box("Info", canvas.transform, 0, 0, fonts.MeasureWidth("一二三四五", 40) + 1, 200).AddComponent<Text>();
        text.fontSize = 40;
        text.text = source;
        Assert.Equal(expected.Split('|'), Ui.CommandsOf(host.Render(), text).Select(c => c.Text));
    }

    [Fact]
    public void Text_WrapsAligns_AndBestFitShrinksToTheRect()
    {
        var fonts = host.Engine.Fonts;
        var text = Ui.Box("Info", canvas.transform, 0, 0, 300, 200).AddComponent<Text>();
        text.fontSize = 40;
        text.alignment = TextAnchor.MiddleCenter;
        text.text = "one two three four";
        var lines = Ui.CommandsOf(host.Render(), text);
        Assert.True(lines.Count > 1, "long text wraps");
        Assert.All(lines, l => Assert.True(fonts.MeasureWidth(l.Text!, 40) <= 300));
        foreach (var l in lines) // centred in the rect
            Assert.Equal(150, l.Transform.Translation.X + fonts.MeasureWidth(l.Text!, 40) / 2, 1);
        // A command's translation is the top left of its line, so the block's bottom lies one line
        // height below the last one. Their middle must be half of the box's 200.
        var blockTop = lines[0].Transform.Translation.Y;
        var blockBottom = lines[^1].Transform.Translation.Y - fonts.LineHeight(40);
        Assert.Equal(100, (blockTop + blockBottom) / 2, 1);

        text.horizontalOverflow = HorizontalWrapMode.Overflow;
        text.resizeTextForBestFit = true;
        text.resizeTextMinSize = 10;
        text.resizeTextMaxSize = 80;
        // With overflow allowed the text stays on one line, so only a smaller size can make it
        // fit. It wrapped at 40, so the fitted size has to be below that.
        var fitted = Ui.CommandsOf(host.Render(), text).Single();
        Assert.True(fitted.FontSize < 40);
        Assert.True(fonts.MeasureWidth(fitted.Text!, fitted.FontSize) <= 300);
        // One size larger must no longer fit: best fit takes the largest size that does, not just
        // any.
        Assert.True(fonts.MeasureWidth(fitted.Text!, fitted.FontSize + 1) > 300);
    }
}
