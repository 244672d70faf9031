/*
 * Plays out what a touch does to each kind of board element: it may be collected, lose its ice,
 * count towards a target or end the attempt. A test starts a small level through BoardWorld, steps
 * until the first row has spawned and puts the character on an element. The results are read from
 * the element, the target panel, the level map and the log. MoveAway has to come between two
 * touches of the same element so that the second is a new contact. The falling-board tests freeze
 * the board and knock the board element down directly.
 */
using Hopfall.AllEnum;
using Hopfall.Engine;
using static Hopfall.Tests.Board.BoardWorld;

namespace Hopfall.Tests.Board;

public sealed class ElementTests : IDisposable
{
    readonly BoardWorld b = new();
    public void Dispose() => b.Dispose();

    StarItem SpawnMiddle(StarBaseInfo cell) => Spawn(Level(1, Middle(cell)).Also(Filler(8)));

    /// <summary>
    /// 0.8 s is enough for the first row to spawn. Index 2 is its middle cell, so a level with its
    /// subject in another column has to index Elements itself.
    /// </summary>
    StarItem Spawn(LevelBaseInfo level)
    {
        b.Start(level);
        b.World.StepSeconds(0.8f);
        return b.Elements()[2];
    }

    [Fact]
    public void CollectedStar_CountsAgainstItsTarget_AndEmptiesItsCellForLaterLaps()
    {
        var level = Level(2, Middle(Red)).Also(Filler(8));
        // With a target of 2, one collected star leaves the attempt running. A second count for
        // the same star would win it, which the last assertion rules out.
        Target(level, StarParameter.Red, 2);
        var star = Spawn(level);

        b.Touch(star);
        Assert.False(star.IsLive);
        Assert.True(GamePanelView.Instance.TargetInfoExist(StarParameter.Red)); // one to go
        // Map index 2 is the cell the star came from; a later lap reads it again and finds it
        // empty.
        Assert.Equal(StarParameter.Editor, level.levelMapList[2].StarParameter);

        b.MoveAway();
        b.Touch(star); // eliminated elements react to nothing
        Assert.True(GamePanelView.Instance.TargetInfoExist(StarParameter.Red));
        Assert.False(b.Main.gameOver);
    }

    [Fact]
    public void LastTarget_WinsTheAttempt_ThenNothingReacts()
    {
        // Red sits at index 1 and the rock at index 3 of the same row, so both are on the board
        // when the win comes.
        var level = Level(1, new[] { Empty, Red, Empty, Rock, Empty }).Also(Filler(8));
        Target(level, StarParameter.Red, 1);
        b.Start(level);
        b.World.StepSeconds(0.8f);
        b.Touch(b.Elements()[1]);
        Assert.True(b.Main.gameOver);
        Assert.Contains("Level_1_Victory", b.World.LogText);

        // A rock would normally lose the attempt; after the win the touch must neither do that nor
        // remove it.
        b.Touch(b.Elements()[3]);
        Assert.True(b.Elements()[3].IsLive);
        Assert.DoesNotContain("Level_1_Failed", b.World.LogText);
    }

    // Kind, iced → does the touch lose the attempt.
    [Theory]
    [InlineData(StarParameter.Obstacle, false, true)]
    [InlineData(StarParameter.RiverFish, false, true)]
    [InlineData(StarParameter.Board, false, true)]
    [InlineData(StarParameter.Obstacle, true, false)]
    [InlineData(StarParameter.Board, true, false)]
    public void LethalKinds_LoseTheAttempt_UnlessInsideIce(StarParameter kind, bool iced, bool loses)
    {
        var item = SpawnMiddle(Cell(kind, ice: iced));
        b.Touch(item);
        Assert.Equal(loses, b.Main.gameOver);
        // The loss is also read from the log, where the result carries the level number.
        Assert.Equal(loses, b.World.LogText.Contains("Level_1_Failed"));
        Assert.True(item.IsLive); // a loss or broken ice leaves the element in place
    }

