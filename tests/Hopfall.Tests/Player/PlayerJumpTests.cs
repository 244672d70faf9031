/*
 * Drives the character through JumpRig, which stands it on the left wall between two triggers, and
 * checks charge, flight, landing, pause, loss and animation. A test holds and releases a touch,
 * steps the manual clock until the phase it needs, and then reads the player's flags, the body and
 * the figure's animator state. Pausing and losing go through GameMain.Instance. A second jump has
 * to wait for Ready, since a press before the take-off has ended launches nothing.
 */
using System.Numerics;
using Hopfall.Engine;

namespace Hopfall.Tests.Player;

public sealed class PlayerJumpTests
{
    // A level whose pull-back is strong enough to bring a weak jump home (Force 12 against HVelocity 12).
    static LevelBaseInfo StrongPull() => new() { Force = 12f };

    /// <summary>
    /// Speed 12 against a pull of 12 is used up after 12 * 12 / (2 * 12) = 6 units, short of the
    /// 8.6 between the wall centres, so a weak jump returns. Against the default pull of 3 the
    /// limit is 24 units, so the character always crosses. Longer charges delay the pull, which is
    /// how the strong level is crossed as well.
    /// </summary>
    public static TheoryData<string, float, int> Landings => new()
    {
        // With the shipped jump settings every jump crosses; the charge sets how far it drops on the way.
        { "default", 0.02f, +1 },
        { "default", 0.5f, +1 },
        { "default", 1f, +1 },
        { "strong", 0.02f, -1 },
        { "strong", 0.2f, -1 },
        { "strong", 0.45f, +1 },
        { "strong", 1f, +1 },
    };

    [Theory]
    [MemberData(nameof(Landings))]
    public void Charge_DecidesWhichWallTheCharacterLandsOn(string level, float charge, int wall)
    {
        using var rig = new JumpRig(level == "strong" ? StrongPull() : null);
        rig.Hold(charge);
        Assert.Equal(wall, rig.Land());
        // Landing snaps to the wall and keeps the height it arrived at; the next jump goes the other way.
        Assert.Equal(wall * 4.3f, rig.Pos.X, 4);
        // Side is opposite in sign to the wall just reached: after landing on the right wall, +1,
        // it is -1.
        Assert.Equal(-wall, rig.Player.Side);
        Assert.True(rig.Player.CanMove);
        Assert.False(rig.Player.CanSkill);
    }

    [Fact]
    public void FullCharge_FliesFlat_AndTheCharacterDriftsBackToMiddleHeight()
    {
        using var rig = new JumpRig();
        rig.Hold(1f);
        Assert.Equal(0f, rig.Body.gravityScale, 4);
        // Read straight after release, before any frame has run, so these are the pure launch
        // values.
        Assert.Equal(new Vector2(12, 1), rig.Body.velocity);
        Assert.Equal(+1, rig.Land());
        var arrived = rig.Pos.Y;
        // Without gravity the upward speed of 1 is kept for a crossing of roughly 0.7 seconds, so
        // the rise stays below about 0.7; 0.3 leaves a margin.
        Assert.True(arrived > 0.3f, $"a flat jump arrives a little higher, not at {arrived}");
        rig.World.StepSeconds(2f);
        // After landing only the height drifts back to zero; the next line checks that x stays on
        // the wall.
        Assert.InRange(rig.Pos.Y, -0.01f, 0.01f);
        Assert.Equal(4.3f, rig.Pos.X, 4);

        // And back across from the right wall.
        Assert.True(rig.Ready());
        rig.Hold(1f);
        Assert.Equal(-1, rig.Land());
    }

    [Theory]
    [InlineData(2.5f, 1f, 0f)]     // clamps at TimeMax: gravity gone
    [InlineData(0.55f, 0.55f, 0.9f)] // five whole steps of TimeAdd
    [InlineData(0.05f, 0.05f, 1.8f)]
    public void Charge_ClampsAtTimeMax_AndWeakensGravityPerWholeStep(float held, float charge, float gravity)
    {
        using var rig = new JumpRig();
        rig.Hold(held);
        Assert.Equal(charge, rig.Player.ChargeTime, 3);
        // Gravity starts at 1.8 and loses 0.18 for each whole 0.1 seconds of charge. Holding for
        // 0.55 counts five steps and leaves 0.9; 0.05 counts none; the full second counts ten and
        // leaves 0.
        Assert.Equal(gravity, rig.Body.gravityScale, 3);
    }

