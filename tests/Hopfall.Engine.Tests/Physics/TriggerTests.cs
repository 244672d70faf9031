/*
 * Checks when overlapping areas report enter and exit, who is told, and what point and circle
 * queries find. Most cases place an area at the origin, put a small body in or near it, step the
 * host and compare the logged names in order, so a missing or repeated notification fails. Others
 * change the scene while a contact is open, by disabling, destroying, moving or ignoring a side,
 * some of them from inside the callback. The geometry cases at the end ask the colliders directly,
 * without stepping.
 */
using System.Numerics;
using Hopfall.Engine;

namespace Hopfall.Engine.Tests.Physics;

public class TriggerTests : IDisposable
{
    /// <summary>
    /// A frame here is shorter than a 0.02 s physics step, so a single frame may pass without one.
    /// Two frames last about 0.033 s, which is why most changes below are followed by at least two.
    /// </summary>
    readonly HeadlessHost host = new(frameTime: 1f / 60f);
    public void Dispose() => host.Dispose();

    /// <summary>
    /// The tweened modes write the transform every frame, as a script would; the last lets physics
    /// carry the body by its velocity.
    /// </summary>
    public enum Mover { TweenedDynamic, TweenedKinematic, Velocity }

    /// <summary>A body that crosses from x = −3 to x = +3 in 1.8 s (well over the time a body would need to doze off).</summary>
    Rigidbody2D Crosser(Mover mode)
    {
        // At y = 0.2 the half-unit box spans -0.05 to 0.45, above the polygon's notch, which ends
        // at -0.4. A lower path could leave and re-enter the outline and break the single enter
        // expected.
        var rb = Areas.Body("runner", new Vector2(-3, 0.2f), mode == Mover.TweenedKinematic ? RigidbodyType2D.Kinematic : RigidbodyType2D.Dynamic);
        // Both ways give the same speed: 6 units in 1.8 s, or in 108 frames at 60 per second.
        // Changing the host's frame time would alter only the tweened one.
        if (mode == Mover.Velocity) rb.velocity = new Vector2(6f / 1.8f, 0);
        else rb.gameObject.AddComponent<FrameMover>().perFrame = new Vector2(6f / 108f, 0);
        return rb;
    }

    /// <summary>
    /// Pairs each of the three shapes with each of the three ways to move, which makes nine cases.
    /// </summary>
    public static TheoryData<AreaShape, Mover> Crossings()
    {
        var d = new TheoryData<AreaShape, Mover>();
        foreach (var s in Enum.GetValues<AreaShape>())
            foreach (var m in Enum.GetValues<Mover>()) d.Add(s, m);
        return d;
    }

    [Theory]
    [MemberData(nameof(Crossings))]
    public void BodyCrossingAnArea_EntersOnce_ExitsOnce_BothSidesTold(AreaShape shape, Mover mode)
    {
        var area = Areas.Make(shape, "area", Vector2.Zero);
        var areaLog = area.gameObject.AddComponent<TriggerLog>();
        var rb = Crosser(mode);
        var runnerLog = rb.gameObject.AddComponent<TriggerLog>();

        // The runner is now at x = 0. Against the box it entered at x = -1.25, after about 0.53 s,
        // and will leave at 1.25, after about 1.28 s.
        host.StepSeconds(0.9f);   // about the middle: inside for a while
        Assert.Equal(new[] { "Enter:runner" }, areaLog.log);
        Assert.Equal(new[] { "Enter:area" }, runnerLog.log);

        // After 2.4 s in all the runner is near x = 5, so further frames outside the area also
        // prove that no second exit comes.
        host.StepSeconds(1.5f);
        Assert.Equal(new[] { "Enter:runner", "Exit:runner" }, areaLog.log);
        Assert.Equal(new[] { "Enter:area", "Exit:area" }, runnerLog.log);
    }

