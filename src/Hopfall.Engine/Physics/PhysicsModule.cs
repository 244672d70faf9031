/*
 * Drives an Aether world from the engine's fixed step and keeps each Rigidbody2D's transform and
 * Aether body in agreement. PreStep turns transforms, gravity, move targets and constraints into
 * body poses and velocities, the world advances, and PostStep carries the result back to the
 * transforms. The pose fields on the Rigidbody2D (synced and pre) link the two passes and tell a
 * move by code from one by physics. Components join and leave through the Add and Remove methods
 * at any moment, so while the step runs or the world is locked, destroyed bodies wait in a queue
 * and most body changes are skipped.
 */
using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using ABody = nkast.Aether.Physics2D.Dynamics.Body;
using ABodyType = nkast.Aether.Physics2D.Dynamics.BodyType;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using AWorld = nkast.Aether.Physics2D.Dynamics.World;

namespace Hopfall.Engine;

/// <summary>
/// The 2D physics of one engine. Aether moves the bodies and resolves solid contacts; trigger
/// areas are tracked here (sort-and-sweep over world bounds, exact shape tests), so enter/exit
/// works for any body type, never sleeps, and survives objects removed inside callbacks.
/// One fixed step: sync bodies from transforms → Aether step → write bodies back → triggers → notifications.
/// </summary>
public sealed partial class PhysicsModule : EngineModule
{
    internal Vector2 gravity = new(0, -9.81f);
    internal bool queriesHitTriggers = true;

    /// <summary>
    /// Bit b of entry a means that layers a and b ignore each other. Both directions are written
    /// together, so the table stays symmetric and a lookup needs one test.
    /// </summary>
    readonly uint[] ignoredLayers = new uint[32];
    int layerVersion;

    readonly AWorld world = new(AVec.Zero);   // gravity is applied per body (gravity scale)
    readonly List<Rigidbody2D> bodies = new();
    readonly List<Collider2D> colliders = new();
    readonly List<ABody> pendingRemovals = new();
    bool collidersNeedCompact;
    bool stepping;
    /// <summary>
    /// Ids start at 1, because 0 on a collider means that none has been given yet.
    /// </summary>
    int nextColliderId;

    /// <summary>Number of areas taking part (for diagnostics and benchmarks).</summary>
    public int ColliderCount => colliders.Count;
    public int BodyCount => bodies.Count;

    // ---------------------------------------------------------------- layers

    internal void IgnoreLayerCollision(int a, int b, bool ignore)
    {
        // The cast turns a negative layer into a huge unsigned number, so one comparison covers
        // both ends of the range.
        if ((uint)a > 31 || (uint)b > 31) { EngineLog.Error($"IgnoreLayerCollision: layers must be 0..31 (got {a}, {b})"); return; }
        if (ignore) { ignoredLayers[a] |= 1u << b; ignoredLayers[b] |= 1u << a; }
        else { ignoredLayers[a] &= ~(1u << b); ignoredLayers[b] &= ~(1u << a); }
        layerVersion++;
    }

    /// <summary>
    /// The range test on b matters because C# uses just the low five bits of a shift count: 33
    /// would otherwise read the bit of layer 1. Layers out of range count as not ignored.
    /// </summary>
    internal bool IsLayerPairIgnored(int a, int b) =>
        (uint)a <= 31 && (uint)b <= 31 && (ignoredLayers[a] & (1u << b)) != 0;

    // ---------------------------------------------------------------- the step

    protected internal override void OnFixedStep(float dt)
    {
        stepping = true;
        try
        {
            CompactColliders();
            PreStep(dt);
            SyncSolids();
            // Without bodies the Aether step is skipped, but the trigger pass below still runs.
            if (bodies.Count > 0) world.Step(dt);
            PostStep();
            UpdateTriggers();
        }
        catch (Exception e)
        {
            EngineLog.Error($"Physics step failed: {e}");
        }
        finally
        {
            stepping = false;
        }
        // Runs after stepping is cleared, also when the step failed. From here on, a body
        // destroyed by a callback leaves the world at once if the world is unlocked, instead of
        // being queued.
        FlushRemovals();
        Dispatch();
    }

