using System.Numerics;
using Hopfall.Engine;

namespace Hopfall.Engine.Tests.Physics;

/// <summary>Logs trigger notifications as "Enter:other", "Exit:other".</summary>
public class TriggerLog : Behaviour
{
    public readonly List<string> log = new();
    public Action<Collider2D>? onEnter;
    protected internal override void OnTriggerEnter2D(Collider2D other) { log.Add("Enter:" + other.name); onEnter?.Invoke(other); }
    protected internal override void OnTriggerExit2D(Collider2D other) => log.Add("Exit:" + other.name);
    public int Count(string entry) => log.Count(e => e == entry);
}

/// <summary>Moves its transform a fixed distance every frame, as a tween would.</summary>
public class FrameMover : Behaviour
{
    public Vector2 perFrame;
    public bool moving = true;
    protected internal override void Update()
    {
        if (moving) transform.position += new Vector3(perFrame, 0);
    }
}

/// <summary>Applies a force every physics step.</summary>
public class ForcePusher : Behaviour
{
    public Vector2 force;
    public Vector2? at;
    protected internal override void FixedUpdate()
    {
        var rb = GetComponent<Rigidbody2D>();
        if (at is { } p) rb!.AddForceAtPosition(force, p); else rb!.AddForce(force);
    }
}

public enum AreaShape { Box, Circle, Polygon }

public static class Areas
{
    /// <summary>An area about 2 × 2 units centred at <paramref name="at"/>, without a body.</summary>
    public static Collider2D Make(AreaShape shape, string name, Vector2 at, bool trigger = true)
    {
        var go = new GameObject(name);
        go.transform.position = new Vector3(at, 0);
        Collider2D c = shape switch
        {
            AreaShape.Box => Box(go, new Vector2(2, 2)),
            AreaShape.Circle => Circle(go, 1f),
            _ => Diamond(go),
        };
        c.isTrigger = trigger;
        return c;
    }

    static Collider2D Box(GameObject go, Vector2 size) { var b = go.AddComponent<BoxCollider2D>(); b.size = size; return b; }
    static Collider2D Circle(GameObject go, float r) { var c = go.AddComponent<CircleCollider2D>(); c.radius = r; return c; }

    /// <summary>A concave arrow-like outline, so the polygon really gets split.</summary>
    static Collider2D Diamond(GameObject go)
    {
        var p = go.AddComponent<PolygonCollider2D>();
        p.points = new[] { new Vector2(-1, -1), new Vector2(0, -0.4f), new Vector2(1, -1), new Vector2(1, 1), new Vector2(-1, 1) };
        return p;
    }

    /// <summary>A small trigger box with a body, placed at <paramref name="at"/>.</summary>
    public static Rigidbody2D Body(string name, Vector2 at, RigidbodyType2D type = RigidbodyType2D.Dynamic, float gravityScale = 0)
    {
        var go = new GameObject(name);
        go.transform.position = new Vector3(at, 0);
        var box = go.AddComponent<BoxCollider2D>();
        box.size = new Vector2(0.5f, 0.5f);
        var rb = go.AddComponent<Rigidbody2D>();
        rb.bodyType = type;
        rb.gravityScale = gravityScale;
        return rb;
    }
}