    [Theory]
    [InlineData(RigidbodyType2D.Dynamic)]
    [InlineData(RigidbodyType2D.Kinematic)]
    public void BodyParkedInsideForLong_StillExitsWhenMovedOut(RigidbodyType2D type)
    {
        var area = Areas.Make(AreaShape.Box, "area", Vector2.Zero);
        var log = area.gameObject.AddComponent<TriggerLog>();
        var rb = Areas.Body("runner", Vector2.Zero, type);

        // A long rest could let a body drop out of processing; the contact must neither end nor be
        // reported again meanwhile.
        host.StepSeconds(3f);
        Assert.Equal(new[] { "Enter:runner" }, log.log);

        // At x = 5 the boxes are far apart, as they touch only within 1.25. Moving back must open
        // a new contact rather than resume the old one.
        rb.transform.position = new Vector3(5, 0, 0);
        host.Step(2);
        rb.transform.position = new Vector3(0, 0, 0);
        host.Step(2);
        Assert.Equal(new[] { "Enter:runner", "Exit:runner", "Enter:runner" }, log.log);
    }

    [Fact]
    public void TwoAreasWithoutBodies_NeverReport()
    {
        var wall = Areas.Make(AreaShape.Box, "wall", Vector2.Zero);
        var log = wall.gameObject.AddComponent<TriggerLog>();
        var star = Areas.Make(AreaShape.Circle, "star", new Vector2(-3, 0));
        star.gameObject.AddComponent<FrameMover>().perFrame = new Vector2(0.1f, 0);

        host.Step(60);

        Assert.Empty(log.log);
        // 60 frames at 0.1 take the star from -3 to 3, straight through the wall. Without this
        // check an empty log could just mean that it never moved.
        Assert.True(star.transform.position.X > 2);
    }

    [Fact]
    public void Events_ReachTheBodysObject_WhenTheAreaIsOnAChild()
    {
        var area = Areas.Make(AreaShape.Box, "wall", Vector2.Zero);
        var player = new GameObject("player");
        player.transform.position = new Vector3(5, 0, 0);
        var rb = player.AddComponent<Rigidbody2D>();
        rb.gravityScale = 0;
        var rootLog = player.AddComponent<TriggerLog>();
        var child = new GameObject("feet");
        child.transform.SetParent(player.transform, false);
        child.AddComponent<CircleCollider2D>().radius = 0.2f;
        var childLog = child.AddComponent<TriggerLog>();
        var areaLog = area.gameObject.AddComponent<TriggerLog>();

        // A first step with the player 5 units away lets the enter come from the move and not from
        // the start-up overlap.
        host.Step();
        rb.transform.position = Vector3.Zero;
        host.Step(2);

        // Both the body's object and the child holding the collider are told, once each, while the
        // area is told the collider's name, "feet", and not the body's.
        Assert.Equal(new[] { "Enter:wall" }, rootLog.log);
        Assert.Equal(new[] { "Enter:wall" }, childLog.log);
        Assert.Equal(new[] { "Enter:feet" }, areaLog.log);
        Assert.Same(rb, child.GetComponent<CircleCollider2D>()!.attachedRigidbody);
    }

    [Fact]
    public void IgnoredLayerPair_ReportsNothing_UntilRestored()
    {
        var area = Areas.Make(AreaShape.Box, "star", Vector2.Zero);
        area.gameObject.layer = 12;
        var log = area.gameObject.AddComponent<TriggerLog>();
        var rb = Areas.Body("player", Vector2.Zero);
        rb.gameObject.layer = 9;
        // The pair is given as (9, 12) here and read and cleared as (12, 9) below, so the setting
        // must not depend on the order.
        Physics2D.IgnoreLayerCollision(9, 12, true);
        Assert.True(Physics2D.GetIgnoreLayerCollision(12, 9));

        host.Step(5);
        Assert.Empty(log.log);

        // Nothing moves between these steps: lifting the rule alone must open the contact for
        // areas that already overlap.
        Physics2D.IgnoreLayerCollision(12, 9, false);
        host.Step(2);
        Assert.Equal(new[] { "Enter:player" }, log.log);

        Physics2D.IgnoreLayerCollision(9, 12, true);   // ignoring an open pair ends it
        host.Step(2);
        Assert.Equal(new[] { "Enter:player", "Exit:player" }, log.log);
    }

