namespace Hopfall;

/// <summary>
/// The one random source of play. Every draw during an attempt comes from here, so the same
/// seed and the same inputs replay the same attempt.
/// </summary>
public static class GameRandom
{
    static Random random = new();

    /// <summary>Seed of the attempt in play; replays and tests set it before the level starts.</summary>
    public static int Seed { get; private set; }

    /// <summary>A fixed seed for the next attempts (tests, replays); none means a fresh seed each attempt.</summary>
    public static int? FixedSeed { get; set; }

    static GameRandom()
    {
        Singletons.Reset += () => { FixedSeed = null; BeginAttempt(); };
        BeginAttempt();
    }

    /// <summary>Starts the draws of a new attempt.</summary>
    public static void BeginAttempt()
    {
        Seed = FixedSeed ?? Random.Shared.Next();
        random = new Random(Seed);
    }

    /// <summary>An int in [min, max).</summary>
    public static int Range(int min, int max) => max <= min ? min : random.Next(min, max);

    /// <summary>A float in [min, max].</summary>
    public static float Range(float min, float max) => min + (float)random.NextDouble() * (max - min);

    /// <summary>A float in [0, 1).</summary>
    public static float Value => (float)random.NextDouble();
}