    [Theory]
    [InlineData(0.1f, 0f)]    // below Time1: pulls as soon as it leaves the wall
    [InlineData(0.4f, 0.2f)]  // from Time1: after Push1
    [InlineData(0.8f, 0.3f)]  // from Time2: after Push2
    public void PullBack_StartsAfterTheDelayOfTheCharge_At3UnitsPerSecondSquared(float charge, float delay)
    {
        using var rig = new JumpRig();
        rig.Hold(charge);
        // CanForce is read with no frame in between, so a charge without delay must set it during
        // the release itself.
        Assert.Equal(delay == 0, rig.Player.CanForce);
        if (delay > 0)
        {
            // The flag is sampled 0.05 seconds before and after the delay, which is counted from
            // the release: for 0.2 it is still off at 0.15 and on at 0.25.
            rig.World.StepSeconds(delay - 0.05f);
            Assert.False(rig.Player.CanForce);
            rig.World.StepSeconds(0.1f);
            Assert.True(rig.Player.CanForce);
        }
        // The pull acts only off the wall, so the speed is sampled once the character is moving
        // and the pull has begun.
        Assert.True(rig.World.StepUntil(() => rig.Player.IsMoving, 60));
        rig.World.Step(2);
        var v0 = rig.Body.velocity.X;
        rig.World.StepSeconds(0.2f);
        // Force 3 on a body of mass 1.
        Assert.Equal(-0.6f, rig.Body.velocity.X - v0, 1);
    }

    [Fact]
    public void Release_WithoutPress_OrBeforeTheTakeOffEnds_DoesNothing()
    {
        using var rig = new JumpRig();
        // No touch has begun, so there is no charge to release.
        rig.Player.EndTouch();
        rig.World.Step(5);
        Assert.False(rig.Player.IsMoving);
        Assert.Equal(Vector2.Zero, rig.Body.velocity);

        var jumps = 0;
        // Subscribed only after the stray release, so the count covers the real jump and the
        // attempt in mid-air.
        rig.Player.JumpEvent += () => jumps++;
        rig.Hold(1f);
        rig.World.Step(3);
        // In the air a press and release launch nothing.
        rig.Hold(0.1f);
        Assert.Equal(1, jumps);
        // The press in the air must also leave the running flight alone, so the character still
        // reaches the right wall.
        Assert.Equal(+1, rig.Land());
    }

    [Fact]
    public void Pause_FreezesTheBody_AndResumeRestoresItsVelocity()
    {
        using var rig = new JumpRig();
        var main = GameMain.Instance;
        rig.Hold(0.5f);
        Assert.True(rig.World.StepUntil(() => rig.Player.IsMoving, 60));
        rig.World.Step(5);
        Assert.True(rig.Player.CanSkill);

        main.PauseGame(true);
        // Taken while paused and compared after resuming. Together with the landing at the end it
        // shows that the flight carries on where it stopped.
        var before = rig.Body.velocity;
        var at = rig.Pos;
        rig.World.StepSeconds(1f);
        Assert.Equal(at, rig.Pos);
        Assert.False(rig.Player.CanSkill);

        main.PauseGame(false);
        Assert.Equal(before, rig.Body.velocity);
        Assert.True(rig.Player.CanSkill);
        Assert.Equal(+1, rig.Land());
    }

