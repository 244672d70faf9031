namespace Hopfall;

/// <summary>The second network of the ranking: placements the network reports as playable or not.</summary>
public class AdSdkE : BaseAdSdk
{
    /// <summary>The game's id at the network (24 hexadecimal digits); a deployment setting (HOPFALL_ADS_APP_ID).</summary>
    public static readonly string appId = GameConfig.Setting("HOPFALL_ADS_APP_ID", "5e1f3a7c9b2d4e6f8a0c1b3d");
    public string insertPlacementID = "INTERSTITIAL-2960514";
    public string rewardPlacementID = "REWARDED-2960515";
    public string bannerPlacementID = "BANNER-2960516";
    public Dictionary<string, bool> placements = new();
    // What the preload last wrote to the log per kind (reward, insert): -1 nothing yet, 0 not ready, 1 ready.
    readonly int[] loggedPreload = { -1, -1 };
    public bool isInit;

    static AdNetworkE Sdk => AdNetworkE.Instance;

    public AdSdkE()
    {
        placements[insertPlacementID] = false;
        placements[rewardPlacementID] = false;
        placements[bannerPlacementID] = false;
        foreach (var id in placements.Keys) Debug.Log("AdSdkE placement " + id);
        OnInit();
    }

    public override void OnInit()
    {
        Debug.Log("AdSdkE init");
        Sdk.init(appId);
        // Unsubscribe first: init runs again on every load before the network is up, and one ad must report once.
        Sdk.onAdStartEvent -= OnAdStart;
        Sdk.onAdStartEvent += OnAdStart;
        Sdk.onAdFinishedEvent -= OnAdFinished;
        Sdk.onAdFinishedEvent += OnAdFinished;
        Sdk.adPlayableEvent -= OnPlayableChanged;
        Sdk.adPlayableEvent += OnPlayableChanged;
        Sdk.onInitializeEvent -= OnInitialized;
        Sdk.onInitializeEvent += OnInitialized;
    }

    /// <summary>The placement of a kind; none for <see cref="AdPlayType.None"/>.</summary>
    public string? PlacementOf(AdPlayType type) => type switch
    {
        AdPlayType.Reward => rewardPlacementID,
        AdPlayType.Insert => insertPlacementID,
        AdPlayType.Banner => bannerPlacementID,
        _ => null,
    };

    bool Flag(string placement) => placements.TryGetValue(placement, out var v) && v;

    void OnAdStart(string placement)
    {
        Debug.Log("Ad " + placement + " is starting!  Pause your game  animation or sound here.");
        placements[placement] = false;
    }

    void OnAdFinished(string placement, bool clicked, bool completed)
    {
        Debug.Log("Ad finished - placementID " + placement + ", was call to action clicked:" + clicked + ", is completed view:" + completed);
        var result = !completed ? AdResultType.Failed : placement == rewardPlacementID ? AdResultType.Reward : AdResultType.Close;
        Report(result);
    }

    void OnPlayableChanged(string placement, bool playable)
    {
        Debug.Log("Ad's playable state has been changed! placementID " + placement + ". Now: " + playable);
        placements[placement] = playable;
    }

    void OnInitialized()
    {
        Debug.Log("SDK initialized");
        isInit = true;
    }

    public override bool IsReady(AdPlayType type)
    {
        var placement = PlacementOf(type);
        if (placement == null) return false;
        var flag = Flag(placement);
        Debug.LogFormat("{0}广告已经准备好{1}", type, flag);
        return flag;
    }

    public override bool LoadAd()
    {
        if (!isInit)
        {
            OnInit();
            return false;
        }
        foreach (var p in placements.Where(kv => !kv.Value).Select(kv => kv.Key).ToList()) Sdk.loadAd(p);
        return true;
    }

    public override void PreLoadAd(AdPlayType type)
    {
        if (!isInit)
        {
            OnInit();
            return;
        }
        var placement = PlacementOf(type);
        if (placement == null) return;
        var flag = Flag(placement);
        // One line when a placement's state changes, not one per poll.
        var slot = type == AdPlayType.Reward ? 0 : 1;
        if (loggedPreload[slot] != (flag ? 1 : 0))
        {
            loggedPreload[slot] = flag ? 1 : 0;
            Debug.Log("AdSdkE preload " + type + " " + flag);
        }
        if (!flag) Sdk.loadAd(placement);
    }

    public override void ShowAd()
    {
        base.ShowAd();
        var placement = PlacementOf(m_AdPlayType);
        if (placement != null && Flag(placement)) Sdk.playAd(placement);
    }

    /// <summary>The application pauses or resumes; the network is told.</summary>
    public void SetApplicationPaused(bool paused)
    {
        if (paused) Sdk.onPause();
        else Sdk.onResume();
    }
}
