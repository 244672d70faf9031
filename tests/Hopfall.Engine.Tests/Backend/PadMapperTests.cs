/*
 * Checks how PadMapper turns pad readings into the keys and pointer events the game already
 * understands. Rig owns a mapper together with the input state and pointer it feeds, and its Frame
 * method plays one frame and returns what was pressed, released and pointed. The mapper remembers
 * what is held between frames, so a test's frames form a sequence and their order matters.
 */
using Hopfall.Engine.MonoGame;

namespace Hopfall.Engine.Tests.Backend;

public class PadMapperTests
{
    /// <summary>
    /// The leading true is all that sets a pad at rest apart from default, the reading used below
    /// for an unplugged pad.
    /// </summary>
    static readonly PadReading Idle = new(true, false, false, false, false, false, false, false);

    sealed class Rig
    {
        public readonly InputState Input = new();
        public readonly PointerMapper Pointer = new();
        readonly PadMapper pad = new();
        public double Now;

        /// <summary>One frame with the pad as given; what the game saw that frame.</summary>
        public (HashSet<Key> pressed, HashSet<Key> released, List<PointerEventKind> pointer) Frame(PadReading r, double dt = 1 / 60.0)
        {
            Now += dt;
            // The pad is read before BeginFrame so that its presses are seen in the same frame.
            pad.Update(r, Now, Input, Pointer);
            Input.BeginFrame();
            var keys = Enum.GetValues<Key>();
            return (keys.Where(Input.IsKeyPressed).ToHashSet(), keys.Where(Input.IsKeyReleased).ToHashSet(), Input.Events.Select(e => e.Kind).ToList());
        }
    }

    [Fact]
    public void SouthHoldsLikeSpace_OrPressesLikeEnterWhileTheRingShows()
    {
        var rig = new Rig();
        var south = Idle with { South = true };
        var down = rig.Frame(south);
        Assert.Equal([Key.Space], down.pressed);
        Assert.Equal([PointerEventKind.Down], down.pointer);
        Assert.Empty(rig.Frame(south).pointer); // held: no more presses
        rig.Input.FocusShown = true;            // the ring came up meanwhile: the release still matches the press
        var up = rig.Frame(Idle);
        Assert.Equal([Key.Space], up.released);
        Assert.Equal([PointerEventKind.Up], up.pointer);

        // The ring still shows, so a new press becomes Enter and makes no pointer event.
        var press = rig.Frame(south);
        Assert.Equal([Key.Enter], press.pressed);
        Assert.Empty(press.pointer);
        Assert.Equal([Key.Enter], rig.Frame(Idle).released);
    }

    public static TheoryData<string, PadReading, Key> Buttons => new()
    {
        { "east backs out", Idle with { East = true }, Key.Escape },
        { "start pauses", Idle with { Start = true }, Key.Pause },
        { "d-pad up", Idle with { Up = true }, Key.Up },
        { "stick left", PadReading.FromStick(false, false, false, false, false, false, false, -0.9f, 0.1f), Key.Left },
        { "stick down", PadReading.FromStick(false, false, false, false, false, false, false, 0.2f, -0.7f), Key.Down },
    };

    [Theory]
    [MemberData(nameof(Buttons))]
    public void ButtonsAndDirections_AreTheKeysTheGameKnows(string name, PadReading reading, Key key)
    {
        var rig = new Rig();
        // The set must match exactly: a stick at (-0.9, 0.1) gives Left alone, with no Up from the
        // small tilt.
        Assert.True(rig.Frame(reading).pressed.SetEquals([key]), name);
    }

    [Fact]
    public void HeldDirection_RepeatsAfterAPause_AndAStickInTheMiddleDoesNothing()
    {
        var rig = new Rig();
        Assert.Empty(rig.Frame(PadReading.FromStick(false, false, false, false, false, false, false, 0.3f, -0.3f)).pressed);
        var right = Idle with { Right = true };
        var presses = 0;
        // Presses fall at 0, then at the delay plus 0, 1, 2 and 3 intervals. Ending half an
        // interval later keeps rounding to whole frames from changing the count.
        for (var t = 0.0; t < PadMapper.RepeatDelay + 3.5 * PadMapper.RepeatInterval; t += 1 / 60.0)
            presses += rig.Frame(right).pressed.Contains(Key.Right) ? 1 : 0;
        // The first press, then four repeats.
        Assert.Equal(5, presses);
    }

    [Fact]
    public void UnpluggedMidJump_LetsGoOfTheTouch_AndAPadPluggedInAgainWorks()
    {
        var rig = new Rig();
        rig.Frame(Idle with { South = true });
        // South never gets a release of its own here; losing the pad has to end the touch, or it
        // would stay held.
        var gone = rig.Frame(default);
        Assert.Equal([PointerEventKind.Up], gone.pointer);
        Assert.False(rig.Pointer.Held);
        Assert.Equal([PointerEventKind.Down], rig.Frame(Idle with { South = true }).pointer);
    }
}
