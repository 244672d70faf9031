/*
 * Checks how a simulated 2D body moves under gravity, forces, set velocities, axis locks, body
 * types, solid ground and a scaled parent. xUnit makes a new instance per case, so each starts
 * with its own headless host and disposes it afterwards. A case builds a body with the shared
 * helper, sets it up, advances the host by a number of frames and compares the transform and
 * velocity with hand-worked values. The host must exist before objects are made, which the field
 * initializer guarantees.
 */
using System.Numerics;
using Hopfall.Engine;

namespace Hopfall.Engine.Tests.Physics;

public class BodyMotionTests : IDisposable
{
    // One physics step per frame keeps the arithmetic plain.
    readonly HeadlessHost host = new(frameTime: 0.02f);
    public void Dispose() => host.Dispose();

    /// <summary>
    /// The body starts at the origin without a collider, so nothing but the settings under test
    /// affects its motion.
    /// </summary>
    static Rigidbody2D Body(float gravityScale = 1, float mass = 1)
    {
        var go = new GameObject("body");
        var rb = go.AddComponent<Rigidbody2D>();
        rb.gravityScale = gravityScale;
        rb.mass = mass;
        return rb;
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(1f, 1f)]
    [InlineData(1f, 7f)]
    [InlineData(2f, 1f)]
    [InlineData(2f, 0.3f)]
    public void Fall_FollowsHalfGTSquared_ScaledByGravityScale_WhateverTheMass(float scale, float mass)
    {
        var rb = Body(scale, mass);
        host.Step(50);   // 1 s

        // For scale 1 this is -4.905. Adding gravity to velocity before moving gives -9.81 *
        // 0.0004 * 1275 = -5.003 after 50 steps, about 2% further. As the value is negative, the
        // 1.03 factor forms the lower bound.
        var expected = -9.81f * scale * 0.5f;
        var y = rb.transform.position.Y;
        if (scale == 0) Assert.Equal(0f, y);
        else Assert.InRange(y, expected * 1.03f, expected * 0.99f);   // stepped integration lands a touch lower
        Assert.Equal(0f, rb.transform.position.X);
        Assert.Equal(-9.81f * scale, rb.velocity.Y, 2);
    }

    [Fact]
    public void Gravity_IsPerEngine_AndChangeable()
    {
        Physics2D.gravity = new Vector2(0, -20);
        var rb = Body();
        host.Step(1);
        Assert.Equal(-20f * 0.02f, rb.velocity.Y, 4);

        // A second host is started while the first still lives, and the static gravity must then
        // read as the default and not the -20 set above. The using disposes it before the class
        // disposes the outer host.
        using var other = new HeadlessHost(0.02f);
        Assert.Equal(-9.81f, Physics2D.gravity.Y, 4);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(4f)]
    public void ConstantForce_ChangesVelocityByForceOverMassPerStep(float mass)
    {
        var rb = Body(gravityScale: 0, mass: mass);
        rb.velocity = new Vector2(12, 1);
        rb.constraints = RigidbodyConstraints2D.FreezeRotation;
        var push = rb.gameObject.AddComponent<ForcePusher>();
        push.force = new Vector2(-3, 0);
        push.at = new Vector2(1, 0);   // off-centre: with rotation frozen only the push counts

        host.Step(10);

        // Mass 1 loses 3 * 0.02 * 10 = 0.6 and ends at 11.4; mass 4 loses 0.15 and ends at 11.85.
        Assert.Equal(12f - 3f / mass * 0.02f * 10, rb.velocity.X, 3);
        Assert.Equal(1f, rb.velocity.Y, 4);
        Assert.Equal(0f, rb.rotation);
        Assert.Equal(0f, rb.transform.rotation);
    }

    [Fact]
    public void OffCentreForce_TurnsAFreeBody_ImpulseActsAtOnce()
    {
        var rb = Body(gravityScale: 0, mass: 2);
        host.Step();
        rb.AddForce(new Vector2(4, 0), ForceMode2D.Impulse);
        // 4 / 2 = 2, read before any further step: an impulse must change the velocity inside the
        // call, not at the next step.
        Assert.Equal(2f, rb.velocity.X, 4);

        rb.AddForceAtPosition(new Vector2(0, 5), new Vector2(1, 0));
        host.Step();
        Assert.True(rb.angularVelocity > 0, "a push up on the right side turns counter-clockwise");
        Assert.True(rb.transform.rotation > 0);
    }

