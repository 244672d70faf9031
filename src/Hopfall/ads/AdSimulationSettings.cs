using Hopfall.Engine;
using System.Globalization;

namespace Hopfall;

/// <summary>
/// How the built-in stand-ins for the two ad networks behave: how long a placement takes to load,
/// how long a video runs, and which network fails to load or to show (to try the failure paths).
/// Read once from the environment: HOPFALL_ADS_LOAD_SECONDS, HOPFALL_ADS_VIDEO_SECONDS,
/// HOPFALL_ADS_FAIL and HOPFALL_ADS_FAIL_SHOW (each "a", "e" or "all").
/// </summary>
public sealed class AdSimulationSettings
{
    public const string LoadSecondsVariable = "HOPFALL_ADS_LOAD_SECONDS";
    public const string VideoSecondsVariable = "HOPFALL_ADS_VIDEO_SECONDS";
    public const string FailLoadVariable = "HOPFALL_ADS_FAIL";
    public const string FailShowVariable = "HOPFALL_ADS_FAIL_SHOW";

    /// <summary>Real seconds a placement takes to load (a paused game still loads).</summary>
    public float LoadSeconds = 1.5f;
    /// <summary>Real seconds the network "e" takes to report that it is initialised.</summary>
    public float InitSeconds = 0.2f;
    /// <summary>Length of a video ad in seconds (the countdown starts here).</summary>
    public float VideoSeconds = 15f;
    /// <summary>How long the finished ad stays on screen at 0 before it goes away by itself.</summary>
    public float EndCardSeconds = 1f;
    public readonly HashSet<AdType> LoadFails = new();
    public readonly HashSet<AdType> ShowFails = new();

    // Each run's own (a new run reads the environment again).
    static readonly EngineLocal<AdSimulationSettings?> current = new(() => null);
    static readonly object gate = new();

    /// <summary>The settings in force; read from the environment on first use. Tests set their own.</summary>
    public static AdSimulationSettings Current
    {
        get { lock (gate) return current.Value ??= FromEnvironment(); }
        set { lock (gate) current.Value = value; }
    }

    public bool FailsLoad(AdType network) => LoadFails.Contains(network);
    public bool FailsShow(AdType network) => ShowFails.Contains(network);

    public static AdSimulationSettings FromEnvironment() => Parse(Environment.GetEnvironmentVariable);

    /// <summary>Builds the settings from named values (bad values are logged and left at their defaults).</summary>
    public static AdSimulationSettings Parse(Func<string, string?> read)
    {
        var s = new AdSimulationSettings();
        s.LoadSeconds = ReadSeconds(read(LoadSecondsVariable), LoadSecondsVariable, s.LoadSeconds);
        s.VideoSeconds = ReadSeconds(read(VideoSecondsVariable), VideoSecondsVariable, s.VideoSeconds);
        ReadNetworks(read(FailLoadVariable), FailLoadVariable, s.LoadFails);
        ReadNetworks(read(FailShowVariable), FailShowVariable, s.ShowFails);
        return s;
    }

    static float ReadSeconds(string? text, string name, float fallback)
    {
        if (string.IsNullOrWhiteSpace(text)) return fallback;
        if (float.TryParse(text.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && v >= 0 && v < 3600) return v;
        Debug.LogWarning(name + " is not a number of seconds: " + text);
        return fallback;
    }

    static void ReadNetworks(string? text, string name, HashSet<AdType> into)
    {
        if (string.IsNullOrWhiteSpace(text)) return;
        switch (text.Trim().ToLowerInvariant())
        {
            case "a": into.Add(AdType.AdSdkA); break;
            case "e": into.Add(AdType.AdSdkE); break;
            case "all": into.Add(AdType.AdSdkA); into.Add(AdType.AdSdkE); break;
            default: Debug.LogWarning(name + " must be a, e or all: " + text); break;
        }
    }
}
