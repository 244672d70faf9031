/*
 * Turns known good byte arrays into damaged ones for a reader under test. Next copies a randomly
 * chosen seed into a list, and Mutate edits that list in place one to eight times, so later damage
 * lands on the result of earlier damage. One Random drives each choice, so the same seed number,
 * inputs, tokens and sequence of calls give the same bytes; an added or reordered draw changes
 * what follows.
 */
namespace Hopfall.FaultTool;

/// <summary>
/// Makes damaged copies of good inputs, repeatably from a seed: flipped bits, odd byte and length
/// values, cut, doubled and spliced pieces, and runs of tokens (deep nesting, long numbers).
/// </summary>
public sealed class Mutator
{
    static readonly int[] OddInts = [0, 1, -1, 2, 7, 8, 16, 64, 127, 128, 255, 256, 4096, 65535, 65536, 0x7FFF_FFFF, int.MinValue, 0x4000_0000, 1 << 24];
    static readonly byte[] OddBytes = [0, 1, 0x7F, 0x80, 0xFF, 0x0A, 0x22, 0x5B, 0x7B, 0xEF];

    readonly Random random;
    readonly IReadOnlyList<byte[]> seeds;
    readonly IReadOnlyList<byte[]> tokens;

    public Mutator(int seed, IReadOnlyList<byte[]> seeds, IReadOnlyList<byte[]>? tokens = null)
    {
        if (seeds.Count == 0) throw new ArgumentException("no seed inputs", nameof(seeds));
        random = new Random(seed);
        this.seeds = seeds;
        this.tokens = tokens ?? [];
    }

    /// <summary>A damaged copy of one of the seeds (which one in <paramref name="seedIndex"/>).</summary>
    public byte[] Next(out int seedIndex)
    {
        seedIndex = random.Next(seeds.Count);
        var data = new List<byte>(seeds[seedIndex]);
        // Half the time this gives 1 or 2 steps, otherwise 1 to 8, so lightly damaged inputs stay
        // common.
        var steps = 1 + random.Next(random.Next(2) == 0 ? 2 : 8);
        for (var i = 0; i < steps; i++) Mutate(data);
        return data.ToArray();
    }

    void Mutate(List<byte> d)
    {
        // Zero on an empty list keeps the inserting cases usable after a cut has removed
        // everything.
        var at = d.Count == 0 ? 0 : random.Next(d.Count);
        // Cases 8 and up index tokens, so they can be drawn only when there are some.
        switch (random.Next(tokens.Count > 0 ? 10 : 8))
        {
            case 0:
                if (d.Count > 0) d[at] ^= (byte)(1 << random.Next(8));
                break;
            case 1:
                if (d.Count > 0) d[at] = OddBytes[random.Next(OddBytes.Length)];
                break;
            case 2:
            {
                // Lengths and counts in the binary form are little-endian 32-bit values.
                var v = OddInts[random.Next(OddInts.Length)];
                // Low byte first, stopping at the end of the data: 4096 writes 00 10 00 00, or
                // only 00 10 with two bytes left.
                for (var k = 0; k < 4 && at + k < d.Count; k++) d[at + k] = (byte)(v >> (8 * k));
                break;
            }
            case 3:
                if (d.Count > 0) d.RemoveRange(at, Math.Min(d.Count - at, 1 + random.Next(32)));
                break;
            case 4:
            {
                var n = Math.Min(d.Count - at, 1 + random.Next(64));
                if (n > 0) d.InsertRange(random.Next(d.Count + 1), d.GetRange(at, n));
                break;
            }
            case 5:
                d.RemoveRange(at, d.Count - at);
                break;
            case 6:
            {
                var other = seeds[random.Next(seeds.Count)];
                if (other.Length == 0) break;
                var from = random.Next(other.Length);
                var n = Math.Min(other.Length - from, 1 + random.Next(256));
                d.InsertRange(at, other.AsSpan(from, n).ToArray());
                break;
            }
            case 7:
                if (d.Count > 0) d[at] = (byte)random.Next(256);
                break;
            case 8:
                d.InsertRange(at, tokens[random.Next(tokens.Count)]);
                break;
            default:
            {
                var token = tokens[random.Next(tokens.Count)];
                // Up to 16 copies or up to 3000, at even odds; a one-byte token can so add 3000
                // bytes in one step.
                var times = 1 + random.Next(random.Next(2) == 0 ? 16 : 3000);
                var run = new byte[token.Length * times];
                for (var k = 0; k < times; k++) token.CopyTo(run, k * token.Length);
                d.InsertRange(at, run);
                break;
            }
        }
    }
}
