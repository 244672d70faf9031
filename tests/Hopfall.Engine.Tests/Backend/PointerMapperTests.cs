/*
 * Follows mouse and Space input through PointerMapper into the engine's pointer events. Mouse and
 * SetSpace feed the mapper, which converts window positions through the letterbox and queues
 * events on Input; Frame then steps the host and returns what that step delivered. The mapper
 * remembers presses between calls, so the order of calls within a test matters. xUnit builds a new
 * instance for each test, so no held state carries over.
 */
using System.Numerics;
using Hopfall.Engine.MonoGame;

namespace Hopfall.Engine.Tests.Backend;

public class PointerMapperTests : IDisposable
{
    readonly HeadlessHost host = new();
    readonly PointerMapper mapper = new();
    // 1000 × 800 window: the picture spans x 275..725, 0.41666 window pixels per reference pixel.
    readonly Letterbox box = Letterbox.For(1000, 800);
    public void Dispose() => host.Dispose();

    InputState Input => host.Engine.Input;

    /// <summary>
    /// Input must be fed before this call. The events are copied to a list so that the result does
    /// not follow later changes to the collection.
    /// </summary>
    List<PointerEvent> Frame()
    {
        host.Step();
        return Input.Events.ToList();
    }

    void Mouse(float x, float y, bool down) => mapper.UpdateMouse(Input, box, new Vector2(x, y), down);

    /// <summary>
    /// Half a reference pixel of slack absorbs rounding; one window pixel is 2.4 reference pixels
    /// here.
    /// </summary>
    static void AssertAt(PointerEvent e, PointerEventKind kind, float x, float y)
    {
        Assert.Equal(kind, e.Kind);
        Assert.True(Vector2.Distance(new Vector2(x, y), e.Position) < 0.5f, $"{kind} at {e.Position}, expected ({x}, {y})");
    }

    [Fact]
    public void PressDragReleaseArriveInReferencePixels()
    {
        // (500 - 275) / 0.41667 = 540, and half the window height is half of 1920, so 960.
        Mouse(500, 400, true);
        var f1 = Frame();
        AssertAt(Assert.Single(f1), PointerEventKind.Down, 540, 960);
        Assert.True(Input.PointerHeld);

        Mouse(500, 400, true);           // held still: nothing new
        Assert.Empty(Frame());

        Mouse(275, 0, true);             // drag to the top-left corner
        AssertAt(Assert.Single(Frame()), PointerEventKind.Move, 0, 1920);

        // The position is not clamped: (800 - 275) / 0.41667 = 1260, past the right edge at 1080.
        // Dropping this release would leave the pointer held.
        Mouse(800, 400, false);          // released out in the bar: the release still counts
        AssertAt(Assert.Single(Frame()), PointerEventKind.Up, 1260, 960);
        Assert.False(Input.PointerHeld);
    }

    [Fact]
    public void APressInTheBarsIsIgnoredUntilLetGo()
    {
        Mouse(100, 400, true);
        Assert.Empty(Frame());
        // The mapper must remember where the press began; judged by this position alone, it would
        // look like a new press.
        Mouse(500, 400, true);           // dragged into the picture while still held
        Assert.Empty(Frame());
        Mouse(500, 400, false);
        Assert.Empty(Frame());
        Assert.False(Input.PointerHeld);

        Mouse(500, 400, true);           // a fresh press inside works
        AssertAt(Assert.Single(Frame()), PointerEventKind.Down, 540, 960);
    }

    [Fact]
    public void HoverMovesOnlyInsideThePicture()
    {
        Mouse(500, 400, false);
        AssertAt(Assert.Single(Frame()), PointerEventKind.Move, 540, 960);
        Mouse(100, 400, false);
        Assert.Empty(Frame());
    }

    [Fact]
    public void SpaceHoldsThePointerAtThePlayPointAndKeyRepeatsDoNotPressAgain()
    {
        // Given in reference pixels, so the letterbox plays no part in where Space presses.
        mapper.SpacePoint = new Vector2(540, 700);
        mapper.SetSpace(Input, true);
        mapper.SetSpace(Input, true);    // key repeat
        AssertAt(Assert.Single(Frame()), PointerEventKind.Down, 540, 700);

        Mouse(500, 400, true);           // the mouse cannot press while Space holds
        Assert.Empty(Frame());
        Assert.True(Input.PointerHeld);

        mapper.SetSpace(Input, false);
        AssertAt(Assert.Single(Frame()), PointerEventKind.Up, 540, 700);
        mapper.SetSpace(Input, false);
        Assert.Empty(Frame());
    }

    [Fact]
    public void LosingFocusLetsGoOfAHeldPointer()
    {
        Mouse(500, 400, true);
        // Takes the Down event out of the way, so the next frame holds just the release.
        Frame();
        // No position is passed in, so the Up has to use the last one the mapper saw.
        mapper.ReleaseAll(Input);
        AssertAt(Assert.Single(Frame()), PointerEventKind.Up, 540, 960);
        Assert.False(Input.PointerHeld);
        Assert.False(mapper.Held);
    }
}
