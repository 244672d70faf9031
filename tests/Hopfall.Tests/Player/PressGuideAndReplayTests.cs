using System.Numerics;
using Hopfall.Engine;

namespace Hopfall.Tests.Player;

public sealed class PressGuideTests
{
    static PressGuiteTime Gauge(float width)
    {
        var root = UiKit.ViewRoot("Panel", 10);
        var guide = UiKit.Node("GuiteTime", root.transform, Vector2.Zero, new Vector2(300, 300), new Vector2(width, 80));
        UiKit.Node("Image", guide, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(width, 32));
        UiKit.Node("Value", guide, Vector2.Zero, new Vector2(8, 40), new Vector2(64, 64));
        return guide.gameObject.AddComponent<PressGuiteTime>();
    }

    [Theory]
    [InlineData(0f, 8f)]
    [InlineData(0.5f, 120f)]
    [InlineData(1f, 232f)]
    [InlineData(3f, 232f)]    // a fraction past the end stays at the end
    [InlineData(-1f, 8f)]
    public void SetValue_PlacesTheMarkerAlongTheBar(float fraction, float x)
    {
        using var world = new GameWorld();
        var gauge = Gauge(240);
        gauge.SetValue(fraction);
        Assert.Equal(new Vector2(x, 40), ((RectTransform)gauge.transform.Find("Value")!).anchoredPosition);
    }

    [Theory]
    [InlineData(0.25f, 64f)]
    [InlineData(0.5f, 120f)]
    [InlineData(1.6f, 232f)]   // held past TimeMax: the marker waits at the right end
    public void HeldTouch_OnAGuidedLevel_FillsTheGauge(float held, float x)
    {
        using var rig = new JumpRig();
        var gauge = Gauge(240);
        rig.Player.BeganTouch(true);
        rig.World.StepSeconds(held);
        Assert.Equal(x, ((RectTransform)gauge.transform.Find("Value")!).anchoredPosition.X, 0);
    }
}

/// <summary>Turns pointer presses on the screen into the character's touches, as the game panel does.</summary>
public sealed class TouchRelay : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public void OnPointerDown(PointerEventData eventData) => PlayerManager.Instance.BeganTouch(false);
    public void OnPointerUp(PointerEventData eventData) => PlayerManager.Instance.EndTouch();
}

public sealed class ReplayTests
{
    /// <summary>A recorded touch: at this frame the finger goes down (true) or up (false).</summary>
    public readonly record struct TouchEvent(int Frame, bool Down);

    /// <summary>Plays the recording through the host's pointer, then lets the last jump land; gives where each landing was.</summary>
    static List<Vector2> Replay(int seed, IReadOnlyList<TouchEvent> touches, int frames)
    {
        GameRandom.FixedSeed = seed;
        using var world = new GameWorld();
        GameRandom.FixedSeed = seed;
        GameRandom.BeginAttempt();
        using var rig = new JumpRig(world: world);
        var root = UiKit.ViewRoot("Input", 10);
        UiKit.AddImage(UiKit.Fill("Area", root.transform), null, Color.clear, raycast: true).gameObject.AddComponent<TouchRelay>();

        var landings = new List<Vector2>();
        var wasMoving = false;
        var next = 0;
        for (var f = 0; f < frames; f++)
        {
            while (next < touches.Count && touches[next].Frame == f)
            {
                if (touches[next].Down) world.Host.Press(540, 900); else world.Host.Release(540, 900);
                next++;
            }
            world.Step();
            var moving = rig.Player.IsMoving;
            if (wasMoving && !moving) landings.Add(new Vector2(rig.Pos.X, rig.Pos.Y));
            wasMoving = moving;
        }
        return landings;
    }

    [Fact]
    public void SameRecording_SameSeed_LandsTheSameTwice()
    {
        TouchEvent[] touches =
        [
            new(10, true), new(70, false),      // a full second: across to the right
            new(130, true), new(142, false),    // a short hop back, dropping on the way
            new(220, true), new(250, false),    // half a charge
        ];
        var first = Replay(1234, touches, 400);
        var second = Replay(1234, touches, 400);
        Assert.Equal(3, first.Count);
        Assert.Equal(first, second);
        Assert.Equal(new[] { 4.3f, -4.3f, 4.3f }, first.Select(p => MathF.Round(p.X, 3)));
        Assert.True(first[1].Y < first[0].Y - 1, "a short hop lands lower than a full charge");
    }
}
