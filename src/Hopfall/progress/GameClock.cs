using Hopfall.Engine;

namespace Hopfall;

/// <summary>
/// The local date and time the profile and the countdowns go by. The system clock unless a test
/// (or a tool) puts its own clock in.
/// </summary>
public static class GameClock
{
    static readonly Func<DateTime> systemClock = () => DateTime.Now;
    // Each run's own clock, so a test that sets the time moves no other test's.
    static readonly EngineLocal<Func<DateTime>> clock = new(() => systemClock);

    /// <summary>The clock; setting none puts the system clock back.</summary>
    public static Func<DateTime> Now
    {
        get => clock.Value;
        set => clock.Value = value ?? systemClock;
    }

    public static DateTime LocalNow => clock.Value();

    /// <summary>A stored date-time in the device's general format (how the saves keep their times).</summary>
    public static string Format(DateTime time) => time.ToString(System.Globalization.CultureInfo.CurrentCulture);

    /// <summary>
    /// A stored date-time read back; an older save may come from another culture, so the invariant
    /// form is tried as well. False for empty or unreadable text.
    /// </summary>
    public static bool TryParse(string? text, out DateTime time)
    {
        time = default;
        if (string.IsNullOrWhiteSpace(text)) return false;
        const System.Globalization.DateTimeStyles style = System.Globalization.DateTimeStyles.None;
        return DateTime.TryParse(text, System.Globalization.CultureInfo.CurrentCulture, style, out time)
            || DateTime.TryParse(text, System.Globalization.CultureInfo.InvariantCulture, style, out time);
    }
}
