/*
 * Checks what darts, bomb and magnet do to a board. Prepare spawns the given rows and leaves the
 * session paused, UserSkill starts the effect, and the tests step the world to shortly before and
 * after the moment it strikes. A finished effect resumes the session, so IsPause tells whether it
 * is still running, unless the level has ended. Elements come in board order, five to a row, so
 * index 5 opens the second row.
 */
using Hopfall.AllEnum;
using Hopfall.Tests.Board;
using static Hopfall.Tests.Board.BoardWorld;

namespace Hopfall.Tests.Skills;

public sealed class EffectsTests : IDisposable
{
    readonly BoardWorld b = new();
    public void Dispose() => b.Dispose();

    static StarBaseInfo Plain => Cell(StarParameter.Red, cross: true, skill: true);
    static StarBaseInfo Iced => Cell(StarParameter.Blue, cross: true, skill: true, ice: true);
    static StarBaseInfo Fixed => Cell(StarParameter.Obstacle); // not for skills

    /// <summary>The rows on the board, all below the character, frozen as the backpack leaves it.</summary>
    void Prepare(params StarBaseInfo[][] rows) => b.SpawnAndPause(Level(1, rows).Also(Filler(8)), rows.Length);

    List<bool> Live() => b.Elements().Select(e => e.IsLive).ToList();

    [Fact]
    public void Darts_HitTheFirstFiveSolidOrGuardedCandidates_InBoardOrder()
    {
        // The candidates are the rocks and the iced star, at indices 0, 2, 4, 5 and 6. Plain stars
        // and the obstacle are passed over, and the five darts are used up before the rock at
        // index 7.
        Prepare(new[] { Rock, Plain, Rock, Fixed, Rock }, new[] { Iced, Rock, Rock, Plain, Empty });
        b.Stars.UserSkill(SkillType.Skill3);
        b.World.StepSeconds(0.5f);
        Assert.True(b.Main.IsPause);
        b.World.StepSeconds(0.4f);

        var e = b.Elements();
        Assert.Equal(new[] { false, true, false, true, false }, e.Take(5).Select(x => x.IsLive));
        Assert.True(e[5].IsLive); // the iced star only lost its ice...
        Assert.True(e[5].IsIceShowwing);
        Assert.Equal(new[] { false, true }, new[] { e[6].IsLive, e[7].IsLive }); // ...and the sixth rock was not reached
        Assert.False(b.Main.IsPause);
    }

    [Fact]
    public void Darts_WithoutCandidates_ResumeAtOnce()
    {
        // A lone unguarded star is no candidate for darts, so there is no flight to wait for.
        Prepare(Middle(Plain));
        b.Stars.UserSkill(SkillType.Skill3);
        Assert.False(b.Main.IsPause);
        b.World.StepSeconds(1f);
        Assert.True(b.Elements()[2].IsLive);
    }

    [Fact]
    public void Bomb_EliminatesWhatTheBlastCovers_After1_6Seconds()
    {
        var row = new[] { Plain, Plain, Plain, Plain, Plain };
        Prepare(row, row.ToArray(), row.ToArray(), row.ToArray());
        b.Stars.UserSkill(SkillType.Skill4);
        b.World.StepSeconds(1.45f);
        Assert.All(b.Elements(), e => Assert.True(e.IsLive));

        b.World.StepSeconds(0.25f);
        Assert.Equal(new[]
        {
            false, false, false, false, false, // about 2.4 below the blast's centre
            true, false, false, false, true,   // about 5.4 below: only the middle reaches in
            true, true, true, true, true,
            true, true, true, true, true,
        }, Live());
        Assert.False(b.Main.IsPause);
    }

    [Fact]
    public void Magnet_EliminatesEverySkillElement_WhereverItIs()
    {
        Prepare(new[] { Plain, Fixed, Iced, Rock, Empty }, new[] { Fixed, Plain, Empty, Empty, Plain });
        b.Stars.UserSkill(SkillType.Skill5);
        b.World.StepSeconds(0.9f);
        Assert.All(b.Elements(), e => Assert.True(e.IsLive || e.StarBaseInfo!.StarParameter == StarParameter.Editor));
        // One pull takes the plain stars and the rock, at indices 0, 3, 6 and 9. The iced star at
        // index 2 outlasts it, and the obstacles stay.
        b.World.StepSeconds(0.2f);
        Assert.Equal(new[] { false, true, true, false, true, true, false, true, true, false }, Live());
        Assert.True(b.Main.IsPause);
        // The elements are gone by 1.1 seconds, but the session resumes later, at some point up to
        // 1.55 seconds.
        b.World.StepSeconds(0.45f);
        Assert.False(b.Main.IsPause);
    }

    [Fact]
    public void Magnet_WithNothingToTake_ResumesAtOnce()
    {
        Prepare(Middle(Fixed));
        b.Stars.UserSkill(SkillType.Skill5);
        Assert.False(b.Main.IsPause);
    }

    [Fact]
    public void SkillThatMeetsTheLastTarget_LeavesTheSessionPaused()
    {
        var level = Level(1, Middle(Plain)).Also(Filler(8));
        Target(level, StarParameter.Red, 1);
        b.SpawnAndPause(level, 1);
        b.Stars.UserSkill(SkillType.Skill5);
        // At 1.6 seconds a magnet would have resumed the session, so a pause that is still there
        // belongs to the ended level.
        b.World.StepSeconds(1.6f);
        Assert.True(b.Main.gameOver);
        Assert.True(b.Main.IsPause);
    }

    [Fact]
    public void OtherSkillValues_DoNothing()
    {
        Prepare(Middle(Plain));
        // Unlike darts or a magnet without targets, None doesn't resume the session: the pause
        // made by Prepare stays.
        b.Stars.UserSkill(SkillType.None);
        b.World.StepSeconds(2f);
        Assert.True(b.Main.IsPause);
        Assert.True(b.Elements()[2].IsLive);
    }
}
