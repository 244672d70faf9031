using Hopfall.AllEnum;
using Hopfall.Engine;
using static Hopfall.Tests.Board.BoardWorld;

namespace Hopfall.Tests.Board;

/// <summary>The end of an attempt is decided once: a win and the out-of-laps offer never both come up.</summary>
public sealed class AttemptEndTests
{
    public enum Phase { BeforeTheSpawner, AfterTheSpawner }

    /// <summary>Meets the level's one target on a chosen frame, before the spawner's update (as a touch does) or after it (as a landing bullet does).</summary>
    sealed class LateTarget : Behaviour
    {
        public int frame;
        public Phase phase;
        protected override void FixedUpdate() { if (phase == Phase.BeforeTheSpawner) Meet(); }
        protected override void LateUpdate() { if (phase == Phase.AfterTheSpawner) Meet(); }
        void Meet()
        {
            if (Time.frameCount != frame) return;
            frame = -1;
            GamePanelView.Instance.SetTargetInfo(StarParameter.Red, 1);
        }
    }

    static LevelBaseInfo OneLapLevel()
    {
        var level = Level(1, Filler(3));
        level.Difficulty = Difficulty.Easy;
        Target(level, StarParameter.Red, 1);
        return level;
    }

    /// <summary>The frame in which the last row is spawned and the laps run out (the clock is the same in every run).</summary>
    static int LapsOutFrame()
    {
        using var b = new BoardWorld();
        b.Start(OneLapLevel());
        Assert.True(b.World.StepUntil(() => b.Elements().Count == 15, 600));
        return Time.frameCount;
    }

    [Theory]
    [InlineData(-1, Phase.AfterTheSpawner, true)]
    [InlineData(0, Phase.BeforeTheSpawner, true)]
    [InlineData(0, Phase.AfterTheSpawner, true)]
    [InlineData(1, Phase.BeforeTheSpawner, false)]
    [InlineData(40, Phase.AfterTheSpawner, false)]
    public void AroundTheFrameTheLapsRunOut_ATargetMetIsAWin_UntilTheOfferOfALapIsUp(int offset, Phase phase, bool win)
    {
        var frame = LapsOutFrame() + offset;
        using var b = new BoardWorld();
        var overs = new List<bool>();
        b.Main.GameOverEvent += overs.Add;
        var probe = new GameObject("LateTarget").AddComponent<LateTarget>();
        probe.frame = frame;
        probe.phase = phase;
        b.Start(OneLapLevel());
        b.World.StepSeconds(8f);

        Assert.Equal(-1, probe.frame); // it did meet the target on its frame
        Assert.Equal(win, b.ViewRequested(AssetName.UI_GameResultWinView));
        Assert.Equal(!win, b.ViewRequested(AssetName.UI_GameResultView));
        Assert.Equal(win ? new[] { true } : [], overs);
        if (win) return;

        // The late count was not taken: the offer stands beside a target still open, and a bought lap can still win.
        Assert.True(b.Main.LapsOut && b.Main.IsPause && !b.Main.LockGameOverType);
        Assert.True(GamePanelView.Instance.TargetInfoExist(StarParameter.Red));
        b.Main.PauseGame(false); // a skill ending under the offer does not resume play
        Assert.True(b.Main.IsPause);
        b.Stars.AddLaps += 1;
        b.Main.GrantLap();
        Assert.False(b.Main.IsPause || b.Main.LapsOut);
        GamePanelView.Instance.SetTargetInfo(StarParameter.Red, 1);
        b.World.StepSeconds(3.5f);
        Assert.Equal(new[] { true }, overs);
    }
}