    void PreStep(float dt)
    {
        for (var i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var b = rb.body;
            if (b == null || !rb.simulated) continue;
            var t = rb.transform;
            var p3 = t.position;
            var pos = new Vector2(p3.X, p3.Y);
            var rot = t.rotation;
            // Exact comparison is enough: PostStep stores the pose as read back from the
            // transform, so any difference here comes from outside the physics step.
            if (!rb.synced || pos != rb.syncedPos || rot != rb.syncedRot)
            {
                // Moved by code (or a tween): the transform wins.
                var ap = new AVec(pos.X, pos.Y);
                b.SetTransformIgnoreContacts(ref ap, rot * Mathf.Deg2Rad);
                if (b.BodyType != ABodyType.Static) b.Awake = true;
                rb.syncedPos = pos; rb.syncedRot = rot; rb.synced = true;
            }
            // PostStep compares against this pose to see what the step changed and to restore
            // frozen axes. The radians are kept too, so an unturned body is recognised without a
            // lossy conversion.
            rb.prePos = pos; rb.preRot = rot; rb.preRad = b.Rotation;
            if (b.BodyType == ABodyType.Static) continue;

            var v = b.LinearVelocity;
            if (rb.hasMoveTarget)
            {
                rb.savedVelocity = new Vector2(v.X, v.Y);
                // Picks the velocity that covers the whole distance in one step: from x = 2 to x =
                // 5 with dt = 0.02 gives 150 units per second. Gravity is left out for this step,
                // and PostStep puts the saved velocity back.
                var d = (rb.moveTarget - pos) / dt;
                v = new AVec(d.X, d.Y);
            }
            else if (b.BodyType == ABodyType.Dynamic && b.Awake && rb.gravityScale != 0)
            {
                // Adds one step's worth of speed: -9.81 at scale 1 and dt 0.02 gives -0.1962.
                // Sleeping bodies get none, as a changed velocity would disturb their rest.
                var g = gravity * (rb.gravityScale * dt);
                v += new AVec(g.X, g.Y);
            }
            var c = rb.constraints;
            // Comes after gravity and move targets, so a freeze overrides both. Contacts can still
            // push the body during the step, which is why PostStep checks the axes again.
            if ((c & RigidbodyConstraints2D.FreezePositionX) != 0) v.X = 0;
            if ((c & RigidbodyConstraints2D.FreezePositionY) != 0) v.Y = 0;
            b.LinearVelocity = v;

            if (rb.hasRotateTarget)
            {
                rb.savedAngular = b.AngularVelocity;
                b.AngularVelocity = DeltaAngle(rot, rb.rotateTarget) * Mathf.Deg2Rad / dt;
            }
            if ((c & RigidbodyConstraints2D.FreezeRotation) != 0) b.AngularVelocity = 0;

            if (!b.Enabled)
            {
                // A kinematic body without solid areas has nothing to do in Aether: move it here.
                var w = b.AngularVelocity;
                if (v.X == 0 && v.Y == 0 && w == 0) continue;
                var np = b.Position + v * dt;
                b.SetTransformIgnoreContacts(ref np, b.Rotation + w * dt);
            }
        }
    }

    void PostStep()
    {
        for (var i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var b = rb.body;
            if (b == null || !rb.simulated || b.BodyType == ABodyType.Static) continue;
            var ap = b.Position;
            var np = new Vector2(ap.X, ap.Y);
            var nrad = b.Rotation;
            // Converting degrees to radians and back can change the last digits, so an unturned
            // body keeps its old degrees and its transform is not written for nothing.
            var nr = nrad == rb.preRad ? rb.preRot : nrad * Mathf.Rad2Deg;
            var v = b.LinearVelocity;
            var av = b.AngularVelocity;
            var fix = false;
            if (rb.hasMoveTarget)
            {
                // A request lasts one step. The body ends exactly on the target wherever the
                // solver left it, with the velocity it had before the move.
                rb.hasMoveTarget = false;
                np = rb.moveTarget;
                v = new AVec(rb.savedVelocity.X, rb.savedVelocity.Y);
                fix = true;
            }
            if (rb.hasRotateTarget)
            {
                rb.hasRotateTarget = false;
                nr = rb.rotateTarget;
                av = rb.savedAngular;
                fix = true;
            }
            var c = rb.constraints;
            // Checked after the move target, so a frozen axis wins over it. The correction is made
            // only if position or velocity really drifted, which spares untouched bodies a
            // transform reset.
            if ((c & RigidbodyConstraints2D.FreezePositionX) != 0 && (np.X != rb.prePos.X || v.X != 0)) { np.X = rb.prePos.X; v.X = 0; fix = true; }
            if ((c & RigidbodyConstraints2D.FreezePositionY) != 0 && (np.Y != rb.prePos.Y || v.Y != 0)) { np.Y = rb.prePos.Y; v.Y = 0; fix = true; }
            if ((c & RigidbodyConstraints2D.FreezeRotation) != 0 && (nr != rb.preRot || av != 0)) { nr = rb.preRot; av = 0; fix = true; }
            if (fix)
            {
                var fp = new AVec(np.X, np.Y);
                b.SetTransformIgnoreContacts(ref fp, nr * Mathf.Deg2Rad);
                b.LinearVelocity = v;
                b.AngularVelocity = av;
            }
            if (np == rb.prePos && nr == rb.preRot) continue;
            var t = rb.transform;
            if (np != rb.prePos) t.position = new Vector3(np, t.position.Z);
            if (nr != rb.preRot) t.rotation = nr;
            // Reads the pose back instead of reusing np and nr: the transform may return a
            // slightly different value, and PreStep would take that difference for a move by code.
            var back = t.position;
            rb.syncedPos = new Vector2(back.X, back.Y);
            rb.syncedRot = t.rotation;
        }
    }

