using Hopfall.Engine;

namespace Hopfall;

/// <summary>
/// The one random source of play. Every draw during an attempt comes from here, so the same
/// seed and the same inputs replay the same attempt.
/// </summary>
public static class GameRandom
{
    // Each run draws from its own source, so runs side by side (tests) replay alike.
    sealed class Source
    {
        public Random random = new();
        public int seed;
        public int? fixedSeed;
    }

    static readonly EngineLocal<Source> source = new(() =>
    {
        var s = new Source();
        Begin(s);
        return s;
    });

    static Random random => source.Value.random;

    /// <summary>Seed of the attempt in play; replays and tests set it before the level starts.</summary>
    public static int Seed => source.Value.seed;

    /// <summary>A fixed seed for the next attempts (tests, replays); none means a fresh seed each attempt.</summary>
    public static int? FixedSeed { get => source.Value.fixedSeed; set => source.Value.fixedSeed = value; }

    /// <summary>Starts the draws of a new attempt.</summary>
    public static void BeginAttempt() => Begin(source.Value);

    static void Begin(Source s)
    {
        s.seed = s.fixedSeed ?? Random.Shared.Next();
        s.random = new Random(s.seed);
    }

    /// <summary>An int in [min, max).</summary>
    public static int Range(int min, int max) => max <= min ? min : random.Next(min, max);

    /// <summary>A float in [min, max].</summary>
    public static float Range(float min, float max) => min + (float)random.NextDouble() * (max - min);

    /// <summary>A float in [0, 1).</summary>
    public static float Value => (float)random.NextDouble();
}