    /// <summary>
    /// The first three take away the area's side and the last two the body's; each must close an
    /// open contact the same way.
    /// </summary>
    public enum Removal { DisableArea, DeactivateObject, DestroyObject, DestroyBody, BodyNotSimulated }

    [Theory]
    [InlineData(Removal.DisableArea)]
    [InlineData(Removal.DeactivateObject)]
    [InlineData(Removal.DestroyObject)]
    [InlineData(Removal.DestroyBody)]
    [InlineData(Removal.BodyNotSimulated)]
    public void RemovingOneSide_SendsExitOnce(Removal how)
    {
        var area = Areas.Make(AreaShape.Circle, "star", Vector2.Zero);
        var rb = Areas.Body("player", Vector2.Zero);
        // The log sits on the player, whose object survives every case. When the star's object is
        // destroyed, its name must still be readable as the exit arrives.
        var log = rb.gameObject.AddComponent<TriggerLog>();
        host.Step(2);
        Assert.Equal(new[] { "Enter:star" }, log.log);

        switch (how)
        {
            case Removal.DisableArea: area.enabled = false; break;
            case Removal.DeactivateObject: area.gameObject.SetActive(false); break;
            case Removal.DestroyObject: EngineObject.Destroy(area.gameObject); break;
            // Destroys the component only; the player's box and log stay, so the exit still has a
            // receiver.
            case Removal.DestroyBody: EngineObject.Destroy(rb); break;
            case Removal.BodyNotSimulated: rb.simulated = false; break;
        }
        // More frames than the exit needs, so that a repeated one would be caught.
        host.Step(5);

        Assert.Equal(new[] { "Enter:star", "Exit:star" }, log.log);
    }

