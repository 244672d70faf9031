using System.Numerics;
using Hopfall.Engine;

namespace Hopfall.Tests.Player;

/// <summary>
/// The character between two wall triggers under the game's gravity, on a manual clock. Walls are
/// centred at x = ±4.3, half a unit thick and tall enough that no fall runs past them.
/// </summary>
public sealed class JumpRig : IDisposable
{
    public const float WallWidth = 0.5f;

    public GameWorld World { get; }
    public GameObject Go { get; }
    public PlayerManager Player { get; }
    public Rigidbody2D Body { get; }
    public LevelBaseInfo Level { get; }

    public JumpRig(LevelBaseInfo? level = null, GameWorld? world = null)
    {
        World = world ?? new GameWorld();
        Physics2D.gravity = new Vector2(0, -9.81f);
        Wall("Left", Tags.Left, -4.3f);
        Wall("Right", Tags.Right, 4.3f);
        Go = PlayerLayout.Build(null);
        Player = Go.GetComponent<PlayerManager>()!;
        Body = Go.GetComponent<Rigidbody2D>()!;
        Level = level ?? new LevelBaseInfo();
        Player.StartGame(Level);
        World.Step(2);
    }

    static void Wall(string name, string tag, float x)
    {
        var wall = new GameObject(name) { tag = tag };
        wall.transform.position = new Vector3(x, 0, 0);
        var box = wall.AddComponent<BoxCollider2D>();
        box.isTrigger = true;
        box.size = new Vector2(WallWidth, 400);
    }

    public Vector3 Pos => Go.transform.localPosition;

    /// <summary>Press, hold for the given seconds of game time, release.</summary>
    public void Hold(float seconds, bool guide = false)
    {
        Player.BeganTouch(guide);
        World.StepSeconds(seconds);
        Player.EndTouch();
    }

    /// <summary>Steps until the character has left its wall and landed again: +1 right wall, −1 left, 0 never.</summary>
    public int Land(int maxFrames = 900)
    {
        if (!World.StepUntil(() => Player.IsMoving, 120)) return 0;
        if (!World.StepUntil(() => !Player.IsMoving, maxFrames)) return 0;
        return Math.Sign(Pos.X);
    }

    /// <summary>Steps until the figure's take-off has ended, so a new charge may start.</summary>
    public bool Ready() => World.StepUntil(() => Player.IsIdle && Player.CanMove, 120);

    public void Dispose() => World.Dispose();
}
