/*
 * Compares two routes from a picture to the window. One multiplies a point by the command's matrix
 * and the letterbox matrix; the other splits that product into position, rotation, scale and flip
 * through SpritePlacement and rebuilds the point with BatchVertex or Rotate. AssertClose then
 * demands the same spot from both. The font size tests at the end cover FontSizes.Quantize, which
 * picks the size at which text is rasterised.
 */
using System.Numerics;
using Hopfall.Engine.MonoGame;

namespace Hopfall.Engine.Tests.Backend;

/// <summary>
/// The sprite batch draws a source rectangle from a position, rotation, scale and mirror flag. These
/// tests replay the batch's own vertex rule and check that every corner of the picture lands where the
/// draw command's matrix says, for plain, rotated and mirrored quads and text.
/// </summary>
public class PlacementTests
{
    /// <summary>
    /// The sides differ so that mixing up width and height moves the corners and fails the test.
    /// </summary>
    const float SourceW = 16, SourceH = 8;
    /// <summary>
    /// Scale 0.5 with no bars, so window points are easy to work out by hand.
    /// </summary>
    static readonly Letterbox Box = Letterbox.For(540, 960);

    /// <summary>
    /// The matrices map the unit square, y up, to reference pixels. "placed" covers x 300 to 500
    /// and y 400 to 500, which is x 150 to 250 and y 710 to 760 in the window.
    /// </summary>
    public static TheoryData<string, Matrix3x2> Quads => new()
    {
        { "placed", Matrix3x2.CreateScale(200, 100) * Matrix3x2.CreateTranslation(300, 400) },
        { "rotated", Matrix3x2.CreateScale(200, 100) * Matrix3x2.CreateRotation(0.5f) * Matrix3x2.CreateTranslation(540, 960) },
        { "mirrored x", Matrix3x2.CreateScale(-200, 100) * Matrix3x2.CreateTranslation(700, 400) },
        { "mirrored y", Matrix3x2.CreateScale(200, -100) * Matrix3x2.CreateTranslation(300, 900) },
        { "mirrored and rotated", Matrix3x2.CreateScale(-150, 90) * Matrix3x2.CreateRotation(-2.2f) * Matrix3x2.CreateTranslation(500, 1500) },
        { "turned half way", Matrix3x2.CreateScale(-200, -100) * Matrix3x2.CreateTranslation(800, 800) },
    };

    [Theory]
    [MemberData(nameof(Quads))]
    public void QuadCornersLandWhereTheMatrixPutsThem(string name, Matrix3x2 unitToReference)
    {
        var toWindow = unitToReference * Box.ReferenceToWindow;
        var p = SpritePlacement.ForQuad(toWindow, SourceW, SourceH);
        Assert.True(p.Visible, name);

        // Texture coordinates (s right, t down) against the unit square (y up).
        foreach (var (s, t) in new[] { (0f, 0f), (1f, 0f), (0f, 1f), (1f, 1f), (0.25f, 0.75f) })
        {
            // t runs down while the unit square's y runs up, hence 1 - t. For "placed", texel (0,
            // 0) is unit point (0, 1), reference (300, 500), window (150, 710).
            var expected = Vector2.Transform(new Vector2(s, 1 - t), toWindow);
            // A flip swaps the texels inside the same rectangle, so texel s is drawn at geometry 1
            // - s. There is no vertical flip here, so "mirrored y" must come out of the horizontal
            // flip, rotation and scale together.
            var drawn = BatchVertex(p, SourceW, SourceH, p.FlipHorizontally ? 1 - s : s, t);
            AssertClose(expected, drawn, $"{name} texel ({s}, {t})");
        }
    }

    [Fact]
    public void AQuadSquashedToALineIsSkipped()
    {
        var flat = Matrix3x2.CreateScale(200, 0) * Matrix3x2.CreateTranslation(100, 100) * Box.ReferenceToWindow;
        Assert.False(SpritePlacement.ForQuad(flat, SourceW, SourceH).Visible);
        // The matrix is sound here, so the zero source width alone has to make the quad invisible.
        Assert.False(SpritePlacement.ForQuad(Box.ReferenceToWindow, 0, SourceH).Visible);
    }

