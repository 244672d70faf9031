using System.Numerics;
using Hopfall.Engine;
using Hopfall.Engine.Rendering;

namespace Hopfall.Tests.UI;

/// <summary>
/// Every text of every view, in both languages, reads against the picture under it: its colour
/// against what the frame has painted there before it, at the contrast the accessibility guidelines
/// ask at level AA (4.5:1, or 3:1 for large text).
/// </summary>
public sealed class ContrastTests
{
    public static TheoryData<string, int> Views()
    {
        var data = new TheoryData<string, int>();
        foreach (var view in TesterViews.All)
            foreach (var language in new[] { LanguaueManager.English, LanguaueManager.Chinese })
                data.Add(view, language);
        return data;
    }

    [Theory]
    [MemberData(nameof(Views))]
    public void EveryText_ReadsAgainstThePictureUnderIt_AndStandsClearOfTheOthers(string view, int language)
    {
        using var p = new EndToEnd.Player();
        var faults = Readability.Faults(Open(p, view, language));
        Assert.True(faults.Count == 0, $"{view}:\n" + string.Join("\n", faults));
    }

    /// <summary>Boots the game, opens the view as --view does, lets it settle and draws the frame.</summary>
    static RenderList Open(EndToEnd.Player p, string view, int language)
    {
        var level = TesterViewLevels.For(view, otherLevelViews: 4);
        EndToEnd.Player.SavedProfile(u =>
        {
            u.SystemLanguage = language;
            if (level.HasValue) u.CurLevel = level.Value;
            // Energy spent: the shop's refills can be pressed, with the day's ad count under them.
            if (view == "ShopPanelView") u.Energy = 10;
        });
        HopfallGame.Boot(p.World.Engine, level);
        TesterViews.OpenAfterStartUp(view);
        Assert.True(p.World.StepUntil(() => TesterViews.IsShowing(view), 20 * 60), view + " did not open");
        p.World.StepSeconds(ViewBase.AnimationSeconds + 0.2f);
        return p.World.Host.Render();
    }

    [Theory]
    [InlineData(0xFFFFFF, 0x000000, 21.0)]
    [InlineData(0x777777, 0xFFFFFF, 4.48)]
    [InlineData(0xFFFFFF, 0xFFFFFF, 1.0)]
    public void ContrastRatio_FollowsTheGuidelinesFormula(int fore, int back, double ratio) =>
        Assert.Equal(ratio, Readability.ContrastRatio(Rgb(fore), Rgb(back)), 2);

    [Fact]
    public void AWhiteLabelOnACreamCard_IsFound_AndTheSameLabelInInk_Passes()
    {
        var list = new RenderList { ClearColor = Color.black };
        var card = Matrix3x2.CreateScale(400, 200) * Matrix3x2.CreateTranslation(100, 100);
        list.Commands.Add(new DrawCommand { Kind = DrawKind.Quad, Texture = Texture2D.White, Source = new Rect(0, 0, 1, 1), Transform = card, Color = Rgb(0xFFF3D6) });
        // Text space is y down from the top-left of the line.
        var line = Matrix3x2.CreateScale(1, -1) * Matrix3x2.CreateTranslation(150, 250);
        list.Commands.Add(new DrawCommand { Kind = DrawKind.Text, Text = "3 left today", FontSize = 36, Transform = line, Color = Color.white });
        Assert.Single(Readability.Faults(list));
        var ink = list.Commands[1];
        ink.Color = Rgb(0x5A3A1E);
        list.Commands[1] = ink;
        Assert.Empty(Readability.Faults(list));
    }

    static Color Rgb(int hex) => Color.FromBytes((byte)(hex >> 16), (byte)(hex >> 8), (byte)hex);
}

/// <summary>Paints a frame's draw commands in software to find what lies under each text.</summary>
static class Readability
{
    /// <summary>Large text from this size in reference pixels: 24 px (18 pt) on the half-size window players get by default.</summary>
    public const float LargeTextSize = 48f;
    static readonly IFontMetrics Fonts = new ApproximateFontMetrics();

    public static List<string> Faults(RenderList frame)
    {
        var faults = new List<string>();
        for (var i = 0; i < frame.Commands.Count; i++)
        {
            var text = frame.Commands[i];
            if (text.Kind != DrawKind.Text || string.IsNullOrWhiteSpace(text.Text) || text.Color.a < 0.05f || IsShadow(text.Owner)) continue;
            if (OnADisabledControl(text.Owner)) continue;
            var halo = HaloOf(text.Owner);
            var worst = double.MaxValue;
            Vector2 at = default;
            foreach (var point in SamplePoints(text))
            {
                var under = PaintedAt(frame, i, point);
                // Ringed letters stand on their ring.
                if (halo is { } ring) under = Over(ring, under);
                var ratio = ContrastRatio(Over(text.Color, under), under);
                if (ratio < worst) { worst = ratio; at = point; }
            }
            if (worst == double.MaxValue) continue;
            var needed = text.FontSize >= LargeTextSize ? 3.0 : 4.5;
            if (worst < needed)
                faults.Add($"\"{text.Text}\" ({text.FontSize:0} px, {Name(text.Owner)}) {worst:0.00}:1 at ({at.X:0}, {at.Y:0}), needs {needed}:1");
            // Words printed over other words read as neither, dimmed or not.
            for (var j = 0; j < i; j++)
            {
                var other = frame.Commands[j];
                if (other.Kind != DrawKind.Text || string.IsNullOrWhiteSpace(other.Text) || other.Color.a < 0.05f || IsShadow(other.Owner)) continue;
                var (a, b) = (Box(other), Box(text));
                if (!a.Overlaps(b)) continue;
                var overlap = Rect.Intersect(a, b);
                if (!HiddenBetween(frame, j, i, overlap.center))
                    faults.Add($"\"{text.Text}\" ({Name(text.Owner)}) is printed over \"{other.Text}\" ({Name(other.Owner)})");
            }
        }
        return faults;
    }

