using System.Numerics;

namespace Hopfall.Engine.MonoGame;

/// <summary>
/// Turns the mouse's left button and the Space key into the engine's single pointer, in
/// reference-screen pixels. Only one of them holds the pointer at a time; a press that starts in
/// the letterbox bars is ignored until the button is let go.
/// </summary>
public sealed class PointerMapper
{
    bool buttonWasDown;
    bool mouseHolds;
    bool spaceHolds;
    bool hasLast;
    Vector2 last;

    /// <summary>Where a Space press lands (reference pixels); the centre of the screen unless the game moves it.</summary>
    public Vector2 SpacePoint { get; set; } = new(Screen.ReferenceWidth / 2f, Screen.ReferenceHeight / 2f);

    public bool Held => mouseHolds || spaceHolds;

    /// <summary>Called once a frame with the mouse position in window pixels and its left button.</summary>
    public void UpdateMouse(InputState input, in Letterbox box, Vector2 windowPosition, bool leftDown)
    {
        var p = box.ToReference(windowPosition);
        var moved = !hasLast || p != last;
        if (leftDown && !buttonWasDown)
        {
            if (!spaceHolds && Letterbox.OnScreen(p))
            {
                mouseHolds = true;
                input.QueuePointer(new PointerEvent(PointerEventKind.Down, p));
            }
        }
        else if (leftDown && mouseHolds)
        {
            if (moved) input.QueuePointer(new PointerEvent(PointerEventKind.Move, p));
        }
        else if (!leftDown && mouseHolds)
        {
            mouseHolds = false;
            input.QueuePointer(new PointerEvent(PointerEventKind.Up, p));
        }
        else if (!leftDown && !spaceHolds && moved && Letterbox.OnScreen(p))
        {
            input.QueuePointer(new PointerEvent(PointerEventKind.Move, p)); // hover
        }
        buttonWasDown = leftDown;
        last = p;
        hasLast = true;
    }

    /// <summary>Space pressed (key repeats are fine) or released.</summary>
    public void SetSpace(InputState input, bool down)
    {
        if (down && !spaceHolds && !mouseHolds)
        {
            spaceHolds = true;
            input.QueuePointer(new PointerEvent(PointerEventKind.Down, SpacePoint));
        }
        else if (!down && spaceHolds)
        {
            spaceHolds = false;
            input.QueuePointer(new PointerEvent(PointerEventKind.Up, SpacePoint));
        }
    }

    /// <summary>Lets go of whatever holds the pointer (focus lost: the key-up or button-up may never come).</summary>
    public void ReleaseAll(InputState input)
    {
        if (mouseHolds) input.QueuePointer(new PointerEvent(PointerEventKind.Up, last));
        if (spaceHolds) input.QueuePointer(new PointerEvent(PointerEventKind.Up, SpacePoint));
        mouseHolds = spaceHolds = false;
    }
}
