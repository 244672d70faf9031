using System.Collections;
using System.Text.RegularExpressions;
using Hopfall.Engine;
using Hopfall.Engine.Routines;

namespace Hopfall;

/// <summary>
/// The video ad network used by <see cref="AdSdkE"/>: initialise with an app id (it reports when it
/// is ready), load and play by placement id, playable-state notifications, and the application's
/// pause and resume. Events arrive on the main thread.
/// </summary>
public sealed partial class AdNetworkE : SimulatedAdNetwork
{
    /// <summary>An ad started (placement).</summary>
    public event Action<string>? onAdStartEvent;
    /// <summary>An ad ended (placement, call to action clicked, view completed).</summary>
    public event Action<string, bool, bool>? onAdFinishedEvent;
    /// <summary>A placement can or can no longer play (placement, playable).</summary>
    public event Action<string, bool>? adPlayableEvent;
    /// <summary>The network is ready for loads.</summary>
    public event Action? onInitializeEvent;

    bool initialising;

    AdNetworkE() : base(AdType.AdSdkE, "e") { }

    public static AdNetworkE Instance => SdkSingleton<AdNetworkE>.Get(() => new AdNetworkE());

    public bool isInitialized { get; private set; }
    public string AppId { get; private set; } = "";
    public bool IsPaused { get; private set; }

    [GeneratedRegex("^[0-9a-fA-F]{24}$")]
    private static partial Regex AppIdForm();

    /// <summary>Starts the initialisation; it completes a moment later unless one is already under way.</summary>
    public void init(string appId)
    {
        if (isInitialized || initialising) return;
        if (appId == null || !AppIdForm().IsMatch(appId))
        {
            Debug.LogError("[e] app id must be 24 hexadecimal digits: " + appId);
            return;
        }
        AppId = appId;
        initialising = true;
        if (!RunLater(InitIE())) initialising = false;
    }

    IEnumerator InitIE()
    {
        yield return new WaitForSecondsRealtime(Settings.InitSeconds);
        initialising = false;
        isInitialized = true;
        Raise(() => onInitializeEvent?.Invoke());
    }

    public void loadAd(string placementID)
    {
        if (!isInitialized)
        {
            Debug.LogWarning("[e] load " + placementID + " before the network is initialised");
            return;
        }
        if (IsPlacementReady(placementID)) Raise(() => adPlayableEvent?.Invoke(placementID, true));
        else BeginLoad(placementID);
    }

    public bool isAdvertAvailable(string placementID) => isInitialized && IsPlacementReady(placementID);

    public void playAd(string placementID)
    {
        var wasPlayable = isAdvertAvailable(placementID);
        var shown = isInitialized && BeginShow(placementID, outcome =>
            Raise(() => onAdFinishedEvent?.Invoke(placementID, outcome.Clicked, outcome.Completed)));
        if (shown) Raise(() => onAdStartEvent?.Invoke(placementID));
        else
        {
            // A failed attempt still uses the loaded ad up; say so, or the placement would look playable for ever.
            if (wasPlayable && !isAdvertAvailable(placementID)) Raise(() => adPlayableEvent?.Invoke(placementID, false));
            Raise(() => onAdFinishedEvent?.Invoke(placementID, false, false));
        }
    }

    public void onPause()
    {
        IsPaused = true;
        SetScreenPaused(true);
    }

    public void onResume()
    {
        IsPaused = false;
        SetScreenPaused(false);
    }

    protected override void OnLoaded(string placement) => Raise(() => adPlayableEvent?.Invoke(placement, true));

    protected override void OnLoadFailed(string placement, string message) { }

    static void Raise(Action call)
    {
        try { call(); }
        catch (Exception e) { Debug.LogError(e); }
    }
}
