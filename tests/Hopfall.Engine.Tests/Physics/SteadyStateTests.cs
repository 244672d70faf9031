/*
 * Checks that trigger physics and collider shapes still answer correctly after long reuse. One
 * test steps the physics module by hand while a jumper crosses 200 rising areas, and the
 * TriggerCounter on the jumper tallies what it meets. The other two refill one PolygonCollider2D
 * and one ShapeCache with larger and smaller outlines, then probe points that only a leftover
 * outline would cover.
 */
using System.Numerics;
using Hopfall.Engine;

namespace Hopfall.Engine.Tests.Physics;

/// <summary>Counts notifications without allocating.</summary>
public class TriggerCounter : Behaviour
{
    public int enters, exits;
    protected internal override void OnTriggerEnter2D(Collider2D other) => enters++;
    protected internal override void OnTriggerExit2D(Collider2D other) => exits++;
}

public class SteadyStateTests : IDisposable
{
    readonly HeadlessHost host = new(frameTime: 0.02f);
    public void Dispose() => host.Dispose();

    [Fact]
    public void BoardOf200Areas_KeepsCountingTheJumpersCrossings_OnceWarm()
    {
        // 40 rows × 5 columns of areas rising as tweens would move them, two walls, a jumper that
        // keeps crossing them, and a falling board.
        var movers = new List<Transform>();
        // The rows start at y -40 to 38 and rise 0.05 a frame, 20 units over the 400 frames, so
        // some are still around the jumper's starting height at the end.
        for (var row = 0; row < 40; row++)
            for (var col = 0; col < 5; col++)
            {
                var shape = (AreaShape)((row + col) % 3);
                var a = Areas.Make(shape, $"{col}#{row}", new Vector2(-4 + col * 2, -40 + row * 2));
                a.transform.localScale = new Vector3(0.4f, 0.4f, 1);
                movers.Add(a.transform);
            }
        Areas.Make(AreaShape.Box, "Left", new Vector2(-6, 0)).transform.localScale = new Vector3(1, 50, 1);
        var jumper = Areas.Body("player", new Vector2(-5, 0), gravityScale: 1);
        var counts = jumper.gameObject.AddComponent<TriggerCounter>();
        var board = Areas.Body("board", new Vector2(0, 10), RigidbodyType2D.Kinematic);
        var physics = host.Engine.Module<PhysicsModule>();
        // 200 areas, one wall, the player and the board. A changed setup fails here, before the
        // crossing counts can mislead.
        Assert.Equal(203, physics.ColliderCount);

        void Frame(int i)
        {
            foreach (var t in movers) t.position += new Vector3(0, 0.05f, 0);
            // Every 50 steps, one second at 0.02, the jumper starts over from x -5. At speed 12
            // that second is enough to pass all five columns, at x -4 to 4.
            if (i % 50 == 0)
            {
                jumper.transform.position = new Vector3(-5, 0, 0);
                jumper.velocity = new Vector2(12, 3);
                board.transform.position = new Vector3(0, 10, 0);
                board.velocity = new Vector2(0, -15);
            }
            physics.OnFixedStep(0.02f);
        }

        for (var i = 0; i < 200; i++) Frame(i);   // warm: every pair has been seen once
        var warm = counts.enters;
        for (var i = 200; i < 400; i++) Frame(i);

        Assert.True(counts.enters > 20 && counts.enters > warm, "the jumper must really cross areas, warm as well");
        // Enters and exits must pair up, apart from the few areas the jumper may still be inside
        // when the last frame ends.
        Assert.InRange(counts.enters - counts.exits, 0, 3);
    }

    static readonly Vector2[] Square = { new(-0.5f, -0.5f), new(0.5f, -0.5f), new(0.5f, 0.5f), new(-0.5f, 0.5f) };

    static Vector2[] Octagon(float r) =>
        Enumerable.Range(0, 8).Select(i => new Vector2(MathF.Cos(i * MathF.Tau / 8), MathF.Sin(i * MathF.Tau / 8)) * r).ToArray();

    [Fact]
    public void ReusedArea_TakesEachNewOutlineWhole_AndForgetsTheOldOnesCorners()
    {
        var go = new GameObject("cell");
        go.transform.position = new Vector3(10, 0, 0);
        var area = go.AddComponent<PolygonCollider2D>();
        area.isTrigger = true;
        area.SetPath(0, Octagon(3f));
        area.SetPath(1, Octagon(3f).Select(v => v + new Vector2(0, 6)).ToArray());
        Assert.True(area.OverlapPoint(new Vector2(12.5f, 6)));

        area.pathCount = 0;
        area.SetPath(0, Square);
        var b = area.bounds;
        Assert.Equal((9.5f, -0.5f, 1f, 1f), (b.x, b.y, b.width, b.height));
        // Both points lay inside the old octagons: the first reached x 13 at y 0, the second was
        // centred on (10, 6).
        Assert.False(area.OverlapPoint(new Vector2(12.5f, 0)));
        Assert.False(area.OverlapPoint(new Vector2(10, 6)));
        Assert.True(area.OverlapPoint(new Vector2(10.4f, 0.4f)));

        area.SetPath(0, Octagon(2f));
        Assert.True(area.OverlapPoint(new Vector2(11.9f, 0)));
        Assert.Equal(4f, area.bounds.width, 3);
    }

    [Fact]
    public void ShapeSwitchingBetweenOutlines_KeepsOnlyTheLastShape_OnceItHasHeldTheLargest()
    {
        var big = new List<Vector2[]> { Octagon(2f), Octagon(1f) };
        var small = new List<Vector2[]> { Square };
        var cache = new ShapeCache();
        var m = Matrix3x2.CreateTranslation(3, 4);
        cache.SetPieces(big, Vector2.Zero);
        cache.UpdateWorld(m);
        for (var i = 0; i < 10; i++)
        {
            // The quad in between makes the second call replace a different kind of shape. The
            // last round, i = 9, is odd and leaves the square.
            cache.SetPieces(i % 2 == 1 ? small : big, Vector2.Zero);
            cache.SetQuad(Vector2.Zero, Vector2.One);
            cache.SetPieces(i % 2 == 1 ? small : big, Vector2.Zero);
            cache.UpdateWorld(m);
        }
        Assert.Equal((2.5f, 3.5f, 3.5f, 4.5f), (cache.minX, cache.minY, cache.maxX, cache.maxY)); // the square's, last
        Assert.True(ShapeMath.ContainsPoint(cache, new Vector2(3.4f, 4.4f)));
        // Inside the radius 2 octagon, which reaches x 5 after the move by (3, 4), but outside the
        // square.
        Assert.False(ShapeMath.ContainsPoint(cache, new Vector2(4.5f, 4)));
    }
}

