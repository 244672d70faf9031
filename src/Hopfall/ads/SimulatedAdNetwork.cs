using System.Collections;
using Hopfall.Engine;
using Hopfall.Engine.Routines;

namespace Hopfall;

/// <summary>
/// What the two ad networks share on the desktop, where neither network's own library exists:
/// placements that load over real time (so a paused game still loads), one ad on screen at a time,
/// and the full-screen house ad that plays in place of a network's video.
/// </summary>
public abstract class SimulatedAdNetwork
{
    enum PlacementState { Empty, Loading, Ready }

    readonly Dictionary<string, PlacementState> states = new();
    readonly object gate = new();
    bool showing;

    protected SimulatedAdNetwork(AdType network, string tag)
    {
        Network = network;
        Tag = tag;
    }

    /// <summary>Which adapter this network serves (the failure settings are kept per network).</summary>
    public AdType Network { get; }
    /// <summary>Short name used in log lines and in the failure settings ("a", "e").</summary>
    public string Tag { get; }
    public bool IsShowing { get { lock (gate) return showing; } }

    protected static AdSimulationSettings Settings => AdSimulationSettings.Current;

    protected bool IsPlacementReady(string placement)
    {
        if (string.IsNullOrEmpty(placement)) return false;
        lock (gate) return states.TryGetValue(placement, out var s) && s == PlacementState.Ready;
    }

    /// <summary>Starts loading an empty placement; a placement loading or loaded already is left alone. True when a load began.</summary>
    protected bool BeginLoad(string placement)
    {
        if (string.IsNullOrEmpty(placement)) return false;
        lock (gate)
        {
            states.TryGetValue(placement, out var s);
            if (s != PlacementState.Empty) return false;
            states[placement] = PlacementState.Loading;
        }
        if (RunLater(LoadIE(placement))) return true;
        lock (gate) states[placement] = PlacementState.Empty;
        return false;
    }

    IEnumerator LoadIE(string placement)
    {
        yield return new WaitForSecondsRealtime(Settings.LoadSeconds);
        if (Settings.FailsLoad(Network))
        {
            lock (gate) states[placement] = PlacementState.Empty;
            Debug.LogWarning($"[{Tag}] no fill for {placement}");
            OnLoadFailed(placement, "No fill for placement " + placement);
            yield break;
        }
        lock (gate) states[placement] = PlacementState.Ready;
        OnLoaded(placement);
    }

    /// <summary>Runs a routine on the networks' host object; false when there is no running engine.</summary>
    protected static bool RunLater(IEnumerator routine)
    {
        try
        {
            AdNetworkHost.Instance.StartCoroutine(routine);
            return true;
        }
        catch (Exception e)
        {
            Debug.LogError(e);
            return false;
        }
    }

    /// <summary>
    /// Plays a loaded placement on the ad screen. False (and nothing shown) when the placement is not
    /// loaded, another ad is on screen, the screen cannot be opened or the network is set to fail.
    /// A loaded placement is used up by the attempt.
    /// </summary>
    protected bool BeginShow(string placement, Action<AdVideoView.Outcome> finished)
    {
        lock (gate)
        {
            if (showing || !IsPlacementReady(placement)) return false;
            states[placement] = PlacementState.Empty;
            if (Settings.FailsShow(Network))
            {
                Debug.LogWarning($"[{Tag}] show failed for {placement}");
                return false;
            }
            showing = true;
        }
        var opened = AdVideoView.Open(this, placement, Settings.VideoSeconds, outcome =>
        {
            lock (gate) showing = false;
            finished(outcome);
        });
        if (!opened) lock (gate) showing = false;
        return opened;
    }

    /// <summary>The application pauses or resumes: the ad on screen holds its countdown meanwhile.</summary>
    protected static void SetScreenPaused(bool paused) => AdVideoView.SetPaused(paused);

    protected abstract void OnLoaded(string placement);
    protected abstract void OnLoadFailed(string placement, string message);
}

/// <summary>Runs the ad networks' timed work; lives for the whole run.</summary>
public sealed class AdNetworkHost : SingletonOfMono<AdNetworkHost>
{
    protected override void Awake() => DontDestroyOnLoad(gameObject);
}
