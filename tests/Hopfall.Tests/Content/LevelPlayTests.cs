using Hopfall.AllEnum;
using Hopfall.DataTool;
using Hopfall.DataTool.Play;

namespace Hopfall.Tests.Content;

/// <summary>Every shipped level played by the human-like bot over a few seeds, side by side.</summary>
public sealed class LevelPlayTests
{
    const int Seeds = 3;
    // A count this rare for every rate inside the band means the level is off its curve.
    const double Significance = 0.005;

    [Fact]
    public void EveryLevel_IsWonByTheBot_AsOftenAsItsBandSays()
    {
        var set = ContentReader.Read(RepoPaths.Content(ShippedContentTests.Root));
        var rates = LevelCheck.Play(set, RepoPaths.Resources(ShippedContentTests.Root), null, Seeds, Environment.ProcessorCount, null);

        Assert.Equal(LevelCheck.Levels(set).Count, rates.Count);
        Assert.All(rates, r => Assert.Equal(Seeds, r.Attempts.Count));
        var off = rates.Where(r => !WinBands.Plausible(r.Band, r.Won, r.Attempts.Count, Significance)).Select(r => r.Describe()).ToList();
        Assert.True(off.Count == 0, "levels off their band:\n" + string.Join("\n", off));
    }

    [Theory]
    [InlineData(0.9, 1.0, 0, 3, false)]   // a level meant to be won nearly always, lost three times
    [InlineData(0.9, 1.0, 1, 3, true)]
    [InlineData(0.1, 0.55, 0, 3, true)]   // a hard band allows a few losses in a row
    [InlineData(0.1, 0.55, 3, 3, true)]
    [InlineData(0.1, 0.55, 40, 40, false)] // but not a level that is never lost
    [InlineData(0.3, 0.8, 0, 40, false)]
    public void TheBandCheck_AllowsTheNoiseOfFewAttempts_Only(double low, double high, int won, int attempts, bool plausible) =>
        Assert.Equal(plausible, WinBands.Plausible(new WinBands.Band(low, high), won, attempts, Significance));

    [Fact]
    public void TheFirstLevels_AreHeldNearCertain_AndBonusLevelsEasy()
    {
        Assert.Equal(WinBands.Start, WinBands.For(2, Difficulty.Hard));
        Assert.True(WinBands.For(10, Difficulty.Reward).Low >= 0.8);
        Assert.True(WinBands.For(40, Difficulty.Nightmare).Low > 0);
    }
}