    [Theory]
    [InlineData(RigidbodyConstraints2D.None, true, true, true)]
    [InlineData(RigidbodyConstraints2D.FreezePositionX, false, true, true)]
    [InlineData(RigidbodyConstraints2D.FreezePositionY, true, false, true)]
    [InlineData(RigidbodyConstraints2D.FreezeRotation, true, true, false)]
    [InlineData(RigidbodyConstraints2D.FreezePosition, false, false, true)]
    [InlineData(RigidbodyConstraints2D.FreezeAll, false, false, false)]
    public void Constraints_KeepFrozenAxesAndRotation(RigidbodyConstraints2D frozen, bool xMoves, bool yMoves, bool turns)
    {
        var rb = Body(gravityScale: 1);
        rb.transform.position = new Vector3(1, 2, 5);
        rb.constraints = frozen;
        // Over 25 steps (0.5 s) a free x goes from 1 to 2.5. A free y rises and is pulled back to
        // about 2.22, so a run nearer 0.6 s would bring it close to its start and weaken the y
        // check.
        rb.velocity = new Vector2(3, 3);
        rb.angularVelocity = 90;

        host.Step(25);

        var p = rb.transform.position;
        // The comparison is exact on purpose: a locked axis must keep its very value, without even
        // rounding drift.
        Assert.Equal(xMoves, p.X != 1f);
        Assert.Equal(yMoves, p.Y != 2f);
        Assert.Equal(turns, rb.transform.rotation != 0f);
        Assert.Equal(5f, p.Z);   // drawing order stays
        if (!xMoves) Assert.Equal(0f, rb.velocity.X);
        if (!yMoves) Assert.Equal(0f, rb.velocity.Y);
    }

    [Fact]
    public void FrozenAxis_StillFollowsTheTransformWhenCodeMovesIt()
    {
        // A character clinging to a wall: y locked for physics, its own step drifts y toward 0.
        var rb = Body(gravityScale: 1);
        rb.constraints = RigidbodyConstraints2D.FreezePositionY | RigidbodyConstraints2D.FreezeRotation;
        rb.transform.position = new Vector3(-4.3f, 3, 0);
        host.Step(5);
        Assert.Equal(3f, rb.transform.position.Y);

        // The lock holds against physics only. A new position written by code must become the held
        // one, so y may not spring back to 3, and the body's own position has to agree with the
        // transform.
        rb.transform.position = new Vector3(-4.3f, 1, 0);
        host.Step(5);
        Assert.Equal(1f, rb.transform.position.Y);
        Assert.Equal(1f, rb.position.Y);
    }

    [Fact]
    public void KinematicBody_MovesByItsVelocity_WithoutGravity_StaticNeverMoves()
    {
        var falling = Body(gravityScale: 1);
        falling.bodyType = RigidbodyType2D.Kinematic;
        falling.velocity = new Vector2(0, -15);
        var still = Body(gravityScale: 1);
        still.bodyType = RigidbodyType2D.Static;
        still.velocity = new Vector2(5, 5);

        // One second at -15 gives exactly -15 units; any gravity would show as extra speed below.
        // The static body is given a velocity too, to prove that it is ignored.
        host.Step(50);

        Assert.Equal(-15f, falling.transform.position.Y, 2);
        Assert.Equal(-15f, falling.velocity.Y, 4);
        Assert.Equal(Vector3.Zero, still.transform.position);
    }

    [Fact]
    public void DynamicBody_RestsOnASolidArea()
    {
        var ground = new GameObject("ground");
        ground.transform.position = new Vector3(0, -1, 0);
        var gb = ground.AddComponent<BoxCollider2D>();
        gb.size = new Vector2(10, 1);
        gb.isTrigger = false;

        var rb = Body();
        rb.transform.position = new Vector3(0, 2, 0);
        var box = rb.gameObject.AddComponent<BoxCollider2D>();
        box.isTrigger = false;

        // Falling the 2 units takes about 0.64 s, so 3 s leaves time to settle before position and
        // speed are checked.
        host.Step(150);

        Assert.InRange(rb.transform.position.Y, 0.0f - 0.05f, 0.0f + 0.05f);   // ground top at -0.5, half height 0.5
        Assert.InRange(rb.velocity.Y, -0.1f, 0.1f);
    }

    [Fact]
    public void ScaledParent_BodyWritesWorldPositionBack()
    {
        var parent = new GameObject("board");
        parent.transform.position = new Vector3(10, 0, 0);
        parent.transform.localScale = new Vector3(2, 2, 1);
        var rb = Body(gravityScale: 0);
        // Passing false keeps the local position at zero, so the body jumps to the parent's place,
        // x = 10.
        rb.transform.SetParent(parent.transform, false);
        rb.velocity = new Vector2(1, 0);

        host.Step(50);

        Assert.Equal(11f, rb.transform.position.X, 2);
        // Velocity counts in world units: x goes from 10 to 11, and the local value is (11 - 10) /
        // 2 = 0.5 under the doubled parent.
        Assert.Equal(0.5f, rb.transform.localPosition.X, 2);
    }
}
