/*
 * Checks what GuideManager decides for a guide entry, mostly without playing a level. A test makes
 * its world first, puts an entry in the guide data where it needs one, and calls StartGuide. The
 * outcome is read from the pending calls, from StarCreateAction, which is set while the guide
 * waits for an element, and from the log. ElementGuideOf is checked on its own without a world,
 * and the last test runs a real board to see which element is picked.
 */
using Hopfall.AllEnum;
using Hopfall.Engine;
using Hopfall.Tests.Board;

namespace Hopfall.Tests.Guide;

/// <summary>Which guide a sequence entry schedules, what input it refuses, and which element a guide points at.</summary>
public sealed class GuideManagerTests
{
    /// <summary>
    /// Names passed to IsInvoking. A step method missing from this list would go unnoticed when a
    /// row expects nothing to be scheduled.
    /// </summary>
    static readonly string[] Steps = { "RadianGuide", "SkillGuide", "StarGuide", "LevelGuide1", "LevelGuide2" };

    /// <summary>
    /// The same text serves each entry, as no test here compares captions.
    /// </summary>
    static GuideLevelBaseInfo Entry(int guideId, GuideType type, int levelId) =>
        new() { GuideId = guideId, LevelId = levelId, GuideType = type, Text = "200" };

    /// <summary>
    /// Columns are label, type, guide id, level id, the call expected to be pending, and whether
    /// the guide waits for an element. A null step with false means the entry is refused. "arc
    /// elsewhere" is refused for guide id 2 although its level id is 1, so the guide id decides
    /// there.
    /// </summary>
    public static TheoryData<string, GuideType, int, int, string?, bool> Entries => new()
    {
        { "arc, first level", GuideType.Radian, 1, 1, "RadianGuide", false },
        { "arc elsewhere", GuideType.Radian, 2, 1, null, false },
        { "skill", GuideType.Skill4, 8, 8, "SkillGuide", false },
        { "skill, unreadable level", GuideType.Skill3, 3, 9999, null, false },
        { "board", GuideType.Board, 7, 7, null, true },
        { "ice", GuideType.Ice, 5, 5, null, true },
        { "octopus", GuideType.Octopus, 24, 24, null, true },
        { "colour", GuideType.Red, 4, 4, null, false },
        { "gold", GuideType.Gold, 4, 4, null, false },
        { "outside the table", (GuideType)99, 4, 4, null, false },
    };

    [Theory]
    [MemberData(nameof(Entries))]
    public void StartGuide_SchedulesByGuideType_AndNothingForTheRest(string what, GuideType type, int guideId, int levelId, string? step, bool waitsForElement)
    {
        using var w = new GameWorld();
        var guide = GuideManager.Instance;
        w.Step();
        // Adds the entry or replaces the one already under this id, so it must come before
        // StartGuide.
        ModelDataRoot.Instance.GetGuideLevelData().guideLevelBaseInfoDic[guideId] = Entry(guideId, type, levelId);
        guide.StartGuide(guideId);
        // Logged for each row, even those that schedule nothing.
        Assert.Contains($"埋点：GuideSteps_{guideId}_Appear", w.LogText);
        // With a null step no name is left out, so all five must be idle.
        Assert.True(Steps.Where(s => s != step).All(s => !guide.IsInvoking(s)), what);
        // The null test comes first, so IsInvoking is not asked about a null name; both sides are
        // then false.
        Assert.Equal(step != null, step != null && guide.IsInvoking(step));
        Assert.Equal(waitsForElement, guide.StarCreateAction != null);
        // Whatever was scheduled, nothing holds the game.
        Assert.False(GameMain.Instance.LockGamePauseType);
    }

    [Fact]
    public void StartGuide_OfALevelWithoutAnEntry_HoldsNone_AndDropsWhatTheLastLevelScheduled()
    {
        using var w = new GameWorld();
        var guide = GuideManager.Instance;
        w.Step();
        guide.StartGuide(1);
        Assert.True(guide.IsInvoking(nameof(GuideManager.RadianGuide)));
        // No entry has this id, yet the call pending from level 1 must still be dropped.
        guide.StartGuide(4242);
        Assert.Null(guide.guideLevelBaseInfo);
        Assert.False(guide.IsInvoking());
        Assert.DoesNotContain("GuideSteps_4242", w.LogText);
    }

