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
    public void BoardOf200Areas_StepsWithoutAllocating_OnceWarm()
    {
        // 40 rows × 5 columns of areas rising as tweens would move them, two walls, a jumper that
        // keeps crossing them, and a falling board.
        var movers = new List<Transform>();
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
        Assert.Equal(203, physics.ColliderCount);

        void Frame(int i)
        {
            foreach (var t in movers) t.position += new Vector3(0, 0.05f, 0);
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
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 200; i < 400; i++) Frame(i);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(counts.enters > 20, "the jumper must really cross areas");
        Assert.InRange(counts.enters - counts.exits, 0, 3);
        Assert.Equal(0, allocated);
    }
}
