using System.Numerics;
using Hopfall.Engine;

namespace Hopfall.DataTool.Play;

/// <summary>
/// How the hero flies after each length of charge on a level, learnt by jumping in the game
/// scene's own walls and physics: what a player knows of the arc after a few tries. Offsets
/// from the take-off point, one per frame, for a flight to the right.
/// </summary>
public sealed class FlightBook
{
    /// <summary>Charges are sampled one frame into each gravity step, so a sample stands for its whole step.</summary>
    public const int FramesPerStep = 6;

    readonly List<Vector2[]> flights = new();

    public int MaxStep => flights.Count - 1;

    /// <summary>The flight of a release after so many frames of charge.</summary>
    public Vector2[] For(int heldFrames) => flights[Math.Clamp(heldFrames / FramesPerStep, 0, flights.Count - 1)];

    /// <summary>Jumps once per gravity step of the level (from no charge to a full one) in a bare game scene.</summary>
    public static FlightBook Learn(LevelBaseInfo info)
    {
        var book = new FlightBook();
        Singletons.ResetAll();
        using var host = new HeadlessHost();
        host.Engine.MakeCurrent();
        GameSceneLayout.Build();
        host.Step(2);
        var hero = PlayerManager.Instance;
        hero.StartGame(info);
        host.Step(3);
        var steps = info.TimeAdd > 0 ? (int)MathF.Round(info.TimeMax / info.TimeAdd) : 0;
        for (var step = 0; step <= steps; step++)
        {
            if (!host.StepUntil(() => hero.CanMove && hero.IsIdle, 600))
                throw new InvalidOperationException("the hero did not land while its jumps were learnt");
            host.Step(60);
            hero.BeganTouch(false);
            host.Step(step * FramesPerStep + 1);
            var from = hero.transform.position;
            var side = hero.Side;
            hero.EndTouch();
            var flight = new List<Vector2>();
            for (var f = 0; f < 240; f++)
            {
                host.Step();
                var p = hero.transform.position;
                flight.Add(new Vector2((p.X - from.X) * side, p.Y - from.Y));
                if (hero.CanMove) break;
            }
            book.flights.Add(flight.ToArray());
        }
        Singletons.ResetAll();
        return book;
    }
}