    static float DeltaAngle(float from, float to)
    {
        // Gives the shorter way round, within -180 to 180. From 350 to 10 the remainder is -340,
        // and adding 360 makes it 20.
        var d = (to - from) % 360f;
        if (d > 180f) d -= 360f;
        else if (d < -180f) d += 360f;
        return d;
    }

    // ---------------------------------------------------------------- bodies

    internal void AddBody(Rigidbody2D rb)
    {
        if (rb.listed) return;
        if (rb.body == null)
        {
            var p = rb.transform.position;
            rb.body = world.CreateBody(new AVec(p.X, p.Y), rb.transform.rotation * Mathf.Deg2Rad, Rigidbody2D.ToAether(rb.bodyType));
            rb.body.Tag = rb;
            // PreStep adds gravity itself, scaled per body.
            rb.body.IgnoreGravity = true;
        }
        rb.slot = bodies.Count;
        // Must be set before ApplySettings, since RefreshEnabled leaves an unlisted body disabled.
        rb.listed = true;
        bodies.Add(rb);
        ApplySettings(rb);
        // A body kept from an earlier disable may hold an old pose, so it is moved to the
        // transform.
        Teleport(rb);
        // InternalDisable stored these, so a re-enabled body goes on at its former speed.
        var v = rb.storedVelocity;
        if (rb.bodyType != RigidbodyType2D.Static)
        {
            rb.body.LinearVelocity = new AVec(v.X, v.Y);
            rb.body.AngularVelocity = rb.storedAngularVelocity * Mathf.Deg2Rad;
        }
    }

    internal void RemoveBody(Rigidbody2D rb, bool destroy)
    {
        if (rb.listed)
        {
            // Fills the gap with the last body, so removal costs the same at any list length but
            // changes the order. Removing slot 1 of 4 moves the body from slot 3 to slot 1, and
            // its slot must follow.
            var last = bodies.Count - 1;
            var moved = bodies[last];
            bodies[rb.slot] = moved;
            moved.slot = rb.slot;
            bodies.RemoveAt(last);
            rb.listed = false;
        }
        var b = rb.body;
        if (b == null) return;
        if (destroy)
        {
            // Cleared at once, so the component counts as bodiless even while the Aether body
            // still waits for removal.
            rb.body = null;
            if (stepping || world.IsLocked) pendingRemovals.Add(b);
            else if (b.World != null) world.Remove(b);
        }
        else if (!stepping && !world.IsLocked) b.Enabled = false;
    }

    void FlushRemovals()
    {
        if (pendingRemovals.Count == 0) return;
        foreach (var b in pendingRemovals) if (b.World != null) world.Remove(b);
        pendingRemovals.Clear();
    }

    internal void ApplySettings(Rigidbody2D rb)
    {
        var b = rb.body;
        if (b == null || world.IsLocked) return;
        // The type and FixedRotation go before ApplyMass, which reads both to decide whether mass
        // and inertia apply.
        b.BodyType = Rigidbody2D.ToAether(rb.bodyType);
        RefreshEnabled(rb);
        b.FixedRotation = rb.bodyType == RigidbodyType2D.Dynamic && rb.freezeRotation;
        b.LinearDamping = rb.drag;
        b.AngularDamping = rb.angularDrag;
        b.SleepingAllowed = true;
        ApplyMass(rb);
    }

    /// <summary>
    /// In Aether only when it has work there: every kinematic body would otherwise be an island
    /// of its own each step, and most are trigger carriers moved by tweens.
    /// </summary>
    internal void RefreshEnabled(Rigidbody2D rb)
    {
        var b = rb.body;
        if (b == null || world.IsLocked) return;
        b.Enabled = rb.simulated && rb.listed && (rb.bodyType != RigidbodyType2D.Kinematic || b.FixtureList.Count > 0);
    }

