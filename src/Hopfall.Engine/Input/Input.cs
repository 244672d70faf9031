using System.Numerics;

namespace Hopfall.Engine;

public enum PointerEventKind { Down, Move, Up }

/// <summary>One pointer happening, in reference-screen pixels (origin bottom-left, y up).</summary>
public readonly record struct PointerEvent(PointerEventKind Kind, Vector2 Position, int PointerId = 0);

/// <summary>Keys the game reads; <see cref="Pause"/> is a pad's Start button.</summary>
public enum Key
{
    Escape, Space, Enter, Backspace, Left, Right, Up, Down, Tab,
    // Tools (the level studio) also read letters, digits, the modifiers and the mouse's second button.
    Control, Shift, Delete, Insert, SecondaryButton,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    D0, D1, D2, D3, D4, D5, D6, D7, D8, D9,
    Pause,
}

/// <summary>
/// Input queued by the host (window backend or headless host) and handed out frame by frame.
/// Events queued between frames all belong to the next frame, so a press and a release queued
/// together are both seen.
/// </summary>
public sealed class InputState
{
    readonly object gate = new();
    readonly List<PointerEvent> queued = new();
    readonly List<(Key key, bool down)> queuedKeys = new();
    readonly List<char> queuedChars = new();
    readonly List<PointerEvent> frameEvents = new();
    readonly HashSet<Key> held = new(), pressedThisFrame = new(), releasedThisFrame = new();
    readonly List<char> frameChars = new();

    public Vector2 PointerPosition { get; private set; }
    public bool PointerHeld { get; private set; }
    public bool PointerDownThisFrame { get; private set; }
    public bool PointerUpThisFrame { get; private set; }

    /// <summary>This frame's pointer events in order.</summary>
    public IReadOnlyList<PointerEvent> Events => frameEvents;
    /// <summary>Characters typed this frame (for input fields).</summary>
    public IReadOnlyList<char> TypedChars => frameChars;

    /// <summary>
    /// The game shows a focus ring over a control, so a pad's confirm button presses it (Enter) rather
    /// than touching the play area (Space). Set by the game, read by the host.
    /// </summary>
    public bool FocusShown { get; set; }

    public void QueuePointer(PointerEvent e) { lock (gate) queued.Add(e); }
    public void QueueKey(Key key, bool down) { lock (gate) queuedKeys.Add((key, down)); }
    public void QueueChar(char c) { lock (gate) queuedChars.Add(c); }

    /// <summary>Takes everything queued since the last frame, leaving none for the next (a replay reads the host's input itself).</summary>
    public (List<PointerEvent> Pointer, List<(Key Key, bool Down)> Keys, List<char> Chars) Drain()
    {
        lock (gate)
        {
            var taken = (new List<PointerEvent>(queued), new List<(Key, bool)>(queuedKeys), new List<char>(queuedChars));
            queued.Clear();
            queuedKeys.Clear();
            queuedChars.Clear();
            return taken;
        }
    }

    /// <summary>Hears each frame's input as the frame takes it, empty frames included (a recorder).</summary>
    public Action<IReadOnlyList<PointerEvent>, IReadOnlyList<(Key Key, bool Down)>>? FrameTap { get; set; }

    readonly List<(Key, bool)> frameKeys = new();

    internal void BeginFrame()
    {
        frameEvents.Clear();
        frameChars.Clear();
        pressedThisFrame.Clear();
        releasedThisFrame.Clear();
        PointerDownThisFrame = PointerUpThisFrame = false;
        lock (gate)
        {
            frameEvents.AddRange(queued);
            queued.Clear();
            if (FrameTap != null)
            {
                frameKeys.Clear();
                frameKeys.AddRange(queuedKeys);
            }
            foreach (var (key, down) in queuedKeys)
            {
                if (down) { if (held.Add(key)) pressedThisFrame.Add(key); }
                else if (held.Remove(key)) releasedThisFrame.Add(key);
            }
            queuedKeys.Clear();
            frameChars.AddRange(queuedChars);
            queuedChars.Clear();
        }
        FrameTap?.Invoke(frameEvents, frameKeys);
        foreach (var e in frameEvents)
        {
            PointerPosition = e.Position;
            if (e.Kind == PointerEventKind.Down) { PointerHeld = true; PointerDownThisFrame = true; }
            else if (e.Kind == PointerEventKind.Up) { PointerHeld = false; PointerUpThisFrame = true; }
        }
    }

    public bool IsKeyHeld(Key k) => held.Contains(k);
    public bool IsKeyPressed(Key k) => pressedThisFrame.Contains(k);
    public bool IsKeyReleased(Key k) => releasedThisFrame.Contains(k);
}

/// <summary>Static view of the current engine's input.</summary>
public static class Input
{
    static InputState S => Engine.Current.Input;
    public static Vector2 mousePosition => S.PointerPosition;
    public static bool GetMouseButton(int button) => button == 0 && S.PointerHeld;
    public static bool GetMouseButtonDown(int button) => button == 0 && S.PointerDownThisFrame;
    public static bool GetMouseButtonUp(int button) => button == 0 && S.PointerUpThisFrame;
    public static bool GetKey(Key k) => S.IsKeyHeld(k);
    public static bool GetKeyDown(Key k) => S.IsKeyPressed(k);
    public static bool GetKeyUp(Key k) => S.IsKeyReleased(k);
}