    [Fact]
    public void ReenabledArea_EntersAgain()
    {
        var area = Areas.Make(AreaShape.Box, "star", Vector2.Zero);
        var log = Areas.Body("player", Vector2.Zero).gameObject.AddComponent<TriggerLog>();
        host.Step(2);
        // Nothing moves in this test, so the switch alone must close the contact and later open a
        // new one.
        area.enabled = false;
        host.Step(2);
        area.enabled = true;
        host.Step(2);
        Assert.Equal(new[] { "Enter:star", "Exit:star", "Enter:star" }, log.log);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void DestroyingInsideEnter_IsSafe_AndLaterContactsStillWork(bool immediate)
    {
        var first = Areas.Make(AreaShape.Box, "first", Vector2.Zero);
        // It spans x = -0.7 to 1.3 and the player -0.25 to 0.25, so both areas are pending when
        // the first callback destroys one of them.
        var second = Areas.Make(AreaShape.Box, "second", new Vector2(0.3f, 0));   // entered in the same step
        var later = Areas.Make(AreaShape.Box, "later", new Vector2(10, 0));
        var rb = Areas.Body("player", Vector2.Zero);
        var log = rb.gameObject.AddComponent<TriggerLog>();
        // The log writes its entry before it calls this handler, so the enter is recorded even if
        // the other object is gone when the handler returns.
        log.onEnter = other =>
        {
            if (immediate) EngineObject.DestroyImmediate(other.gameObject);
            else EngineObject.Destroy(other.gameObject);
        };

        host.Step(3);
        Assert.True(first.IsDestroyed && second.IsDestroyed);
        // Entries are counted instead of compared as a list, because the order in which the two
        // areas report is not part of the promise.
        Assert.Equal(1, log.Count("Enter:first"));
        Assert.Equal(1, log.Count("Enter:second"));
        Assert.Equal(1, log.Count("Exit:first"));
        Assert.Equal(1, log.Count("Exit:second"));

        // The area here spans x = 9 to 11. Reaching it shows that removals during a callback left
        // contact tracking working, and the same handler destroys it too.
        rb.transform.position = new Vector3(10, 0, 0);
        host.Step(2);
        Assert.Equal(1, log.Count("Enter:later"));
        Assert.True(later.IsDestroyed);
    }

    [Fact]
    public void DestroyingTheBodyInsideEnter_IsSafe()
    {
        var area = Areas.Make(AreaShape.Box, "bottom", Vector2.Zero);
        var areaLog = area.gameObject.AddComponent<TriggerLog>();
        var board = Areas.Body("board", new Vector2(0, 3), RigidbodyType2D.Kinematic);
        // From y = 3 the board meets the area at y = 1.25, after about 0.12 s, well within the 30
        // frames.
        board.velocity = new Vector2(0, -15);
        board.gameObject.AddComponent<TriggerLog>().onEnter = _ => EngineObject.DestroyImmediate(board.gameObject);

        host.Step(30);

        Assert.True(board.IsDestroyed);
        // The board destroys itself in its own handler, yet the area must hear both the enter and
        // the matching exit, whichever side is told first.
        Assert.Equal(new[] { "Enter:board", "Exit:board" }, areaLog.log);
    }

    [Fact]
    public void CopiesOfATemplate_EachGetTheirOwnBodyAndArea()
    {
        var template = Areas.Body("board", new Vector2(50, 0), RigidbodyType2D.Kinematic);
        template.gameObject.AddComponent<TriggerLog>();
        // Switched off before copying, so the copies start inactive and are turned on below; the
        // template itself takes no part.
        template.gameObject.SetActive(false);
        var bottom = Areas.Make(AreaShape.Box, "Bottom", new Vector2(0, -5));
        // The area becomes 20 wide and 2 tall, from y = -6 to -4, and lies under both copies.
        bottom.transform.localScale = new Vector3(10, 1, 1);
        var bottomLog = bottom.gameObject.AddComponent<TriggerLog>();

        var a = EngineObject.Instantiate(template.gameObject, new Vector3(-2, 0, 0));
        var b = EngineObject.Instantiate(template.gameObject, new Vector3(2, 0, 0));
        a.SetActive(true);
        b.SetActive(true);
        a.GetComponent<Rigidbody2D>()!.velocity = new Vector2(0, -15);
        // The first copy falls 7.5 units, entering at y = -3.75 and leaving at -6.25. The second
        // has no velocity of its own, so it would move only if the copies shared a body.
        host.StepSeconds(0.5f);

        Assert.Equal(new[] { "Enter:Bottom", "Exit:Bottom" }, a.GetComponent<TriggerLog>()!.log);   // fell right through
        Assert.Empty(b.GetComponent<TriggerLog>()!.log);
        Assert.Equal(0f, b.transform.position.Y);
        Assert.Equal(new Vector3(50, 0, 0), template.transform.position);
        Assert.Equal(new[] { "Enter:board(Clone)", "Exit:board(Clone)" }, bottomLog.log);
    }

    [Fact]
    public void Queries_FindAreasByPointAndCircle_OnTheGivenLayers()
    {
        var a = Areas.Make(AreaShape.Box, "a", new Vector2(0, 0));
        var b = Areas.Make(AreaShape.Circle, "b", new Vector2(3, 0));
        var c = Areas.Make(AreaShape.Polygon, "c", new Vector2(0, 6));
        b.gameObject.layer = 12;
        host.Step();

        // The box reaches to 1 on both axes; a circle of radius 1 would miss this corner point.
        Assert.Same(a, Physics2D.OverlapPoint(new Vector2(0.9f, 0.9f)));
        // The box ends at x = 1 and the circle begins at 2, so this point is in the gap.
        Assert.Null(Physics2D.OverlapPoint(new Vector2(1.5f, 0)));
        Assert.Null(Physics2D.OverlapPoint(new Vector2(0, 5.2f)));   // in the polygon's notch
        Assert.Same(c, Physics2D.OverlapPoint(new Vector2(0, 6.5f)));

        // The query covers x = 0.9 to 2.1 and so reaches both. The names are sorted since the
        // order of hits is not fixed.
        var hits = Physics2D.OverlapCircleAll(new Vector2(1.5f, 0), 0.6f);
        Assert.Equal(new[] { "a", "b" }, hits.Select(h => h.name).OrderBy(n => n));
        // The mask has one bit per layer; 1 << 12 admits layer 12 alone, where only b was put.
        Assert.Equal(new[] { "b" }, Physics2D.OverlapCircleAll(new Vector2(1.5f, 0), 0.6f, 1 << 12).Select(h => h.name));

        a.transform.position = new Vector3(-20, 0, 0);   // queries see poses set by code at once
        Assert.Null(Physics2D.OverlapPoint(new Vector2(0.9f, 0.9f)));
    }

    [Fact]
    public void ScaledAndRotatedAreas_FollowTheirTransform()
    {
        var box = Areas.Make(AreaShape.Box, "box", Vector2.Zero);
        box.transform.localScale = new Vector3(3, 1, 1);
        box.transform.rotation = 90;   // now 2 wide, 6 tall
        var circle = Areas.Make(AreaShape.Circle, "circle", new Vector2(10, 0));
        circle.transform.localScale = new Vector3(1, 2, 1);   // radius follows the larger axis

        Assert.True(box.OverlapPoint(new Vector2(0, 2.9f)));
        Assert.False(box.OverlapPoint(new Vector2(2.9f, 0)));
        // Radius 1 times the larger scale 2 gives 2, so the circle reaches x = 12 although its x
        // scale is 1.
        Assert.True(circle.OverlapPoint(new Vector2(11.9f, 0)));
        var r = box.bounds;
        Assert.Equal(-1f, r.xMin, 3);
        Assert.Equal(6f, r.height, 3);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(30f)]
    public void TracedOutline_AfterMoves_HasItsExactBounds_AndTouchesOnlyWhereTheOutlineIs(float turn)
    {
        // The concave outline's notch (0, -0.4) to the corners (±1, -1): a point under the notch is inside
        // the box around it but outside the outline.
        var arrow = Areas.Make(AreaShape.Polygon, "arrow", Vector2.Zero);
        var probe = Areas.Make(AreaShape.Circle, "probe", new Vector2(0, -5));
        // The unit circle shrinks to radius 0.05. The notch point lies about 0.34 from the nearest
        // edge, so the probe fits there without touching.
        probe.transform.localScale = new Vector3(0.05f, 0.05f, 1);
        arrow.transform.rotation = turn;
        for (var step = 1; step <= 20; step++)
        {
            // Each pass moves the outline, so bounds or corners kept from the previous position
            // would fail at once.
            arrow.transform.position = new Vector3(step * 0.5f, step * 0.25f, 0);
            var at = new Vector2(step * 0.5f, step * 0.25f);
            var b = arrow.bounds;
            // Exact: the box of the outline itself, not of a turned box around it.
            var corners = new[] { new Vector2(-1, -1), new Vector2(1, -1), new Vector2(1, 1), new Vector2(-1, 1) }
                .Select(v => Vector2.Transform(v, Matrix3x2.CreateRotation(turn * MathF.PI / 180f)) + at).ToArray();
            // The notch corner is left out of the expected corners because it never forms an
            // extreme.
            Assert.Equal(corners.Min(c => c.X), b.xMin, 3);
            Assert.Equal(corners.Max(c => c.Y), b.yMax, 3);

            // At x = 0 the outline starts at y = -0.4, so -0.8 is below it but still above the
            // box's lower edge at -1; 0.5 is well inside. Both points turn and move with the
            // outline.
            var notch = Vector2.Transform(new Vector2(0, -0.8f), Matrix3x2.CreateRotation(turn * MathF.PI / 180f)) + at;
            var inside = Vector2.Transform(new Vector2(0, 0.5f), Matrix3x2.CreateRotation(turn * MathF.PI / 180f)) + at;
            probe.transform.position = new Vector3(notch, 0);
            Assert.False(arrow.IsTouching(probe), $"step {step}: the notch is not the outline");
            Assert.False(arrow.OverlapPoint(notch));
            probe.transform.position = new Vector3(inside, 0);
            Assert.True(arrow.IsTouching(probe), $"step {step}: inside the outline");
            Assert.True(arrow.OverlapPoint(inside));
        }
    }
}
