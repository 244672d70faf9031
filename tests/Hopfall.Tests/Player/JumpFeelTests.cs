using System.Numerics;
using Hopfall.DataTool;
using Hopfall.Engine;
using Hopfall.Tests.Content;
using Xunit.Abstractions;

namespace Hopfall.Tests.Player;

/// <summary>One jump from the left wall: where it landed, how long it flew, how low and how far across it went.</summary>
public readonly record struct Flight(float Charge, int Wall, float Seconds, float LandY, float LowestY, float HighestY, float Reach)
{
    public float Drop => -LandY;

    public override string ToString() =>
        $"charge {Charge:0.00}s: {(Wall > 0 ? "across" : Wall < 0 ? "back" : "MISSED")} after {Seconds:0.00}s, " +
        $"lands at y {LandY:0.00} (lowest {LowestY:0.00}, highest {HighestY:0.00}), reaches x {Reach:0.00}";
}

/// <summary>
/// The character between the two wall triggers as the game scene lays them out, under the game's
/// gravity on the manual clock, playing one level's jump settings.
/// </summary>
public sealed class JumpFeelRig : IDisposable
{
    // The game scene's walls: centred 0.8 beyond the stand, 2.4 wide, 24 tall.
    const float WallCentre = GameSceneLayout.WallX + 0.8f;
    static readonly Vector2 WallSize = new(2.4f, 24f);

    public GameWorld World { get; }
    public PlayerManager Player { get; }
    public LevelBaseInfo Level { get; set; } = new();
    readonly GameObject go;

    public JumpFeelRig()
    {
        World = new GameWorld();
        Physics2D.gravity = new Vector2(0, -9.81f);
        Wall(Tags.Left, -1);
        Wall(Tags.Right, +1);
        go = PlayerLayout.Build(new GameObject("Role").transform);
        Player = go.GetComponent<PlayerManager>()!;
    }

    static void Wall(string tag, int side)
    {
        var wall = new GameObject(tag) { tag = tag };
        wall.transform.localPosition = new Vector3(side * WallCentre, 0, 0);
        wall.AddComponent<BoxCollider2D>().size = WallSize;
    }

    /// <summary>Puts the character back on the left wall at rest, holds for <paramref name="charge"/> seconds and follows the flight.</summary>
    public Flight Jump(float charge, float maxSeconds = 4f)
    {
        Player.StartGame(Level);
        World.Step(2);
        Assert.True(Player.CanMove && Player.IsIdle, "the character stands ready on the left wall");

        Player.BeganTouch(false);
        World.StepSeconds(charge);
        Player.EndTouch();

        var start = Time.time;
        var pos = go.transform.localPosition;
        float lowest = pos.Y, highest = pos.Y, reach = pos.X;
        var left = false;
        var frames = (int)(maxSeconds * 60);
        for (var f = 0; f < frames; f++)
        {
            World.Step();
            pos = go.transform.localPosition;
            lowest = MathF.Min(lowest, pos.Y);
            highest = MathF.Max(highest, pos.Y);
            reach = MathF.Max(reach, pos.X);
            if (Player.IsMoving) left = true;
            else if (left && Player.CanMove) return new Flight(charge, Math.Sign(pos.X), Time.time - start, pos.Y, lowest, highest, reach);
        }
        return new Flight(charge, 0, Time.time - start, pos.Y, lowest, highest, reach);
    }

    public void Dispose() => World.Dispose();
}

public sealed class JumpFeelTests(ITestOutputHelper output)
{
    const float Tap = 0.1f;
    // A returning tap may sink this far below where it started, so the character stays well on screen.
    const float MaxTapDrop = 4.5f;
    // Any landing stays this close to the middle height: the screen shows y −10..10.
    const float MaxLandingHeight = 6.5f;
    const float MaxFlight = 2f;
    // Between charges 0.05 s apart that land on the same wall, the landing height moves at most this much.
    const float MaxHeightStep = 1.5f;

    /// <summary>Every level number of the shipped sequence (the compiled tables are checked against content/ elsewhere).</summary>
    public static TheoryData<int> SequenceLevels()
    {
        var data = new TheoryData<int>();
        foreach (var entry in ContentReader.Read(RepoPaths.Content(ShippedContentTests.Root)).Sequence)
            if (entry.Record.LevelId != 0) data.Add(entry.Record.GuideId);
        return data;
    }

    static LevelBaseInfo ShippedLevel(int guideId)
    {
        var level = ModelDataRoot.Instance.GetLevelData().GetLevelBaseInfo(guideId);
        Assert.True(level != null, $"level {guideId} has no shipped level record");
        return level!;
    }

    [Theory]
    [MemberData(nameof(SequenceLevels))]
    public void TapFallsBack_FullChargeCrosses_AndTheArcGrowsWithTheCharge(int guideId)
    {
        using var rig = new JumpFeelRig();
        var level = rig.Level = ShippedLevel(guideId);

        var flights = new List<Flight>();
        for (var charge = 0.05f; charge < level.TimeMax - 1e-3f; charge += 0.05f) flights.Add(rig.Jump(charge));
        flights.Add(rig.Jump(level.TimeMax));
        var tap = rig.Jump(Tap);
        var overlong = rig.Jump(level.TimeMax + 0.5f);
        foreach (var f in flights.Append(tap)) output.WriteLine(f.ToString());

        Assert.True(tap.Wall == -1 && tap.Seconds < MaxFlight, $"level {guideId}: a {Tap}s tap must fall back to the wall it left; {tap}");
        Assert.True(tap.Drop <= MaxTapDrop && -tap.LowestY <= MaxTapDrop, $"level {guideId}: a tap sinks too far; {tap}");

        var full = flights[^1];
        Assert.True(full.Wall == +1, $"level {guideId}: a full charge must carry across; {full}");
        Assert.Equal(full.Wall, overlong.Wall);

        foreach (var f in flights)
        {
            Assert.True(f.Wall != 0 && f.Seconds < MaxFlight, $"level {guideId}: every jump lands within {MaxFlight}s; {f}");
            Assert.True(MathF.Abs(f.LandY) <= MaxLandingHeight, $"level {guideId}: a landing leaves the screen; {f}");
        }
        // The pull-back's delay runs on frames and the push on physics steps, so a turn may come one step late.
        var slack = level.HVelocity * Time.fixedDeltaTime + 0.02f;
        for (var i = 1; i < flights.Count; i++)
        {
            // A longer charge never goes back where a shorter one crossed, nor turns back sooner.
            Assert.True(flights[i].Wall >= flights[i - 1].Wall, $"level {guideId}: {flights[i - 1]} but {flights[i]}");
            Assert.True(flights[i].Reach >= flights[i - 1].Reach - slack, $"level {guideId}: {flights[i - 1]} but {flights[i]}");
            if (flights[i].Wall == flights[i - 1].Wall)
                Assert.True(MathF.Abs(flights[i].LandY - flights[i - 1].LandY) <= MaxHeightStep, $"level {guideId}: {flights[i - 1]} but {flights[i]}");
        }
    }
}
