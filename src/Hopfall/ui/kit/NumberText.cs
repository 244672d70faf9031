using System.Globalization;

namespace Hopfall;

/// <summary>
/// Whole numbers as the texts the screens show, made once each: counters that tick during play
/// (targets, skill stocks) then hand a text the same string again and make no garbage.
/// </summary>
public static class NumberText
{
    const int Cached = 10000;
    static readonly string?[] texts = new string?[Cached];

    /// <summary>The invariant decimal text of <paramref name="n"/>.</summary>
    public static string Of(int n)
    {
        if ((uint)n >= Cached) return n.ToString(CultureInfo.InvariantCulture);
        return texts[n] ??= n.ToString(CultureInfo.InvariantCulture);
    }
}
