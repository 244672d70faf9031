using System.Numerics;
using Hopfall.Engine;

namespace Hopfall.Tests.EndToEnd;

/// <summary>
/// How the hero flies after each length of charge on a level: learnt by jumping in the game
/// scene's own walls and physics, before the run under test. Offsets from the take-off point,
/// one per frame, for a flight to the right.
/// </summary>
public sealed class FlightBook
{
    /// <summary>Charges are sampled one frame into each gravity step, so a sample stands for its whole step.</summary>
    public const int FramesPerStep = 6;

    readonly Dictionary<int, List<Vector2>> flights = new();
    public float TimeAdd { get; private set; }
    public float TimeMax { get; private set; }

    /// <summary>The flight of a release after so many frames of charge.</summary>
    public List<Vector2> For(int heldFrames)
    {
        var step = Math.Clamp(heldFrames / FramesPerStep, 0, flights.Count - 1);
        return flights[step];
    }

    public int MaxStep => flights.Count - 1;

    /// <summary>Jumps once per gravity step of the level (from no charge to a full one) and notes each flight.</summary>
    public static FlightBook Learn(int level)
    {
        var book = new FlightBook();
        using var world = new GameWorld();
        var info = ModelDataRoot.Instance.GetLevelData().GetLevelBaseInfo(level)!;
        book.TimeAdd = info.TimeAdd;
        book.TimeMax = info.TimeMax;
        GameSceneLayout.Build();
        world.Step(2);
        var hero = PlayerManager.Instance;
        hero.StartGame(info);
        world.Step(3);
        var steps = info.TimeAdd > 0 ? (int)MathF.Round(info.TimeMax / info.TimeAdd) : 0;
        for (var step = 0; step <= steps; step++)
        {
            Assert.True(world.StepUntil(() => hero.CanMove && hero.IsIdle, 600), "the learning hero did not land");
            world.Step(60);
            hero.BeganTouch(false);
            world.Step(step * FramesPerStep + 1);
            var from = hero.transform.position;
            var side = hero.Side;
            hero.EndTouch();
            var flight = new List<Vector2>();
            for (var f = 0; f < 240; f++)
            {
                world.Step();
                var p = hero.transform.position;
                flight.Add(new Vector2((p.X - from.X) * side, p.Y - from.Y));
                if (hero.CanMove) break;
            }
            book.flights[step] = flight;
        }
        return book;
    }
}
