/*
 * Keeps Aether fixtures in step with the solid areas, so that Aether can work out their contacts.
 * SyncSolids visits the collider list and SyncSolid decides for each area whether it should have
 * fixtures, on which body, and whether the existing ones still fit. The build inputs are
 * remembered in SolidFixtures, and a rebuild happens only when one of them differs. RemoveFixtures
 * and DropSolid undo the work and refresh the rigid body that lost fixtures.
 */
using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using ABody = nkast.Aether.Physics2D.Dynamics.Body;
using ABodyType = nkast.Aether.Physics2D.Dynamics.BodyType;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using AVertices = nkast.Aether.Physics2D.Common.Vertices;

namespace Hopfall.Engine;

/// <summary>The Aether fixtures that stand for one solid area, and what they were built from.</summary>
internal sealed class SolidFixtures
{
    public ABody? body;              // the body the fixtures hang on
    public ABody? staticBody;        // own static body of an area without a rigid body
    public readonly List<Fixture> fixtures = new();
    public Matrix3x2 matrix;         // area local → owner body local, at build time
    public int layer = -1, layerVersion = -1;
    public bool dirty = true;
    public Vector2 staticPos;
    public float staticRot = float.NaN;
}

public sealed partial class PhysicsModule
{
    /// <summary>Solid (non-trigger) areas get Aether fixtures on their body (or on a static body of their own).</summary>
    void SyncSolids()
    {
        for (var i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            // A trigger that still has fixtures from when it was solid must be visited once more,
            // so that SyncSolid can drop them.
            if (c.isTrigger && c.solid == null) continue;
            // One failing area does not stop the others. Dropping it clears c.solid, so the next
            // pass starts again from nothing.
            try { SyncSolid(c); }
            catch (Exception e) { EngineLog.Error($"Solid area '{c.name}' could not be built: {e.Message}"); DropSolid(c); }
        }
    }

