/*
 * Checks that the studio and the data tool agree on what a level is. Drafts of the shipped levels
 * must compile to the shipped bytes, a saved draft must give the same source, JSON and binary
 * record as the data tool's compiler, and the background bot estimate must equal the tool's own
 * play. The tests on shipped content only read it through StudioContent, while the saving test
 * works in StudioWorld's temporary copy. The readiness and interval cases call LevelSave and
 * BotEstimate directly, with no studio running.
 */
using Hopfall.DataTool;
using Hopfall.DataTool.Play;
using Hopfall.Engine;
using Hopfall.Studio;
using Hopfall.Tests.Content;

namespace Hopfall.Tests.Studio;

/// <summary>The studio against the content pipeline: its drafts read back as the data tool reads them, its saves, its estimate.</summary>
public sealed class StudioPipelineTests
{
    [Fact]
    public void EveryShippedLevel_OpensAsADraft_WhoseSourceCompilesToTheShippedBytes()
    {
        var content = new StudioContent(ShippedContentTests.Root);
        var shipped = ContentCompiler.Build(content.Set);
        var differ = new List<string>();
        foreach (var id in content.LevelIds)
        {
            var draft = content.Open(id);
            // Only this level is swapped for its draft in the set, so a difference in its file can
            // come only from the trip through the draft.
            var again = ContentCompiler.Build(content.With(draft));
            var name = DataPath.LevelData + "/LevelBaseInfo_" + id + NormalSerializaed.extension;
            // Names are gathered and asserted after the loop, so one failing run lists each level
            // that differs and not just the first.
            if (!again[name].AsSpan().SequenceEqual(shipped[name])) differ.Add(name);
            Assert.Empty(content.Check(draft));
        }
        Assert.Empty(differ);
        Assert.Equal(100, content.LevelIds.Count);
    }

    /// <summary>
    /// The exact text of the saved file, comments and trailing newline included. The second comment
    /// line lists both reasons the level is a draft: no play-test was won, and StudioWorld leaves
    /// the automatic estimate off.
    /// </summary>
    const string ExpectedSource = """
        // Level file 101: new.
        // Draft: not yet won in a play-test; the bot estimate has not finished
        {
          "LevelId": 101,
          "Difficulty": "Normal",
          "Laps": 2,
          "StarTime": 0.75,
          "Targets": { "Red": 2 },
          "Map": [
            ". R . R* .",
            ". . . . .",
            ". . . . .",
            ". . . . .",
            ". . . . .",
            "X . . . X"
          ]
        }

        """;

    [Fact]
    public void Saving_WritesTheSource_JoinsTheSequence_AndCompilesThroughTheDataToolsCompiler()
    {
        using var s = new StudioWorld(level: null);
        s.Keys(Key.Control, Key.N);
        s.Click("Panel/DifficultyMore");
        s.Click("Panel/LapsMore");
        s.Keys(Key.R);
        // The red star at (0, 1) and the iced one at (0, 3) make the first map row ". R . R* .",
        // and together they just cover the red target of 2 set below.
        s.ClickCell(0, 1);
        s.Keys(Key.I);
        s.ClickCell(0, 3);
        s.Click("Panel/TargetMore");
        s.Click("Panel/TargetMore");
        s.Keys(Key.I);                      // ice off again
        s.Keys(Key.X);
        s.Keys(Key.D4);                     // nothing: no kind has that key
        s.ClickCell(4, 0);
        // A blank draft has five rows, so the new one is index 5. The X painted at (4, 0) is
        // erased afterwards, which leaves row 4 empty in the expected source.
        s.Click("Panel/AddRow");
        s.Keys(Key.Control, Key.V);         // nothing copied yet
        s.ClickCell(5, 0);
        s.ClickCell(5, 4);
        s.RightClickCell(4, 0);
        s.Keys(Key.Control, Key.S);

        Assert.StartsWith("Saved level 101 as a draft", s.Text("Status"));
        var content = Path.Combine(s.Root, "content");
        // The raw string takes the line endings of this source file, so they are turned into \n
        // before being compared with what the studio wrote.
        Assert.Equal(ExpectedSource.ReplaceLineEndings("\n"), File.ReadAllText(Path.Combine(content, "Level", "level_101.json")));
        Assert.Contains("{ \"GuideId\": 101, \"LevelId\": 101, \"GuideType\": \"Editor\" }", File.ReadAllText(Path.Combine(content, StudioContent.SequenceFile)));

        var data = Path.Combine(s.Root, "Resources", DataPath.LevelData);
        var expectedJson = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Studio", "LevelBaseInfo_101.txt")).ReplaceLineEndings("\n").TrimEnd();
        Assert.Equal(expectedJson, File.ReadAllText(Path.Combine(data, "LevelBaseInfo_101.txt")).ReplaceLineEndings("\n").TrimEnd());
        // The binary is read back and written as JSON again, so the .bytes and .txt files are
        // shown to hold the same record.
        var record = NormalSerializaed.Deserialize<LevelBaseInfo>(File.ReadAllBytes(Path.Combine(data, "LevelBaseInfo_101.bytes")));
        Assert.Equal(expectedJson, JsonSerializaed.Serialize(record)!.ReplaceLineEndings("\n").TrimEnd());
        // The compiled files are exactly what the data tool's compile gives for the saved content.
        var reread = ContentReader.Read(content);
        Assert.Empty(ContentCheck.Run(reread));
        Assert.Empty(ContentCompiler.Compare(ContentCompiler.ReadShipped(Path.Combine(s.Root, "Resources")), ContentCompiler.Build(reread)));
    }