    [Fact]
    public void IcedObstacle_KillsOnceTheIceHasGone()
    {
        var item = SpawnMiddle(Cell(StarParameter.Obstacle, ice: true));
        b.Touch(item);
        Assert.False(b.Main.gameOver);
        b.MoveAway();
        b.World.StepSeconds(0.5f); // the ice finishes breaking
        Assert.False(item.IsIceShowwing);
        Assert.False(item.transform.Find("Ice")!.gameObject.activeSelf);
        // The same element is touched again, now without its ice, so the first touch was survived
        // because of the ice and not the kind.
        b.Touch(item);
        Assert.True(b.Main.gameOver);
    }

    [Fact]
    public void IcedStar_FirstTouchBreaksTheIce_SecondCollects()
    {
        var level = Level(1, Middle(Cell(StarParameter.Blue, cross: true, ice: true))).Also(Filler(8));
        // A target of 3 keeps the single star from winning, so the attempt is still open for the
        // second touch.
        Target(level, StarParameter.Blue, 3);
        var star = Spawn(level);

        b.Touch(star);
        Assert.True(star.IsLive);
        Assert.True(star.IsIceShowwing);
        Assert.False(level.levelMapList[2].IsIce); // a target: spawns without ice next lap
        b.MoveAway();
        b.World.StepSeconds(0.5f);
        Assert.False(star.IsIceShowwing);

        b.Touch(star);
        Assert.False(star.IsLive);
    }

    [Fact]
    public void Treasure_StaysLive_AndCountsEveryTouch()
    {
        var level = Level(1, Middle(Cell(StarParameter.Treasure, cross: true))).Also(Filler(8));
        Target(level, StarParameter.Treasure, 3);
        var chest = Spawn(level);
        // Two of the three touches happen here and the third follows below, so the target is seen
        // both open and met.
        for (var i = 0; i < 2; i++) { b.Touch(chest); b.MoveAway(); }
        Assert.True(chest.IsLive);
        Assert.Equal(StarParameter.Treasure, level.levelMapList[2].StarParameter);
        Assert.True(GamePanelView.Instance.TargetInfoExist(StarParameter.Treasure));
        b.Touch(chest);
        Assert.False(GamePanelView.Instance.TargetInfoExist(StarParameter.Treasure));
    }

    [Fact]
    public void FallingBoard_PassesThroughStars_AndStopsAtTheFirstSolidElement()
    {
        var level = Level(1, Middle(Cell(StarParameter.Board)), Middle(Red), Middle(Rock), Middle(Red)).Also(Filler(8));
        Target(level, StarParameter.Red, 5);
        b.SpawnAndPause(level, 4);
        // X = 0 is the middle column, which leaves the board, red, rock and red cells in the order
        // of their rows.
        var column = b.Elements().Where(e => e.transform.localPosition.X == 0f).ToList();

        Assert.True(column[0].SetSpriteRendererEnable()); // the board is knocked down
        b.World.StepSeconds(0.6f);

        // The board has left its cell, the first red is collected and the rock is used up in
        // stopping the fall. The last red, beyond the rock, is untouched.
        Assert.Equal(new[] { false, false, false, true }, column.Select(e => e.IsLive));
        Assert.Empty(GameObject.FindObjectsOfType<StarBoard>());
        Assert.True(GamePanelView.Instance.TargetInfoExist(StarParameter.Red)); // one red counted, four to go
    }

    [Fact]
    public void FallingBoard_IsGoneAtTheBottom()
    {
        b.Start(Level(1, Middle(Cell(StarParameter.Board))).Also(Filler(8)));
        // Lets the first row move on for a while before the pause. The rows behind it are empty,
        // so nothing solid can stop the fall.
        b.World.StepSeconds(2.8f);
        b.Main.PauseGame(true);
        var board = b.Elements()[2];
        board.SetSpriteRendererEnable();
        b.World.StepSeconds(0.2f);
        // After 0.2 s the piece must still exist, which shows that it really fell before it
        // vanished.
        Assert.Single(GameObject.FindObjectsOfType<StarBoard>());
        b.World.StepSeconds(0.8f);
        Assert.Empty(GameObject.FindObjectsOfType<StarBoard>());
    }
}