    void SyncSolid(Collider2D c)
    {
        var rb = c.FindBody();
        // An area under a rigid body waits until that body is simulated, listed and has its Aether
        // body; without a rigid body, being registered and solid is enough.
        var want = c.registered && !c.isTrigger && (rb == null || (rb.simulated && rb.body != null && rb.listed));
        if (!want) { DropSolid(c); return; }
        var s = c.solid ??= new SolidFixtures();

        ABody owner;
        Transform ownerT;
        if (rb != null)
        {
            owner = rb.body!;
            ownerT = rb.transform;
            // The area has come under a rigid body, so its own static body goes; otherwise it
            // would collide in two places.
            if (s.staticBody != null) { RemoveFixtures(s); world.Remove(s.staticBody); s.staticBody = null; }
        }
        else
        {
            ownerT = c.transform;
            var p = ownerT.position;
            var pos = new Vector2(p.X, p.Y);
            var rot = ownerT.rotation;
            if (s.staticBody == null)
            {
                s.staticBody = world.CreateBody(new AVec(pos.X, pos.Y), rot * Mathf.Deg2Rad, ABodyType.Static);
                s.staticPos = pos; s.staticRot = rot;
            }
            else if (pos != s.staticPos || rot != s.staticRot)
            {
                // A plain move shifts only the static body. The fixtures are stored relative to
                // it, so they survive without a rebuild.
                var ap = new AVec(pos.X, pos.Y);
                s.staticBody.SetTransformIgnoreContacts(ref ap, rot * Mathf.Deg2Rad);
                s.staticPos = pos; s.staticRot = rot;
            }
            owner = s.staticBody;
        }

        var shape = c.RefreshShape();
        var op = ownerT.position;
        // The owner's pose leaves out scale because an Aether body has only position and rotation.
        // Scale therefore stays in m and is baked into the vertices: at scale 2, a corner at 0.5
        // is built at 1.
        var pose = Matrix3x2.CreateRotation(ownerT.rotation * Mathf.Deg2Rad) * Matrix3x2.CreateTranslation(op.X, op.Y);
        Matrix3x2.Invert(pose, out var inv);
        var m = shape.matrix * inv;
        var layer = c.gameObject.layer;
        // The matrix is compared with a tolerance, since multiplying by the inverse pose gives
        // slightly different floats on each step for a moving body, and an exact test would
        // rebuild every time.
        if (s.body == owner && s.body.World != null && !s.dirty && Near(m, s.matrix) && s.layer == layer && s.layerVersion == layerVersion) return;

        RemoveFixtures(s);
        s.body = owner;
        s.matrix = m;
        s.layer = layer;
        s.layerVersion = layerVersion;
        s.dirty = false;
        // Each layer becomes one category bit, so layer 3 is 1 << 3 = 8. The mask below is
        // computed only here, which is why a changed layerVersion forces a rebuild.
        var category = (Category)(1 << Math.Clamp(layer, 0, 30));
        var collidesWith = Category.None;
        for (var l = 0; l < 31; l++) if (!IsLayerPairIgnored(layer, l)) collidesWith |= (Category)(1 << l);

        if (shape.isCircle)
        {
            var center = Vector2.Transform(shape.localCenter, m);
            // The row lengths of m are the scales along the two local axes. Radius 0.5 at scale
            // (2, 3) becomes 1.5.
            var sx = MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12);
            var sy = MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22);
            var r = shape.localRadius * MathF.Max(sx, sy);
            // Density is 0, so fixtures add no mass by themselves; ApplyMass has to run after they
            // change.
            if (r > 1e-5f) s.fixtures.Add(owner.CreateCircle(r, 0f, new AVec(center.X, center.Y)));
        }
        else
        {
            for (var i = 0; i < shape.pieceCount; i++)
            {
                int p0 = shape.pieceStart[i], p1 = shape.pieceStart[i + 1];
                var verts = new AVertices(p1 - p0);
                for (var k = p0; k < p1; k++)
                {
                    var w = Vector2.Transform(shape.localVerts[k], m);
                    verts.Add(new AVec(w.X, w.Y));
                }
                var area = verts.GetSignedArea();
                if (MathF.Abs(area) < 1e-6f) continue;
                // A mirroring scale (one negative axis) flips the winding of the piece, so it is
                // turned back to counter-clockwise.
                if (area < 0) verts.Reverse();
                s.fixtures.Add(owner.CreatePolygon(verts, 0f));
            }
        }
        foreach (var f in s.fixtures)
        {
            f.Friction = 0.4f;
            f.Restitution = 0f;
            f.CollisionCategories = category;
            f.CollidesWith = collidesWith;
            // The tag leads from a fixture back to its area.
            f.Tag = c;
        }
        if (rb != null) { ApplyMass(rb); RefreshEnabled(rb); }
    }

    static bool Near(in Matrix3x2 a, in Matrix3x2 b)
    {
        const float e = 1e-5f;
        return MathF.Abs(a.M11 - b.M11) < e && MathF.Abs(a.M12 - b.M12) < e && MathF.Abs(a.M21 - b.M21) < e &&
               MathF.Abs(a.M22 - b.M22) < e && MathF.Abs(a.M31 - b.M31) < e && MathF.Abs(a.M32 - b.M32) < e;
    }

    void RemoveFixtures(SolidFixtures s)
    {
        var b = s.body;
        // Fixtures can be removed only from a body that is still in the world and still holds
        // them.
        if (b != null && b.World != null)
            foreach (var f in s.fixtures) if (f.Body == b) b.Remove(f);
        s.fixtures.Clear();
        // The losing body is refreshed here and the gaining one at the end of SyncSolid, so an
        // area that changes bodies updates both. A rigid body that has since been given another
        // Aether body is left alone.
        if (b != null && b.Tag is Rigidbody2D rb && rb.body == b) { ApplyMass(rb); RefreshEnabled(rb); }
        s.body = null;
    }

    void DropSolid(Collider2D c)
    {
        var s = c.solid;
        if (s == null) return;
        // Aether bodies cannot be changed while the world is stepping. c.solid stays set, so a
        // later call can still find the fixtures and remove them.
        if (world.IsLocked) return;
        RemoveFixtures(s);
        if (s.staticBody != null && s.staticBody.World != null) world.Remove(s.staticBody);
        s.staticBody = null;
        c.solid = null;
    }
}
