/*
 * Drives the row spawner through small levels in a simulated world and checks what rises, when,
 * and what follows once the laps run out. The time steps are chosen around three durations: about
 * 0.7 s between rows, roughly 4 s from the last row of a lap to the next lap's first, and 5 s for
 * an element's climb. A row adds five elements, empty cells included, so counts of 5 and 10 tell
 * how many rows are up. The last row of the last lap ends the laps in its own frame, so tests that
 * need play to continue add filler rows.
 */
using Hopfall.AllEnum;
using Hopfall.Engine;
using static Hopfall.Tests.Board.BoardWorld;

namespace Hopfall.Tests.Board;

public sealed class SpawnerTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so no two cases share a world,
    /// and Dispose takes it down afterwards.
    /// </summary>
    readonly BoardWorld b = new();
    public void Dispose() => b.Dispose();

    static StarBaseInfo[] Row(params StarParameter[] kinds) => kinds.Select(k => Cell(k)).ToArray();

    [Fact]
    public void Rows_ComeAfterEachStarTime_RiseToTheTop_AndGo()
    {
        b.Start(Level(1, Row(StarParameter.Red, StarParameter.Blue, StarParameter.Editor, StarParameter.Obstacle, StarParameter.Yellow), Middle(Red)).Also(Filler(6)));
        b.World.StepSeconds(0.7f);
        Assert.Empty(b.Elements()); // the comparison with StarTime is strict

        b.World.StepSeconds(0.1f);
        var row = b.Elements();
        // A name is the kind's number, a hash and the column counted from 0: Red in column 0 is
        // 2#0. The empty Editor cell gets an element as well, 0#2.
        Assert.Equal(new[] { "2#0", "4#1", "0#2", "6#3", "5#4" }, row.Select(e => e.gameObject.name));
        // Columns stand 1.5 apart around the centre: x = (column - 2) * 1.5, so column 0 is at -3.
        Assert.Equal(new[] { -3f, -1.5f, 0f, 1.5f, 3f }, row.Select(e => e.transform.localPosition.X));
        Assert.All(row, e => Assert.Equal(Tags.Star, e.gameObject.tag));
        var y0 = row[0].transform.position.Y;
        Assert.InRange(y0, -11.5f, -11.3f);

        // At 20 / 5 = 4 units a second, 0.75 s lifts the first row by 3, and the second row joins
        // it in the same span.
        b.World.StepSeconds(0.75f);
        Assert.Equal(10, b.Elements().Count);
        Assert.InRange(row[0].transform.position.Y, y0 + 2.8f, y0 + 3.2f); // 20 units in StarSpeed 5 s

        // This makes 0.75 + 4.3 = 5.05 s since y0 was read, just over the whole climb.
        b.World.StepSeconds(4.3f);
        Assert.False(row[0].IsAlive());
    }

    [Fact]
    public void Pause_FreezesRisingAndSpawning_ResumeGoesOn()
    {
        b.Start(Level(1, Middle(Red), Middle(Red)));
        b.World.StepSeconds(0.8f);
        var first = b.Elements()[2];
        b.Main.PauseGame(true);
        var y = first.transform.position.Y;
        // Two seconds would bring the second row if the spawner's clock ran on, so the count of
        // five shows that it stood still too.
        b.World.StepSeconds(2f);
        Assert.Equal(y, first.transform.position.Y);
        Assert.Equal(5, b.Elements().Count);

        b.Main.PauseGame(false);
        b.World.StepSeconds(0.8f);
        Assert.True(first.transform.position.Y > y);
        Assert.Equal(10, b.Elements().Count);
    }

    [Fact]
    public void LapsRunOut_PauseTheGame_AndAskForTheResultView()
    {
        var level = Level(2, Middle(Red));
        level.Difficulty = Difficulty.Easy;
        b.Start(level);
        b.World.StepSeconds(0.8f);
        Assert.Equal(5, b.Elements().Count);
        Assert.False(b.Main.IsPause);
        b.World.StepSeconds(3.5f); // the break between laps
        // The first row has climbed for about 3.6 of its 5 s and is still up, so five elements
        // mean that no second row has come yet.
        Assert.Equal(5, b.Elements().Count);
        Assert.Contains("结束冰块关卡", b.World.LogText);

        b.World.StepSeconds(0.5f); // the second lap's row ends the laps in its own frame
        Assert.Equal(10, b.Elements().Count);
        Assert.True(b.Main.IsPause);
        Assert.True(b.ViewRequested(AssetName.UI_GameResultView));
        // Only active lines are found here. The first lap's line is still climbing when the second
        // lap ends some 4 s later, so that lap shows a second one.
        Assert.Equal(2, b.Stars.GetComponentsInChildren<StarLerpLine>().Length);
    }

    [Fact]
    public void ABonusLevel_IsWonWhenItsLapsRunOut()
    {
        var level = Level(1, Middle(Red));
        // With this difficulty the end of the laps wins the attempt instead of asking for the
        // result view.
        level.Difficulty = Difficulty.Reward;
        b.Start(level);
        b.World.StepSeconds(1f);
        Assert.True(b.Main.gameOver);
        Assert.Contains("埋点：Level_1_Victory", b.World.LogText);
        Assert.False(b.ViewRequested(AssetName.UI_GameResultView));
    }

    [Fact]
    public void LapLines_RiseAtEachLapsEnd_OneLineMarkingLapAfterLap()
    {
        var level = Level(4, Middle(Red));
        level.StarSpeed = 1f; // a line is up and gone well before the next lap ends
        b.Start(level);
        var marked = new HashSet<StarLerpLine>();
        var rises = 0;
        var wasUp = false;
        // The pause after the last lap ends the loop. The cap keeps a game that never pauses from
        // hanging the test; the IsPause check below then fails.
        for (var i = 0; i < 2400 && !b.Main.IsPause; i++)
        {
            b.World.Step();
            var up = b.Stars.GetComponentsInChildren<StarLerpLine>();
            // Counts the frame in which a line appears, not the many in which it stays up. The
            // step that pauses the game is still examined, so the last lap's line is included.
            if (up.Length > 0 && !wasUp) rises++;
            wasUp = up.Length > 0;
            foreach (var line in up)
            {
                marked.Add(line);
                Assert.InRange(line.transform.localPosition.Y, -11.5f, StarItem.TopY);
            }
        }
        Assert.True(b.Main.IsPause);
        Assert.Equal(4, rises);          // one at the end of each lap
        Assert.Single(marked);           // the same line each time
        Assert.Equal(2, b.Stars.GetComponentsInChildren<StarLerpLine>(true).Length); // it and the template
    }

    [Fact]
    public void BoughtLap_ReplaysTheMapAfterTheBreak_AndAsksAgain()
    {
        b.Start(Level(1, Middle(Red)));
        b.World.StepSeconds(0.8f);
        // A lap of one row is over as soon as that row is up, so the game is already waiting here.
        Assert.True(b.Main.IsPause);

        b.Stars.AddLaps += 1;
        b.Main.GrantLap();
        b.World.StepSeconds(3.5f);
        // The name singles out the red star among the five elements of its row, so one and then
        // two matches count the rows sent.
        Assert.Single(b.Elements(), e => e.gameObject.name == "2#2");
        b.World.StepSeconds(0.5f);
        Assert.Equal(2, b.Elements().Count(e => e.gameObject.name == "2#2"));
        Assert.True(b.Main.IsPause);
    }

    [Fact]
    public void AttemptAlreadyOver_NoResultView()
    {
        b.Start(Level(1, Middle(Red)));
        // The game ends before the first row is due. The second that follows would otherwise bring
        // that row, finish the lap and ask for the view.
        b.Main.GameOver(false);
        b.World.StepSeconds(1f);
        Assert.False(b.ViewRequested(AssetName.UI_GameResultView));
        Assert.Empty(b.Elements());
    }

    [Fact]
    public void RiverFish_OnlyTheLeadShows_AndSweepsOverTheFollowers()
    {
        var fish = Cell(StarParameter.RiverFish);
        fish.RiverFishSpeed = 1f;
        b.Start(Level(1, new[] { Empty, fish, Cell(StarParameter.RiverFish), Cell(StarParameter.RiverFish), Empty }).Also(Filler(4)));
        b.World.StepSeconds(0.8f);
        var fishes = b.Elements().Where(e => e.StarBaseInfo!.StarParameter == StarParameter.RiverFish).ToList();
        Assert.Equal(new[] { true, false, false }, fishes.Select(f => f.IsLive));
        Assert.Contains(EliminateType.CanSkill, fishes[0].StarBaseInfo!.EliminateTypeList);
        var xs = new List<float>();
        // Columns 3 and 1 stand at x = 1.5 and -1.5. Twelve samples over 1.2 s have to catch the
        // lead near both ends of its sweep.
        for (var i = 0; i < 12; i++) { b.World.StepSeconds(0.1f); xs.Add(fishes[0].transform.localPosition.X); }
        Assert.InRange(xs.Max(), 1f, 1.5f); // started two columns to the right
        Assert.InRange(xs.Min(), -1.5f, -1f);
    }

    // The cell's list of colours, or none for any of the five.
    [Theory]
    [InlineData(new int[0])]
    [InlineData(new[] { 3 })]
    [InlineData(new[] { 2, 4 })]
    public void RandomStar_BecomesOneColour_NamedAndCountedAsIt(int[] choices)
    {
        // Rows after it keep the lap going: out of laps nothing more is counted.
        var cell = Cell(StarParameter.RandomStar, cross: true);
        cell.RandomList = choices.ToList();
        var level = Level(1, Middle(cell)).Also(Filler(3));
        // Each colour gets a target of one, so whichever is drawn, a single touch completes it and
        // its target info is gone at the end.
        foreach (var c in new[] { StarParameter.Purple, StarParameter.Red, StarParameter.Green, StarParameter.Blue, StarParameter.Yellow })
            Target(level, c, 1);
        b.Start(level);
        b.World.StepSeconds(0.8f);
        var star = b.Elements()[2];
        var colour = star.StarBaseInfo!.StarParameter;
        Assert.InRange((int)colour, 1, 5);
        if (choices.Length > 0) Assert.Contains((int)colour, choices);
        Assert.Equal((int)colour + "#2", star.gameObject.name);
        b.Touch(star);
        Assert.False(star.IsLive);
        Assert.False(GamePanelView.Instance.TargetInfoExist(colour));
    }

    [Fact]
    public void OctopusRows_BringTheOctopusEveryLap()
    {
        var level = Level(1, Middle(Red), Middle(Red));
        // Rows count from 0, so 1 is the second row, and its hit points stand at the same index of
        // the other list. The first row must therefore pass without an octopus.
        level.OctopusRowList.Add(1);
        level.OctopusHpList.Add(3);
        b.Start(level);
        b.World.StepSeconds(0.8f);
        Assert.False(OctopuManager.Instance.IsShowing);
        b.World.StepSeconds(0.75f);
        Assert.True(OctopuManager.Instance.IsShowing);
        Assert.Equal(3, OctopuManager.Instance.OctopuHp);
    }

    [Fact]
    public void ResetGame_ClearsTheLastAttempt_ButKeepsTheBoardsOwnParts()
    {
        b.Start(Level(1, Middle(Red)));
        b.World.StepSeconds(0.8f);
        // A null level is logged as data that cannot be obtained, and the old attempt must be
        // cleared all the same.
        b.Stars.ResetGame(null!);
        b.World.Step();
        Assert.Empty(b.Elements());
        // An exact count catches both errors: something of the attempt left under the
        // checkerboard, or a permanent child removed with it.
        Assert.Equal(StarManager.FixedBoardChildren, b.Stars.Checkerboard!.transform.childCount);
        Assert.Contains("无法获取关卡数据", b.World.LogText);
    }
}