    /// <summary>
    /// Text is laid out with y down, so an upright line needs a y scale of -1 to enter the y-up
    /// reference space. "mirrored" leaves that out.
    /// </summary>
    public static TheoryData<string, Matrix3x2> Texts => new()
    {
        { "plain line", Matrix3x2.CreateScale(1, -1) * Matrix3x2.CreateTranslation(100, 1800) },
        { "scaled and turned", Matrix3x2.CreateScale(1.5f, -1.5f) * Matrix3x2.CreateRotation(0.3f) * Matrix3x2.CreateTranslation(540, 960) },
        { "mirrored", Matrix3x2.CreateScale(1, 1) * Matrix3x2.CreateTranslation(100, 300) },
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void TextRunPointsLandWhereTheMatrixPutsThem(string name, Matrix3x2 textToReference)
    {
        var toWindow = textToReference * Box.ReferenceToWindow;
        var p = SpritePlacement.ForText(toWindow);
        Assert.True(p.Visible, name);
        foreach (var local in new[] { Vector2.Zero, new Vector2(120, 0), new Vector2(0, 40), new Vector2(80, 30) })
        {
            var expected = Vector2.Transform(local, toWindow);
            // No flip is applied to text, so a mirrored matrix has to show up as a negative sign
            // in the scale.
            AssertClose(expected, Rotate(p, local * p.Scale), $"{name} {local}");
        }
    }

    /// <summary>
    /// Zero, one and NaN give 0 instead of being raised to the minimum. NaN compares false with
    /// every number, so a plain range check would let it through.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(1f, 0)]
    [InlineData(float.NaN, 0)]
    [InlineData(3f, FontSizes.Min)]
    [InlineData(1000f, FontSizes.Max)]
    public void FontSizeEdges(float pixels, int expected) => Assert.Equal(expected, FontSizes.Quantize(pixels));

    [Fact]
    public void FontSizesStayCloseToTheAskedSizeAndFew()
    {
        var distinct = new HashSet<int>();
        var last = 0;
        for (float px = FontSizes.Min; px <= FontSizes.Max; px += 0.1f)
        {
            var q = FontSizes.Quantize(px);
            // Sizes must not shrink as the request grows, or text being enlarged would jump
            // between rasters.
            Assert.True(q >= last, $"{px} px went down to {q}");
            // Rasterised within half a pixel or 2.5 %; the draw scales the rest exactly.
            Assert.True(MathF.Abs(q - px) <= MathF.Max(0.5f, 0.025f * px) + 1e-3f, $"{px} px rasterised at {q}");
            distinct.Add(q);
            last = q;
        }
        // The upper bound limits how many sizes glyphs are rasterised at; the lower one catches
        // rounding that is too coarse.
        Assert.InRange(distinct.Count, 10, 100);
    }

    /// <summary>Where the sprite batch puts geometry point (gx, gy) of the source rectangle (origin at zero).</summary>
    static Vector2 BatchVertex(SpritePlacement p, float srcW, float srcH, float gx, float gy) =>
        Rotate(p, new Vector2(gx * srcW * p.Scale.X, gy * srcH * p.Scale.Y));

    static Vector2 Rotate(SpritePlacement p, Vector2 local)
    {
        // Scaling is done by the caller before this turn; turning first would skew a picture with
        // unequal scales.
        var (sin, cos) = MathF.SinCos(p.Rotation);
        return p.Position + new Vector2(local.X * cos - local.Y * sin, local.X * sin + local.Y * cos);
    }

    static void AssertClose(Vector2 expected, Vector2 actual, string what)
    {
        Assert.True(Vector2.Distance(expected, actual) < 0.01f, $"{what}: expected {expected}, drawn at {actual}");
    }
}
