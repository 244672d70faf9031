/*
 * Exercises the feedback a player gets for a collected target, on a game panel opened at level 1.
 * The first test follows one flying copy in time: take-off, halfway, landing, then the counter's
 * pop and its return to normal size. The second listens for the sting on the effect channels. Each
 * test builds its own GamePanelWorld and disposes it at the end.
 */
using System.Numerics;
using Hopfall.AllEnum;
using Hopfall.Engine;
using Hopfall.Tests.Audio;

namespace Hopfall.Tests.UI;

/// <summary>A caught target shows where it went: a copy flies to its counter, which pops; a met target has its sting.</summary>
public sealed class TargetFeelTests
{
    /// <summary>
    /// Called before StartLevel, so the camera tagged MainCamera exists once the level runs.
    /// </summary>
    static void AddCamera()
    {
        var go = new GameObject("Main Camera") { tag = "MainCamera" };
        go.AddComponent<Camera>().orthographicSize = 10f;
    }

    [Fact]
    public void ACaughtTarget_FliesToItsCounter_WhichPopsWhenTheCopyLands()
    {
        using var p = new GamePanelWorld();
        AddCamera();
        p.StartLevel(1);
        var red = p.Panel.TargetItems.First(i => i.name == "Red").transform;
        var counter = p.Centre("Top");

        p.Panel.FlyToTarget(StarParameter.Blue, new Vector3(0, -2, 0), null);
        Assert.Equal(0, p.Panel.FlightsUnderWay); // level 1 asks for no blue

        p.Panel.FlyToTarget(StarParameter.Red, new Vector3(0, -2, 0), null);
        Assert.Equal(1, p.Panel.FlightsUnderWay);
        Assert.True(GameObject.Find("CollectBurst")?.GetComponent<ParticleSystem>()?.particleCount > 0, "no burst where the element was caught");
        var copy = (RectTransform)p.Panel.transform.Find("Flight0")!;
        var start = copy.anchoredPosition;
        p.World.StepSeconds(GamePanelView.FlightSeconds / 2);
        Assert.True(copy.anchoredPosition.Y > start.Y + 100, $"the copy stays low: {copy.anchoredPosition}");
        Assert.Equal(1f, red.localScale.X, 3); // no pop before it lands

        // Allows a whole flight at 60 steps a second plus three, although half the flight has
        // already been stepped.
        Assert.True(p.World.StepUntil(() => p.Panel.FlightsUnderWay == 0, (int)(GamePanelView.FlightSeconds * 60) + 3), "the copy never landed");
        Assert.True(copy.anchoredPosition.Y > counter.Y - 150, $"the copy ends short of the top bar: {copy.anchoredPosition} against {counter}");
        // Checked right after landing, because the pop fades back to scale 1 within PopSeconds.
        Assert.True(red.localScale.X > 1.15f, $"the counter did not pop: {red.localScale}");
        p.World.StepSeconds(GamePanelView.PopSeconds + 0.1f);
        Assert.Equal(1f, red.localScale.X, 2);
    }

    [Fact]
    public void MeetingATarget_PlaysItsSting_AndCountingDownDoesNot()
    {
        using var p = new GamePanelWorld();
        var audio = AudioManager.Instance;
        p.StartLevel(1);
        var sting = audio.GetAudioClip("Audio/Effect/TargetComplete", 1);
        Assert.NotNull(sting);
        bool Stung() => audio.Channels().Effects.Any(c => c.isPlaying && ReferenceEquals(c.clip, sting));

        // The silent case comes first: a sting still playing from the other call would make this
        // assertion fail.
        p.Panel.SetTargetInfo(StarParameter.Red, 1);
        Assert.False(Stung());
        p.Panel.SetTargetInfo(StarParameter.Red, 99);
        Assert.True(Stung());
    }
}