    /// <summary>Whether something opaque drawn between the two commands covers the point.</summary>
    static bool HiddenBetween(RenderList frame, int from, int to, Vector2 point)
    {
        for (var k = from + 1; k < to; k++)
            if (frame.Commands[k].Kind == DrawKind.Quad && AlphaAt(frame.Commands[k], point) >= 0.9f) return true;
        return false;
    }

    static float AlphaAt(DrawCommand q, Vector2 point) => TexelAt(q, point) is { } c ? c.a : 0f;

    /// <summary>The quad's tinted texel at the point, or none where it does not draw.</summary>
    static Color? TexelAt(DrawCommand q, Vector2 point)
    {
        if (q.Texture == null || q.Color.a <= 0) return null;
        if (q.HasClip && !Contains(q.Clip, point)) return null;
        if (!Matrix3x2.Invert(q.Transform, out var toUnit)) return null;
        var u = Vector2.Transform(point, toUnit);
        if (u.X < 0 || u.X > 1 || u.Y < 0 || u.Y > 1) return null;
        var tex = q.Texture;
        var x = Math.Clamp((int)(q.Source.x + u.X * q.Source.width), 0, tex.width - 1);
        var y = Math.Clamp((int)(q.Source.y + (1 - u.Y) * q.Source.height), 0, tex.height - 1);
        return tex.GetPixel(x, y) * q.Color;
    }

    // The line's box on the screen, a little inside its measured extent.
    static Rect Box(DrawCommand text)
    {
        var width = Fonts.MeasureWidth(text.Text!, text.FontSize);
        var a = Vector2.Transform(new Vector2(width * 0.05f, text.FontSize * 0.2f), text.Transform);
        var b = Vector2.Transform(new Vector2(width * 0.95f, text.FontSize * 0.9f), text.Transform);
        var box = new Rect(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Abs(a.X - b.X), MathF.Abs(a.Y - b.Y));
        return text.HasClip ? Rect.Intersect(box, text.Clip) : box;
    }

    // A text's drop shadow and ring are part of its lettering, not texts to read.
    static bool IsShadow(object? owner) => owner is Component c && c.GetComponent<TextShadow>() != null;

    /// <summary>The colour of the ring round a label's letters (its shadow with the copies beside and above), when it has one.</summary>
    static Color? HaloOf(object? owner)
    {
        if (owner is not Text label || label.transform.parent == null) return null;
        var parent = label.transform.parent;
        for (var i = 0; i < parent.childCount; i++)
        {
            var shadow = parent.GetChild(i).GetComponent<TextShadow>();
            if (shadow == null || shadow.source != label || !shadow.isActiveAndEnabled) continue;
            var rings = shadow.GetComponentsInChildren<TextShadow>().Count(t => t != shadow && t.isActiveAndEnabled);
            if (rings >= 3) return shadow.GetComponent<Text>()!.color;
        }
        return null;
    }

    // Words on a control that cannot be pressed (greyed) are exempt, as the guidelines exempt inactive controls.
    static bool OnADisabledControl(object? owner)
    {
        for (var t = (owner as Component)?.transform; t != null; t = t.parent)
            if (t.GetComponent<Selectable>() is { } control && !control.IsInteractable()) return true;
        return false;
    }

    static string Name(object? owner) => owner is Component c ? PathOf(c.transform) : "?";

    static string PathOf(Transform t) => t.parent == null ? t.gameObject.name : PathOf(t.parent) + "/" + t.gameObject.name;

    // A grid over the line's box, kept inside the clip: glyphs stand on most of it.
    static IEnumerable<Vector2> SamplePoints(DrawCommand text)
    {
        var width = Fonts.MeasureWidth(text.Text!, text.FontSize);
        var height = text.FontSize;
        for (var gx = 1; gx <= 7; gx++)
            for (var gy = 1; gy <= 3; gy++)
            {
                var p = Vector2.Transform(new Vector2(width * gx / 8f, height * (0.15f + 0.25f * gy)), text.Transform);
                if (text.HasClip && !Contains(text.Clip, p)) continue;
                yield return p;
            }
    }

    static bool Contains(Rect r, Vector2 p) => p.X >= r.xMin && p.X <= r.xMax && p.Y >= r.yMin && p.Y <= r.yMax;

    /// <summary>The colour the frame has painted at the point before command <paramref name="before"/>; texts are not a picture.</summary>
    static Color PaintedAt(RenderList frame, int before, Vector2 point)
    {
        var c = frame.ClearColor.WithAlpha(1);
        for (var i = 0; i < before; i++)
        {
            var q = frame.Commands[i];
            if (q.Kind == DrawKind.Quad && TexelAt(q, point) is { } texel) c = Over(texel, c);
        }
        return c;
    }

    static Color Over(Color top, Color under) => new(
        top.r * top.a + under.r * (1 - top.a), top.g * top.a + under.g * (1 - top.a), top.b * top.a + under.b * (1 - top.a), 1);

    public static double ContrastRatio(Color a, Color b)
    {
        double la = Luminance(a), lb = Luminance(b);
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    static double Luminance(Color c) => 0.2126 * Linear(c.r) + 0.7152 * Linear(c.g) + 0.0722 * Linear(c.b);

    static double Linear(float v) => v <= 0.03928 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
}
