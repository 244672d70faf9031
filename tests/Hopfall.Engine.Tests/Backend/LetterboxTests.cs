/*
 * Pins down how the 1080 × 1920 reference screen is fitted into a window of another shape.
 * Letterbox.For picks one scale and a centring offset, and the point, matrix and clip conversions
 * all have to agree with those. Reference y runs up from the bottom-left corner, window y runs
 * down from the top-left.
 */
using System.Numerics;
using Hopfall.Engine.MonoGame;

namespace Hopfall.Engine.Tests.Backend;

public class LetterboxTests
{
    /// <summary>
    /// The smaller of the two ratios is the scale. For 1000 × 800 that is 800 / 1920 = 0.41667, so
    /// the picture is 450 wide and (1000 - 450) / 2 = 275 is left on either side.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 0.5f, 0, 0)]       // exact aspect
    [InlineData(1000, 800, 0.41666f, 275, 0)] // wide: bars left and right
    [InlineData(1080, 2400, 1f, 0, 240)]     // tall: bars above and below
    [InlineData(541, 960, 0.5f, 0, 0)]       // odd spare pixel: offset stays whole
    public void FitsTheReferenceScreenKeepingItsAspect(int w, int h, float scale, float ox, float oy)
    {
        var box = Letterbox.For(w, h);
        Assert.Equal(scale, box.Scale, 4);
        Assert.Equal(ox, box.OffsetX);
        Assert.Equal(oy, box.OffsetY);
        var area = box.Area;
        // The lower bound gives one pixel of slack for rounding; the upper bound keeps the picture
        // inside the window.
        Assert.InRange(area.Width, (int)(1080 * scale) - 1, w);
        Assert.InRange(area.Height, (int)(1920 * scale) - 1, h);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1080, 1920)]
    [InlineData(540, 960)]
    [InlineData(12.5f, 1700)]
    public void MatrixPointMappingAndInverseAgree(float x, float y)
    {
        var box = Letterbox.For(1000, 800);
        var r = new Vector2(x, y);
        var w = box.ToWindow(r);
        Assert.True(Vector2.Distance(w, Vector2.Transform(r, box.ReferenceToWindow)) < 1e-3f);
        var back = box.ToReference(w);
        Assert.True(Vector2.Distance(r, back) < 1e-3f, $"{r} came back as {back}");
    }

    [Fact]
    public void ReferenceYGoesUpWhileWindowYGoesDown()
    {
        var box = Letterbox.For(540, 960);
        Assert.Equal(new Vector2(0, 960), box.ToWindow(Vector2.Zero));       // bottom-left
        Assert.Equal(new Vector2(540, 0), box.ToWindow(new Vector2(1080, 1920))); // top-right
    }

    [Fact]
    public void PointsInTheBarsAreOffScreen()
    {
        var box = Letterbox.For(1000, 800);
        // x = 100 maps back to (100 - 275) / 0.41667 = -420, left of the reference screen; 900
        // maps to 1500, past 1080.
        Assert.False(Letterbox.OnScreen(box.ToReference(new Vector2(100, 400))));  // left bar
        Assert.False(Letterbox.OnScreen(box.ToReference(new Vector2(900, 400))));  // right bar
        Assert.True(Letterbox.OnScreen(box.ToReference(new Vector2(500, 400))));
    }

    [Fact]
    public void ClipsBecomeScissorsInsideThePicture()
    {
        var box = Letterbox.For(1000, 800);
        // Bottom-left quarter of the reference screen.
        Assert.Equal(new PixelRect(275, 400, 225, 400), box.ToPixels(new Rect(0, 0, 540, 960)));
        // A clip reaching past the screen edge stops at the picture, not the bars.
        Assert.Equal(box.Area, box.ToPixels(new Rect(-500, -500, 3000, 3000)));
        // This clip starts at x = 2000, beyond the right edge at 1080, so nothing remains after
        // cutting it to the picture.
        Assert.True(box.ToPixels(new Rect(2000, 0, 100, 100)).IsEmpty);
    }
}
