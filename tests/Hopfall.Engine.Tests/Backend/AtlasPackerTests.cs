using Hopfall.Engine.MonoGame;

namespace Hopfall.Engine.Tests.Backend;

/// <summary>
/// The atlas packer decides where every picture of the game sits on the GPU. A wrong place shows as
/// one picture drawn over another, or as a neighbour's colour bleeding in at a sprite's edge.
/// </summary>
public class AtlasPackerTests
{
    public static TheoryData<string, (int, int)[], int, int> Sets => new()
    {
        { "the game's sprite mix", GameMix(), 2048, 2 },
        { "equal tiles filling a page exactly", Repeat(16, 16, 16), 64, 0 },
        { "tall and wide strips", new[] { (10, 200), (200, 10), (10, 200), (200, 10), (90, 90), (1, 1), (253, 3) }, 256, 1 },
        { "random sizes over several pages", RandomSizes(300, 7), 512, 2 },
    };

    [Theory]
    [MemberData(nameof(Sets))]
    public void PicturesLieInsideTheirPageWithTheirPaddingAndNeverOverlap(string name, (int, int)[] sizes, int pageSize, int padding)
    {
        var slots = AtlasPacker.Pack(sizes, pageSize, padding);
        Assert.Equal(sizes.Length, slots.Length);
        var placed = new List<AtlasSlot>();
        for (var i = 0; i < sizes.Length; i++)
        {
            var s = Assert.IsType<AtlasSlot>(slots[i]);
            Assert.Equal(sizes[i], (s.Width, s.Height));
            Assert.True(s.X - padding >= 0 && s.Y - padding >= 0, $"{name}: {i} starts outside its page");
            Assert.True(s.X + s.Width + padding <= pageSize && s.Y + s.Height + padding <= pageSize, $"{name}: {i} runs off its page");
            placed.Add(s);
        }
        for (var a = 0; a < placed.Count; a++)
        for (var b = a + 1; b < placed.Count; b++)
        {
            var p = placed[a];
            var q = placed[b];
            if (p.Page != q.Page) continue;
            // Padded rectangles may touch but not share a pixel, so each keeps its own edge ring.
            var apart = p.X + p.Width + padding <= q.X - padding || q.X + q.Width + padding <= p.X - padding
                || p.Y + p.Height + padding <= q.Y - padding || q.Y + q.Height + padding <= p.Y - padding;
            Assert.True(apart, $"{name}: {a} {p} and {b} {q} overlap");
        }
    }

    [Fact]
    public void PagesOpenOnlyWhenTheEarlierOnesAreFull()
    {
        var packer = new AtlasPacker(64, 0);
        var pages = Enumerable.Range(0, 17).Select(_ => packer.Add(16, 16)!.Value.Page).ToArray();
        Assert.All(pages.Take(16), p => Assert.Equal(0, p));
        Assert.Equal(1, pages[16]);

        // Four 1004-pixel squares fill a 2048 page; the fifth opens another, a small one still finds room on the first.
        var big = new AtlasPacker(2048, 2);
        var squares = Enumerable.Range(0, 5).Select(_ => big.Add(1000, 1000)!.Value).ToArray();
        Assert.Equal(new[] { 0, 0, 0, 0, 1 }, squares.Select(s => s.Page));
        Assert.Equal(2, big.PageCount);
        Assert.Equal(0, big.Add(30, 30)!.Value.Page);
    }

    [Fact]
    public void LaterPicturesFillTheRoomLeftOnEarlierPages()
    {
        var packer = new AtlasPacker(2048, 2);
        // Four 1204 x 504 bars stack down the left of page 0 and leave a column of 844 on its right.
        var bars = Enumerable.Range(0, 5).Select(_ => packer.Add(1200, 500)!.Value).ToArray();
        Assert.Equal(new[] { 0, 0, 0, 0, 1 }, bars.Select(b => b.Page));
        Assert.Equal(new[] { 2, 506, 1010, 1514 }, bars.Take(4).Select(b => b.Y));
        var beside = packer.Add(500, 1000)!.Value;
        Assert.Equal((0, 1206, 2), (beside.Page, beside.X, beside.Y));
        Assert.Equal(0, packer.Add(400, 1000)!.Value.Page);
        Assert.Equal(1, packer.Add(400, 1100)!.Value.Page);
    }

    [Theory]
    [InlineData(1080, 1920, true)]   // a full-screen background
    [InlineData(2046, 10, true)]     // fits the page but not with its padding
    [InlineData(1020, 1020, false)]  // exactly a quarter with padding
    [InlineData(1021, 1020, true)]
    [InlineData(1080, 250, false)]   // a wide bar still shares
    [InlineData(0, 10, true)]
    public void BigPicturesStayAlone(int width, int height, bool alone)
    {
        var packer = new AtlasPacker(2048, 2);
        Assert.Equal(alone, packer.StaysAlone(width, height));
        Assert.Equal(alone, packer.Add(width, height) == null);
    }

    [Fact]
    public void PackingIsTallestFirstButAnswersInTheGivenOrder()
    {
        var sizes = new[] { (10, 10), (10, 30), (20, 30), (5, 20) };
        Assert.Equal(new[] { 2, 1, 3, 0 }, AtlasPacker.TallestFirst(sizes));
        var slots = AtlasPacker.Pack(sizes, 64, 0);
        // The tallest, widest one goes first, into the corner.
        Assert.Equal((0, 0), (slots[2]!.Value.X, slots[2]!.Value.Y));
        Assert.Equal((20, 0), (slots[1]!.Value.X, slots[1]!.Value.Y));
    }

    static (int, int)[] GameMix() =>
        Repeat(95, 128, 128).Concat(Repeat(41, 64, 64)).Concat(Repeat(41, 192, 192)).Concat(Repeat(8, 256, 256))
            .Concat(Repeat(6, 640, 640)).Concat(Repeat(4, 200, 800)).Concat(new[] { (1080, 250), (720, 72), (760, 180), (600, 600) })
            .ToArray();

    static (int, int)[] Repeat(int count, int w, int h) => Enumerable.Repeat((w, h), count).ToArray();

    static (int, int)[] RandomSizes(int count, int seed)
    {
        var rng = new Random(seed);
        return Enumerable.Range(0, count).Select(_ => (rng.Next(1, 120), rng.Next(1, 120))).ToArray();
    }
}