    [Theory]
    [InlineData(false, true, true, "not yet won in a play-test")]
    [InlineData(true, false, true, "has not finished")]
    [InlineData(true, true, false, "outside the band")]
    [InlineData(true, true, true, "")]
    public void ALevel_IsReadyOnlyOnceWonAndInItsBand(bool won, bool estimated, bool inBand, string why)
    {
        // Ten attempts with 7 wins, a rate of 70 %, stand for a level in its band, and 1 win, 10
        // %, for one outside it. A null estimate stands for one that has not finished. Each
        // refused case has just one condition false, so the reason found belongs to that
        // condition.
        var estimate = estimated ? BotEstimate.Of(new LevelRate(20, AllEnum.Difficulty.Normal, WinBands.For(20, AllEnum.Difficulty.Normal),
            Enumerable.Range(1, 10).Select(i => new Attempt(20, i, i <= (inBand ? 7 : 1) ? Ending.Won : Ending.OutOfLaps, 10, 5, 0)).ToList())) : null;
        var reasons = string.Join("; ", LevelSave.NotReady(won, estimate));
        // An empty string is contained in any text, so the ready case needs its own check that no
        // reason was given.
        if (why.Length == 0) Assert.Empty(reasons);
        else Assert.Contains(why, reasons);
    }

    [Fact]
    public async Task TheEstimate_EqualsTheDataToolsPlay_ForTheSameRecordAndSeeds()
    {
        const int seeds = 6, level = 12;
        var content = new StudioContent(ShippedContentTests.Root);
        var estimate = BotEstimate.Start(content, content.Open(level), seeds, workers: 3);
        // The wait throws if the estimate has not finished in three minutes, so a stuck worker
        // fails the test and does not hang the run.
        await estimate.Task.WaitAsync(TimeSpan.FromMinutes(3));
        Assert.Null(estimate.Error);
        var tool = LevelCheck.Play(ContentReader.Read(content.ContentDir), content.ResourcesDir, [level], seeds, 2, null).Single();

        // Attempts are compared in order, so the three workers must not let the order in which
        // they finish show in the result.
        Assert.Equal(tool.Attempts, estimate.Result!.Attempts);
        Assert.Equal(tool.Describe(), estimate.Result.Describe());
        Assert.Equal(seeds, estimate.Done);
    }

    [Fact]
    public async Task ANewEdit_CancelsTheRunningEstimate()
    {
        var content = new StudioContent(ShippedContentTests.Root);
        var estimate = BotEstimate.Start(content, content.Open(30), 40, workers: 1);
        estimate.Cancel();
        // Awaiting must not throw: a cancelled estimate completes its task normally and reports
        // the cancelling through Error.
        await estimate.Task.WaitAsync(TimeSpan.FromMinutes(1));
        Assert.Equal("cancelled", estimate.Error);
        // Cancelled right after starting with one worker, it must stop short of the 40 attempts
        // asked for.
        Assert.True(estimate.Done < 40);
    }

    [Theory]
    [InlineData(0, 40, 0.0, 0.07)]
    [InlineData(40, 40, 0.93, 1.0)]
    [InlineData(20, 40, 0.37, 0.63)]
    public void TheWinRatesInterval_HoldsTheRateItCameFrom(int won, int attempts, double low, double high)
    {
        // At 0 wins of 40 the interval still reaches up to about 0.07, and at 40 of 40 down to
        // about 0.93, so a perfect score is not taken as certainty. Each end may be off by 0.01.
        var (l, h) = BotEstimate.Interval(won, attempts);
        Assert.InRange(l, low - 0.01, low + 0.01);
        Assert.InRange(h, high - 0.01, high + 0.01);
    }
}
