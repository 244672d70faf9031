using Hopfall.AllEnum;
using Hopfall.DataTool;
using Hopfall.DataTool.Play;
using Hopfall.Engine;

namespace Hopfall.Tests.Content;

/// <summary>The check's player sees only what the window draws: nothing under the bottom panel, no hidden fish.</summary>
public sealed class FairBotTests
{
    // The bottom bar's top edge: 330 of the reference screen's 1920 pixels over the camera's 20 units.
    const float BarTop = -10f + 330f * 20f / 1920f;
    // No element's picture reaches further than this from its centre.
    const float MostHalf = 0.95f;

    [Theory]
    [InlineData(6)]   // mines beside both walls, rows rising from under the panel
    [InlineData(21)]  // river fish, which swim unseen under the panel
    public void TheBot_SeesAnElement_OnlyOnceItIsDrawn(int level)
    {
        var dir = Path.Combine(Path.GetTempPath(), "hopfall-tests", Guid.NewGuid().ToString("N"));
        try
        {
            var run = new LevelRun(Resources.Root, dir);
            var lowest = float.MaxValue;
            var looks = 0;
            var early = new List<string>();
            var hiddenRows = 0;
            run.Watch = (bot, frame) =>
            {
                var seen = bot.Sees();
                looks++;
                foreach (var item in StarManager.Instance.LiveStars())
                    if (item.transform.position.Y < BarTop - MostHalf) hiddenRows++;
                foreach (var item in seen)
                {
                    var y = item.transform.position.Y;
                    lowest = MathF.Min(lowest, y);
                    if (y < BarTop - MostHalf || !item.IsLive)
                        early.Add($"frame {frame}: {item.StarBaseInfo?.StarParameter} at y {y:0.00}");
                }
            };
            var attempt = run.Play(level, 1);
            run.Close();

            Assert.True(looks > 600, $"the attempt was too short to show anything: {attempt.Line()}");
            Assert.True(hiddenRows > 0, "no element was ever under the panel, so nothing was shown");
            Assert.True(early.Count == 0, "seen before it was drawn:\n" + string.Join("\n", early.Take(10)));
            // Not blind either: rows are seen as they come out from under the bar.
            Assert.InRange(lowest, BarTop - MostHalf, BarTop);
        }
        finally
        {
            Singletons.ResetAll();
            try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    [Theory]
    [InlineData(0, 200, 0.0, 0.02)]
    [InlineData(106, 200, 0.46, 0.60)]  // 53 %: below a 55 % band edge is still inside the interval
    [InlineData(200, 200, 0.98, 1.0)]
    [InlineData(3, 3, 0.29, 1.0)]
    public void TheRateInterval_IsTheExactBinomialOne(int won, int attempts, double low, double high)
    {
        var (l, h) = WinBands.Interval(won, attempts, 0.95);
        Assert.InRange(l, low - 0.01, low + 0.01);
        Assert.InRange(h, high - 0.01, high + 0.01);
    }

    [Fact]
    public void TheDecisionWindow_ShrinksWithFasterRows_AndLongerCharges()
    {
        var set = ContentReader.Read(RepoPaths.Content(ShippedContentTests.Root));
        var rates = LevelCheck.Play(set, RepoPaths.Resources(ShippedContentTests.Root), new[] { 1, 6 }, 1, 2, null);
        var first = rates.Single(r => r.Level == 1);
        var sixth = rates.Single(r => r.Level == 6);
        // Level 1 floats its rows slower and crosses from a shorter charge than level 6.
        Assert.True(first.Window > sixth.Window, $"level 1 {first.Window:0.00} s, level 6 {sixth.Window:0.00} s");
        Assert.InRange(sixth.Window, DecisionWindow.Floor, 2f);

    }
}

/// <summary>The designed curve's two content rules: no unmarked cliff, and late levels of rows of their own.</summary>
public sealed class CurveRuleTests
{
    static LevelRate Rate(int level, Difficulty d, int wonOf10) =>
        new(level, d, WinBands.For(level, d),
            Enumerable.Range(1, 10).Select(s => new Attempt(level, s, s <= wonOf10 ? Ending.Won : Ending.Obstacle, 1, 1, 0)).ToList());

    static LevelSource Source(int id, string? steep = null, params string[] rows) =>
        new($"Level/level_{id}.json", id, new LevelBaseInfo
        {
            Level = id,
            levelMapList = rows.SelectMany(r => r.Split(' ')).Select(c => new StarBaseInfo
            {
                StarParameter = c == "." ? StarParameter.Editor : c == "X" ? StarParameter.Obstacle : StarParameter.Red,
            }).ToList(),
        }, rows.Select(_ => 5).ToList(), steep);

    [Theory]
    [InlineData(null, true)]
    [InlineData("the first nightmare", false)]
    public void AFallOfMoreThan25Points_IsACliff_UnlessItsSourceSaysWhy(string? steep, bool cliff)
    {
        var set = new ContentSet();
        foreach (var id in new[] { 9, 10, 12 }) set.Levels.Add(Source(id));
        set.Levels.Add(Source(11, steep));
        // The bonus level between is skipped: 11 is measured against 9.
        var rates = LevelCheck.MarkCliffs(set, new List<LevelRate>
        {
            Rate(9, Difficulty.Normal, 8), Rate(10, Difficulty.Reward, 10), Rate(11, Difficulty.Hard, 5), Rate(12, Difficulty.Hard, 4),
        });
        Assert.Equal(new[] { false, false, cliff, false }, rates.Select(r => r.Cliff));
        Assert.Equal(!cliff, rates[2].Fits);
    }

    [Fact]
    public void RowsOfLateLevels_CopiedFromEarlierOnes_AreAFault()
    {
        var set = new ContentSet();
        set.Levels.Add(Source(1, null, "R . X . R", ". R . R ."));
        set.Levels.Add(Source(41, null, "R . X . R", ". R . R .", ". . . . .", "R R . X X"));
        var measured = Novelty.Measure(set);
        // Two of 41's three rows with anything in them are level 1's; the empty row does not count.
        Assert.Equal(2 / 3.0, measured[41].seen, 3);
        Assert.Contains(ContentCheck.Run(set), f => f.Message.Contains("repeat 67 % of their rows", StringComparison.Ordinal));
    }
}
