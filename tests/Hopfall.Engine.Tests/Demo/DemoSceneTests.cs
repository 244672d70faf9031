/*
 * Plays through the demo scene from the outside: physics moves the ball, pointer input reaches the
 * button and toggle, and a rendered frame is searched for its texts. The constructor starts the
 * scene, runs one frame and finds the controller, whose fields give the tests their way to the
 * other objects. Conditions that depend on physics are awaited with a frame limit, so a scene that
 * stalls fails with a message instead of hanging.
 */
using System.Numerics;
using Hopfall.Demo;
using Hopfall.Engine.Rendering;

namespace Hopfall.Engine.Tests.Demo;

/// <summary>The demo scene driven like a player would: the ball through the trigger, the button, the toggle.</summary>
public sealed class DemoSceneTests : IDisposable
{
    readonly HeadlessHost host = new();
    readonly DemoController demo;

    public DemoSceneTests()
    {
        DemoScene.Start(host.Engine);
        host.Step();
        demo = host.Find<DemoController>(DemoScene.ControllerName)!;
        Assert.NotNull(demo);
    }

    public void Dispose() => host.Dispose();

    [Fact]
    public void TheZoneLightsWhileTheBallIsInsideAndAgainAfterItRespawns()
    {
        var zone = demo.zone!;
        var ball = demo.ball!;
        var zoneBox = zone.GetComponent<BoxCollider2D>()!.bounds;
        var radius = ball.GetComponent<CircleCollider2D>()!.radius;
        Assert.Equal(zone.idleColor, zone.fill!.color);

        // The second pass repeats the checks on a respawned ball. Comparing entries with the pass
        // number also catches a zone that counts one visit twice.
        for (var pass = 1; pass <= 2; pass++)
        {
            Assert.True(host.StepUntil(() => zone.occupied, 600), $"pass {pass}: the ball never reached the zone");
            // Lit because the ball is there: within a physics step of the zone's edges.
            var y = ball.transform.position.Y;
            // A circle touches the box while its centre is up to one radius beyond an edge; the
            // extra 0.3 allows for the distance covered in a physics step.
            Assert.InRange(y, zoneBox.yMin - radius - 0.3f, zoneBox.yMax + radius + 0.3f);
            Assert.Equal(zone.activeColor, zone.fill.color);
            Assert.Equal(pass, zone.entries);

            Assert.True(host.StepUntil(() => !zone.occupied, 600), $"pass {pass}: the ball never left the zone");
            Assert.True(ball.transform.position.Y < zoneBox.yMax, "the ball left through the bottom");
            Assert.Equal(zone.idleColor, zone.fill.color);

            // The count is read before waiting, so the wait ends on a new respawn and not on one
            // from the previous pass.
            var respawns = ball.GetComponent<Respawner>()!.respawns;
            Assert.True(host.StepUntil(() => ball.GetComponent<Respawner>()!.respawns > respawns, 600), "the ball never came back");
            Assert.True(ball.transform.position.Y > zoneBox.yMax, "respawned above the zone");
        }
    }

    [Fact]
    public void ClickingTheButtonCountsAndHoldingItShowsThePressedColour()
    {
        var button = demo.button!;
        var at = Centre(button.transform);
        Assert.Equal("Taps: 0", demo.counterText!.text);

        host.Press(at.X, at.Y);
        // The pointer change is handled in a frame, so a Step has to come between pressing and
        // reading the colour.
        host.Step();
        Assert.Equal(button.colors.pressedColor, button.targetGraphic!.tintColor);
        host.Release(at.X, at.Y);
        host.Step();
        Assert.NotEqual(button.colors.pressedColor, button.targetGraphic.tintColor);
        Assert.Equal("Taps: 1", demo.counterText.text);

        host.Click(at.X, at.Y);
        // No Step is needed here: the effect of Click can be read as soon as it returns.
        Assert.Equal("Taps: 2", demo.counterText.text);
    }

    [Fact]
    public void TheTogglePausesEveryTweenButNotThePhysics()
    {
        var at = Centre(demo.tweenToggle!.transform);
        // Half the point is to stop tweens that are under way, so the scene runs for a while
        // before the toggle is clicked.
        host.Step(30);

        host.Click(at.X, at.Y);
        Assert.False(demo.tweenToggle.isOn);
        Assert.Equal("Tweens paused", demo.toggleLabel!.text);
        var frozen = Poses();
        var ballY = demo.ball!.transform.position.Y;
        host.Step(60);
        // The poses are compared exactly, without tolerance, so a tween that creeps on by any
        // amount fails the test.
        Assert.Equal(frozen, Poses());
        // The ball is driven by physics and has to keep moving while the tweens stand still.
        Assert.NotEqual(ballY, demo.ball.transform.position.Y);

        host.Click(at.X, at.Y);
        Assert.True(demo.tweenToggle.isOn);
        Assert.Equal("Tweens playing", demo.toggleLabel.text);
        var resumed = Poses();
        host.Step(60);
        var moved = Poses();
        // Every lane has at most half a second of rest per loop, so in a second each one moves.
        for (var i = 0; i < moved.Count; i++) Assert.NotEqual(resumed[i], moved[i]);
    }

    [Fact]
    public void TheFrameDrawsEveryEaseNameAndBothLanguages()
    {
        host.Step(10);
        // Only text commands are kept. The names must match a whole command, while the Chinese
        // text may be part of a longer one.
        var texts = host.Render().Commands.Where(c => c.Kind == DrawKind.Text).Select(c => c.Text).ToList();
        foreach (var name in new[] { "Linear", "OutQuad", "OutBack", "InCirc", "OutBounce", "Yoyo", "Hopfall engine demo", "Tap me" })
            Assert.Contains(name, texts);
        Assert.Contains(texts, t => t!.Contains("你好"));
    }

    /// <summary>
    /// Movers come first and the two gadgets, which are looked up by path, are appended in a fixed
    /// order, so the same index means the same object in two snapshots.
    /// </summary>
    List<(Vector3 position, Vector3 scale, float rotation)> Poses()
    {
        var list = demo.movers.Select(t => (t.position, t.localScale, t.rotation)).ToList();
        foreach (var name in new[] { "Gadgets/Spinner", "Gadgets/Pulse" })
        {
            var t = host.Find(name)!.transform;
            list.Add((t.position, t.localScale, t.rotation));
        }
        return list;
    }

    /// <summary>
    /// Corners 0 and 2 lie diagonally opposite, so their average is the middle: (0, 0) and (4, 2)
    /// give (2, 1). The cast fails for a transform that is not a RectTransform, so this is for UI
    /// elements only.
    /// </summary>
    static Vector2 Centre(Transform t)
    {
        var corners = new Vector3[4];
        ((RectTransform)t).GetWorldCorners(corners);
        return new Vector2((corners[0].X + corners[2].X) / 2, (corners[0].Y + corners[2].Y) / 2);
    }
}