    /// <summary>Mass comes from the component, not from shape density; inertia from the shapes' extent.</summary>
    internal void ApplyMass(Rigidbody2D rb)
    {
        var b = rb.body;
        if (b == null || b.BodyType != ABodyType.Dynamic || world.IsLocked) return;
        b.Mass = rb.mass;
        if (b.FixedRotation) return;
        // The box starts inside out, so without any shape x0 stays greater than x1 and the
        // fallback below applies.
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var f in b.FixtureList)
        {
            if (f.Shape is nkast.Aether.Physics2D.Collision.Shapes.PolygonShape poly)
                foreach (var v in poly.Vertices) { x0 = MathF.Min(x0, v.X); y0 = MathF.Min(y0, v.Y); x1 = MathF.Max(x1, v.X); y1 = MathF.Max(y1, v.Y); }
            else if (f.Shape is nkast.Aether.Physics2D.Collision.Shapes.CircleShape circle)
            {
                var c = circle.Position; var r = circle.Radius;
                x0 = MathF.Min(x0, c.X - r); y0 = MathF.Min(y0, c.Y - r); x1 = MathF.Max(x1, c.X + r); y1 = MathF.Max(y1, c.Y + r);
            }
        }
        float inertia;
        if (x0 > x1) inertia = rb.mass / 6f;   // no solid shape: a unit square
        else
        {
            float w = x1 - x0, h = y1 - y0, cx = (x0 + x1) / 2, cy = (y0 + y1) / 2;
            // Inertia of a solid box, plus the shift from its centre to the body's origin. Mass 2
            // with a 2 by 1 box centred at (1, 0) gives 2 * (5 / 12 + 1), about 2.83.
            inertia = rb.mass * ((w * w + h * h) / 12f + cx * cx + cy * cy);
        }
        b.Inertia = MathF.Max(inertia, 1e-6f);
    }

    /// <summary>Puts the body where its transform is now (position or rotation set by code).</summary>
    internal void Teleport(Rigidbody2D rb)
    {
        var b = rb.body;
        // In a locked world the synced pose stays old, so the next PreStep sees the difference and
        // moves the body then.
        if (b == null || world.IsLocked) return;
        var t = rb.transform;
        var p = t.position;
        var ap = new AVec(p.X, p.Y);
        var rot = t.rotation;
        b.SetTransformIgnoreContacts(ref ap, rot * Mathf.Deg2Rad);
        if (b.BodyType != ABodyType.Static) b.Awake = true;
        rb.syncedPos = new Vector2(p.X, p.Y);
        rb.syncedRot = rot;
        rb.synced = true;
    }

    // ---------------------------------------------------------------- colliders

    internal void AddCollider(Collider2D c)
    {
        if (c.registered) return;
        if (c.id == 0) c.id = ++nextColliderId;
        c.registered = true;
        // A collider removed and added again before compaction is still in the list; inList keeps
        // it from being entered twice.
        if (!c.inList) { c.inList = true; colliders.Add(c); }
    }

    internal void RemoveCollider(Collider2D c)
    {
        if (!c.registered) return;
        c.registered = false;
        c.participates = false;
        // The entry stays in the list until the next step begins, so loops over the list are not
        // disturbed.
        collidersNeedCompact = true;
        DropSolid(c);
        RemovePairsOf(c);
        // During a step the notifications wait for the Dispatch at its end.
        if (!stepping) Dispatch();
    }

    void CompactColliders()
    {
        if (!collidersNeedCompact) return;
        collidersNeedCompact = false;
        var w = 0;
        for (var r = 0; r < colliders.Count; r++)
        {
            var c = colliders[r];
            if (!c.registered) { c.inList = false; continue; }
            // Moves the kept colliders forward in their order: with the middle one of three gone,
            // w ends at 2 and one entry is cut from the tail.
            colliders[w++] = c;
        }
        colliders.RemoveRange(w, colliders.Count - w);
    }

    internal List<Collider2D> CollidersOf(Rigidbody2D rb)
    {
        var list = new List<Collider2D>();
        // Skips removed colliders that still await compaction. Each call walks the whole list and
        // allocates a new one.
        foreach (var c in colliders) if (c.registered && c.FindBody() == rb) list.Add(c);
        return list;
    }

    protected internal override void OnShutdown()
    {
        bodies.Clear();
        colliders.Clear();
        pairs.Clear();
        // Notifications still queued are dropped, not delivered.
        queue.Clear();
        pendingRemovals.Clear();
    }
}
