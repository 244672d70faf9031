using Hopfall.Engine.MonoGame;

namespace Hopfall.Engine.Tests.Backend;

/// <summary>The block a picture takes on a page, and how the batch's draw calls are counted.</summary>
public class AtlasUploadTests
{
    [Theory]
    [InlineData(1, 1, 2)]
    [InlineData(3, 2, 1)]
    [InlineData(4, 3, 2)]
    [InlineData(2, 2, 0)]
    public void TheEdgeRingRepeatsTheNearestEdgePixel(int width, int height, int padding)
    {
        var picture = new byte[width * height * 4];
        for (var i = 0; i < width * height; i++) BitConverter.GetBytes(0x01000000u * (uint)(i + 1) + (uint)i).CopyTo(picture, i * 4);
        int w = width + 2 * padding, h = height + 2 * padding;
        var block = new byte[w * h * 4];
        AtlasPixels.Extrude(picture, width, height, padding, block);
        for (var y = 0; y < h; y++)
        for (var x = 0; x < w; x++)
        {
            var sx = Math.Clamp(x - padding, 0, width - 1);
            var sy = Math.Clamp(y - padding, 0, height - 1);
            Assert.Equal(BitConverter.ToUInt32(picture, (sy * width + sx) * 4), BitConverter.ToUInt32(block, (y * w + x) * 4));
        }
    }

    [Fact]
    public void DrawCallsFollowTextureRunsBatchStartsAndFullBuffers()
    {
        object pageA = new(), pageB = new(), font = new();
        var c = new DrawCallCounter();
        c.BeginFrame();
        c.Draw(pageA, true);
        c.Draw(pageA, true);
        c.Draw(pageA, true);   // one run: 1 call
        c.Draw(pageB, true);   // 2
        c.Draw(pageA, false);  // 3: back to A is a new run, not merged with the first
        c.Draw(font, false, 40);
        Assert.Equal((4, 2), (c.Calls, c.BoardCalls));

        c.BeginBatch();        // a clip change ends the batch
        c.Draw(font, false, 5);
        Assert.Equal(5, c.Calls);

        c.BeginFrame();
        c.Draw(pageA, true, DrawCallCounter.SpritesPerCall);
        Assert.Equal(1, c.Calls);
        c.Draw(pageA, true);   // the next sprite starts a fresh buffer
        Assert.Equal(2, c.Calls);
        c.Draw(pageA, true, 2 * DrawCallCounter.SpritesPerCall);
        Assert.Equal((4, 4), (c.Calls, c.BoardCalls));
    }
}
