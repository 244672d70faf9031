using Hopfall.Engine.MonoGame;

namespace Hopfall.Engine.Tests.Backend;

public class PixelConversionTests
{
    [Fact]
    public void ColourIsMultipliedByItsOwnAlphaPerPixel()
    {
        byte[] straight =
        {
            255, 128, 0, 255,   // opaque: untouched
            255, 128, 10, 128,  // half: halved, alpha kept
            200, 100, 50, 0,    // clear: black
            10, 20, 30, 51,     // channel order must not be mixed up
        };
        var pre = new byte[straight.Length];
        PixelConversion.Premultiply(straight, pre);
        Assert.Equal(new byte[] { 255, 128, 0, 255, 128, 64, 5, 128, 0, 0, 0, 0, 2, 4, 6, 51 }, pre);
    }
}