    [Theory]
    [InlineData("attempt over", "本局已结束")]
    [InlineData("no overlay", "引导界面打不开")]
    public void AStepThatCannotShow_LeavesTheGameRunning(string what, string logged)
    {
        using var w = new GameWorld();
        // Registered before the step is due, so opening the guide view yields this plain root
        // instead.
        if (what == "no overlay") Resources.RegisterTemplate("Prefabs/UI/" + GuideManager.ViewName, () => UiKit.ViewRoot("NotAnOverlay", 10));
        var guide = GuideManager.Instance;
        w.Step();
        guide.StartGuide(1);
        // Set after the scheduling, so the step comes due in an attempt that has already ended.
        if (what == "attempt over") GameMain.Instance.gameOver = true;
        w.StepSeconds(5);
        // The logged reason proves that the step came due and gave up, so the checks below don't
        // pass merely because it was still pending.
        Assert.Contains(logged, w.LogText);
        Assert.False(guide.IsStepShowing);
        Assert.False(GameMain.Instance.LockGamePauseType);
        Assert.False(GameMain.Instance.IsPause);
    }

    /// <summary>
    /// Columns are kind, iced, and the expected guide. A kind with its own guide keeps it when
    /// iced, so an iced board is still Board, while an iced Red becomes Ice. An iced Octopus gets
    /// none.
    /// </summary>
    public static TheoryData<StarParameter, bool, GuideType?> Kinds => new()
    {
        { StarParameter.Obstacle, false, GuideType.Obstacle },
        { StarParameter.Board, false, GuideType.Board },
        { StarParameter.Board, true, GuideType.Board },
        { StarParameter.IceAnimal, false, GuideType.IceAnimal },
        { StarParameter.RiverFish, false, GuideType.RiverFish },
        { StarParameter.Treasure, false, GuideType.Treasure },
        { StarParameter.Balloon, false, GuideType.Balloon },
        { StarParameter.Red, true, GuideType.Ice },
        { StarParameter.RandomStar, true, GuideType.Ice },
        { StarParameter.Red, false, null },
        { StarParameter.Editor, false, null },
        { StarParameter.Octopus, true, null },
    };

    /// <summary>
    /// A kind without a guide gives null, which the ?. carries through to the comparison.
    /// </summary>
    [Theory]
    [MemberData(nameof(Kinds))]
    public void ElementGuideOf_NamesTheGuideOfEachKind_IceOnlyForTheOtherKinds(StarParameter kind, bool ice, GuideType? expected) =>
        Assert.Equal(expected, GuideManager.ElementGuideOf(new StarBaseInfo { StarParameter = kind, IsIce = ice })?.type);

    [Fact]
    public void OnABoardLevel_AnIcedStarIsPassedOver_AndTheFirstBoardIsTheOneRemembered()
    {
        using var b = new BoardWorld();
        var guide = GuideManager.Instance;
        ModelDataRoot.Instance.GetGuideLevelData().guideLevelBaseInfoDic[7] = Entry(7, GuideType.Board, 7);
        // Started before the board, so the guide is already waiting when the first element is
        // made.
        guide.StartGuide(7);
        var icedRed = BoardWorld.Cell(StarParameter.Red, cross: true, ice: true);
        var board = BoardWorld.Cell(StarParameter.Board);
        // The iced red leads, so the guide has to pass over an element that has a guide of its own
        // kind. Two boards follow it.
        b.Start(BoardWorld.Level(1, BoardWorld.Middle(icedRed), BoardWorld.Middle(board), BoardWorld.Middle(board)));

        Assert.True(b.World.StepUntil(() => b.Elements().Any(e => e.StarBaseInfo?.IsIce == true), 600), "no iced star");
        Assert.Null(guide.star);
        Assert.NotNull(guide.StarCreateAction);

        Assert.True(b.World.StepUntil(() => guide.star != null, 600), "no board remembered");
        Assert.Equal(StarParameter.Board, guide.star!.GetComponent<StarItem>()!.StarBaseInfo!.StarParameter);
        // The wait ends with the first match, so the second board can't take its place.
        Assert.Null(guide.StarCreateAction);
        Assert.Contains("木板", b.World.LogText);
    }
}
