namespace Hopfall.Engine.MonoGame;

/// <summary>One look at a game pad: its buttons and where the d-pad or left stick points.</summary>
public readonly record struct PadReading(bool Connected, bool South, bool East, bool Start, bool Up, bool Down, bool Left, bool Right)
{
    /// <summary>How far the stick must lean before it counts as a direction.</summary>
    public const float StickThreshold = 0.5f;

    public static PadReading FromStick(bool south, bool east, bool start, bool dUp, bool dDown, bool dLeft, bool dRight, float x, float y) =>
        new(true, south, east, start, dUp || y > StickThreshold, dDown || y < -StickThreshold, dLeft || x < -StickThreshold, dRight || x > StickThreshold);
}

/// <summary>
/// Turns a game pad into the keys the game already answers: the south button holds and lets go like
/// Space (a touch at the play area), or presses the focused control like Enter while the game shows a
/// focus ring; east backs out like Esc; Start pauses; the d-pad and stick move the focus like the arrow
/// keys, repeating while held. A pad unplugged mid-press lets go of everything it held.
/// </summary>
public sealed class PadMapper
{
    public const double RepeatDelay = 0.4, RepeatInterval = 0.12;

    PadReading last;
    bool southIsEnter;
    Key? direction;
    double nextRepeat;

    public void Update(PadReading pad, double now, InputState input, PointerMapper pointer)
    {
        if (!pad.Connected) pad = default;
        if (pad.South != last.South)
        {
            if (pad.South) southIsEnter = input.FocusShown;
            if (southIsEnter) input.QueueKey(Key.Enter, pad.South);
            else
            {
                input.QueueKey(Key.Space, pad.South);
                pointer.SetSpace(input, pad.South);
            }
        }
        if (pad.East != last.East) input.QueueKey(Key.Escape, pad.East);
        if (pad.Start != last.Start) input.QueueKey(Key.Pause, pad.Start);

        Key? pointing = pad.Up ? Key.Up : pad.Down ? Key.Down : pad.Left ? Key.Left : pad.Right ? Key.Right : null;
        if (pointing != direction)
        {
            direction = pointing;
            if (pointing is Key k) { Tap(input, k); nextRepeat = now + RepeatDelay; }
        }
        else if (direction is Key k && now >= nextRepeat)
        {
            Tap(input, k);
            nextRepeat = now + RepeatInterval;
        }
        last = pad;
    }

    // Down and up together: the game sees one press this frame.
    static void Tap(InputState input, Key k)
    {
        input.QueueKey(k, true);
        input.QueueKey(k, false);
    }
}
