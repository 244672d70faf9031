/*
 * Keeps one engine's frame clock in plain mutable fields and gives game code a static view of it,
 * looked up through Engine.Current on each read. While inFixedStep is set, deltaTime and time
 * answer with the fixed-step values, so the same code works in either kind of step. The reference
 * screen size is constant.
 */
namespace Hopfall.Engine;

/// <summary>Frame clock: scaled game time, unscaled time and the fixed physics step.</summary>
public sealed class GameTime
{
    public float deltaTime;
    public float unscaledDeltaTime;
    public float time;
    public float unscaledTime;
    public double realtimeSinceStartup;
    public float fixedDeltaTime = 0.02f;
    public float fixedTime;
    public float timeScale = 1f;
    public float maximumDeltaTime = 1f / 3f;
    public int frameCount;
    public bool inFixedStep;
}

/// <summary>Static view of the current engine's clock.</summary>
public static class Time
{
    static GameTime T => Engine.Current.Clock;
    public static float deltaTime => T.inFixedStep ? T.fixedDeltaTime : T.deltaTime;
    public static float unscaledDeltaTime => T.unscaledDeltaTime;
    public static float time => T.inFixedStep ? T.fixedTime : T.time;
    public static float unscaledTime => T.unscaledTime;
    /// <summary>
    /// The clock keeps a double; as a float, steps grow to 1/64 s past 131072 s.
    /// </summary>
    public static float realtimeSinceStartup => (float)T.realtimeSinceStartup;
    public static float fixedDeltaTime { get => T.fixedDeltaTime; set => T.fixedDeltaTime = value; }
    public static float fixedTime => T.fixedTime;
    /// <summary>
    /// Negative values become 0 here; writing the GameTime field directly skips this clamp.
    /// </summary>
    public static float timeScale { get => T.timeScale; set => T.timeScale = MathF.Max(0, value); }
    public static int frameCount => T.frameCount;
}

/// <summary>The reference screen every layout is made for (portrait 1080 × 1920).</summary>
public static class Screen
{
    public const int ReferenceWidth = 1080;
    public const int ReferenceHeight = 1920;
    public static int width => ReferenceWidth;
    public static int height => ReferenceHeight;
}