    [Fact]
    public void Loss_FreezesTheBody_AndTheFigureFallsFromTheSideItFlewFrom()
    {
        using var rig = new JumpRig();
        rig.Hold(1f);
        // The loss must come in mid-flight, so the test waits until the character has left the
        // wall.
        Assert.True(rig.World.StepUntil(() => rig.Player.IsMoving, 60));
        GameMain.Instance.GameOver(false);
        var at = rig.Pos;
        var figure = rig.Go.transform.Find("renzhe");
        var animator = figure!.GetComponent<Animator>();
        rig.World.StepSeconds(1.5f);

        // The body stays where it was while the figure, a child object, falls in its own local
        // space. That is why the drop is read from the figure's localPosition.
        Assert.Equal(at, rig.Pos);
        Assert.True(animator!.GetCurrentAnimatorStateInfo().IsName("LeftDie"));
        Assert.True(figure.localPosition.Y < -10, $"the figure should drop off the board, is at {figure.localPosition.Y}");
        Assert.False(rig.Player.CanSkill || rig.Player.CanMove || rig.Player.CanControl);

        // A late resume (a skill ending after the loss) leaves it down; touches do nothing.
        GameMain.Instance.PauseGame(false);
        rig.Hold(0.5f);
        rig.World.Step(10);
        Assert.Equal(at, rig.Pos);

        // The next attempt puts it back on the left wall, upright.
        rig.Player.StartGame(rig.Level);
        rig.World.Step(2);
        Assert.Equal(new Vector3(-4.3f, 0, 0), rig.Pos);
        Assert.True(animator.GetCurrentAnimatorStateInfo().IsName("Cling"));
        Assert.Equal(0f, figure.localPosition.Y);
        Assert.True(rig.Ready());
        rig.Hold(1f);
        Assert.Equal(+1, rig.Land());
    }

    [Fact]
    public void Loss_AfterLeavingTheRightWall_PlaysRightDie()
    {
        using var rig = new JumpRig();
        rig.Hold(1f);
        Assert.Equal(+1, rig.Land());
        // Landing alone is not enough for the second jump; the take-off animation must have ended
        // too.
        Assert.True(rig.Ready());
        rig.Hold(1f);
        // The loss comes directly after the release, with no frame in between, and the animation
        // must already follow the wall being left.
        GameMain.Instance.GameOver(false);
        rig.World.Step(3);
        Assert.True(rig.Go.transform.Find("renzhe")!.GetComponent<Animator>()!.GetCurrentAnimatorStateInfo().IsName("RightDie"));
    }

    [Fact]
    public void Figure_TakesOff_RaisesTheEvents_AndGoesOnLayer9()
    {
        using var rig = new JumpRig();
        int jumps = 0, ends = 0;
        rig.Player.JumpEvent += () => jumps++;
        rig.Player.JumpEndEvent += () => ends++;
        var animator = rig.Go.transform.Find("renzhe")!.GetComponent<Animator>();

        rig.Player.BeganTouch(false);
        rig.World.Step(3);
        Assert.True(animator!.GetCurrentAnimatorStateInfo().IsName("Touch"));
        rig.World.StepSeconds(0.3f);
        rig.Player.EndTouch();
        // The jump event is raised inside EndTouch, as no frame has run since the release.
        Assert.Equal(1, jumps);
        rig.World.Step(2);
        Assert.True(animator.GetCurrentAnimatorStateInfo().IsName("Jump"));
        rig.World.StepSeconds(0.35f);
        // The take-off ends within the two frames and 0.35 seconds stepped since the release,
        // raising the end event once and making the figure idle again.
        Assert.Equal(1, ends);
        Assert.True(rig.Player.IsIdle);

        Assert.Equal(Layers.Player, rig.Go.transform.Find("Effect")!.gameObject.layer);
        Assert.Equal(Tags.Player, rig.Go.tag);
        Assert.Equal(1f, rig.Body.mass);
    }

    [Theory]
    [InlineData(AllEnum.SkillType.Skill3, "Skill3")]
    [InlineData(AllEnum.SkillType.Skill4, "Skill4")]
    [InlineData(AllEnum.SkillType.Skill5, "Air")]
    public void SkillAnimation_PlaysInFlight_WhileTheSessionIsPaused(AllEnum.SkillType skill, string state)
    {
        using var rig = new JumpRig();
        rig.Hold(1f);
        // After 0.4 seconds the full-charge jump is still on its way across, so the skill starts
        // in the air.
        rig.World.StepSeconds(0.4f);
        GameMain.Instance.PauseGame(true);
        // Set after the pause, so the state can only be reached if the animator keeps running
        // while the body is frozen.
        rig.Player.SetSkillAnimation(skill);
        rig.World.Step(3);
        var animator = rig.Go.transform.Find("renzhe")!.GetComponent<Animator>();
        // Skill5 plays the state named Air, unlike the other two, whose states share the skill's
        // name. The actual state's name is the failure message.
        Assert.True(animator!.GetCurrentAnimatorStateInfo().IsName(state), animator.GetCurrentAnimatorStateInfo().name);
    }
}
