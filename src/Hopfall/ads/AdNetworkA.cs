using Hopfall.Engine;

namespace Hopfall;

/// <summary>Where the network puts its banner.</summary>
public enum BannerPosition { TopCenter, BottomCenter }

/// <summary>How a shown ad of the network "a" ended.</summary>
public enum ShowResult { Failed, Skipped, Finished }

/// <summary>Where the network "a" reports its placements and ads.</summary>
public interface IAdNetworkAListener
{
    void OnAdsReady(string placementId);
    void OnAdsDidError(string message);
    void OnAdsDidStart(string placementId);
    void OnAdsDidFinish(string placementId, ShowResult showResult);
}

/// <summary>
/// The video ad network used by <see cref="AdSdkA"/>: listeners, initialise with a game id, load,
/// ready query and show by placement name. Events arrive on the main thread.
/// </summary>
public sealed class AdNetworkA : SimulatedAdNetwork
{
    readonly List<IAdNetworkAListener> listeners = new();

    AdNetworkA() : base(AdType.AdSdkA, "a") { }

    public static AdNetworkA Instance => SdkSingleton<AdNetworkA>.Get(() => new AdNetworkA());

    public bool isInitialized { get; private set; }
    public string GameId { get; private set; } = "";
    public bool TestMode { get; private set; }

    public void AddListener(IAdNetworkAListener listener)
    {
        if (listener != null && !listeners.Contains(listener)) listeners.Add(listener);
    }

    public void RemoveListener(IAdNetworkAListener listener) => listeners.Remove(listener);

    public void Initialize(string gameId, bool testMode)
    {
        if (string.IsNullOrWhiteSpace(gameId))
        {
            Raise(l => l.OnAdsDidError("Initialize failed: empty game id"));
            return;
        }
        GameId = gameId;
        TestMode = testMode;
        isInitialized = true;
    }

    /// <summary>Loads a placement; true when a load began (not when it is loading or loaded already).</summary>
    public bool Load(string placementId)
    {
        if (!isInitialized)
        {
            Raise(l => l.OnAdsDidError("Load " + placementId + " before Initialize"));
            return false;
        }
        return BeginLoad(placementId);
    }

    public bool IsReady(string placementId) => isInitialized && IsPlacementReady(placementId);

    public void Show(string placementId)
    {
        var shown = isInitialized && BeginShow(placementId, outcome =>
            Raise(l => l.OnAdsDidFinish(placementId, outcome.Completed ? ShowResult.Finished : ShowResult.Skipped)));
        if (shown) Raise(l => l.OnAdsDidStart(placementId));
        else Raise(l => l.OnAdsDidFinish(placementId, ShowResult.Failed));
    }

    BannerPosition bannerPosition = BannerPosition.BottomCenter;
    string? pendingBanner;

    public void SetBannerPosition(BannerPosition position) => bannerPosition = position;

    /// <summary>Shows the banner placement once it has loaded; a banner stays loaded while it shows.</summary>
    public void ShowBanner(string placementId)
    {
        if (!isInitialized || string.IsNullOrEmpty(placementId))
        {
            Raise(l => l.OnAdsDidError("Banner " + placementId + " before Initialize"));
            return;
        }
        if (IsPlacementReady(placementId))
        {
            pendingBanner = null;
            AdBanner.Show(placementId, bannerPosition);
            return;
        }
        pendingBanner = placementId;
        BeginLoad(placementId);
    }

    public void HideBanner()
    {
        pendingBanner = null;
        AdBanner.Hide();
    }

    protected override void OnLoaded(string placement)
    {
        if (placement == pendingBanner)
        {
            pendingBanner = null;
            AdBanner.Show(placement, bannerPosition);
        }
        Raise(l => l.OnAdsReady(placement));
    }

    protected override void OnLoadFailed(string placement, string message) => Raise(l => l.OnAdsDidError(message));

    void Raise(Action<IAdNetworkAListener> call)
    {
        foreach (var l in listeners.ToArray())
        {
            try { call(l); }
            catch (Exception e) { Debug.LogError(e); }
        }
    }
}

/// <summary>One network object per run (dropped when a new run starts).</summary>
static class SdkSingleton<T> where T : class
{
    static readonly EngineLocal<T?> instance = new(() => null);
    static readonly object gate = new();

    public static T Get(Func<T> make)
    {
        lock (gate) return instance.Value ??= make();
    }
}
