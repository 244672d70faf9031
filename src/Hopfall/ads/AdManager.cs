using System.Collections;
using Hopfall.Engine;
using Hopfall.Engine.Routines;

namespace Hopfall;

/// <summary>
/// The one place views ask for ads. Shows an ad through the first network of the ranking that has
/// one ready, passes the outcome back, and keeps the networks preloading in the background.
/// A <see cref="AdResultType.Reward"/> always reaches the view from the frame update, whatever
/// context the network reported it in.
/// </summary>
public class AdManager : Behaviour
{
    public const string ObjectName = "AdManager";
    public const float ReloadGapSeconds = 3f;

    static readonly EngineLocal<AdManager?> running = new(() => null);
    static AdManager? instance { get => running.Value; set => running.Value = value; }

    public static AdManager? Instance => instance.IsAlive() ? instance : null;

    public List<AdType> ad_rankingList = new();
    public Dictionary<AdType, BaseAdSdk> adsInstanceDic = new();
    public Action<AdResultType>? callBack;
    public volatile bool waitReward;
    public bool m_IsNeedLoad;
    public float m_WaitLoadTime = 5;

    readonly object gate = new();

    /// <summary>Makes the ad manager of the run (kept across scene loads), or returns the one there is.</summary>
    public static AdManager Create()
    {
        if (Instance != null) return Instance;
        var go = new GameObject(ObjectName);
        DontDestroyOnLoad(go);
        return go.AddComponent<AdManager>();
    }

    protected override void Awake()
    {
        instance = this;
        m_WaitLoadTime = 5;
        ad_rankingList = new List<AdType> { AdType.AdSdkA, AdType.AdSdkC, AdType.AdSdkD, AdType.AdSdkB, AdType.AdSdkE };
    }

    protected override void Start()
    {
        try
        {
            adsInstanceDic[AdType.AdSdkA] = new AdSdkA();
            adsInstanceDic[AdType.AdSdkE] = new AdSdkE();
        }
        catch (Exception e)
        {
            Debug.LogError(e);
        }
        m_IsNeedLoad = true;
        StartCoroutine(PreLoadAdIE());
    }

    /// <summary>
    /// Shows an ad of the kind through the first ready network. The callback gets <see cref="AdResultType.Play"/>
    /// when it starts and then one final outcome; it is never called when no network has an ad ready.
    /// </summary>
    public void ShowAd(AdPlayType adPlayType, Action<AdResultType>? callBack)
    {
        Debug.Log(">>>>>>>>>ShowAd AdManager OnClick : type:" + adPlayType);
        Tools.NormalGameRecord(AllGameRecord.Ad_AllPlay);
        foreach (var type in ad_rankingList)
        {
            if (!adsInstanceDic.TryGetValue(type, out var sdk) || sdk == null) continue;
            bool ready;
            try { ready = sdk.IsReady(adPlayType); }
            catch (Exception e)
            {
                Debug.LogError(e);
                continue;
            }
            if (!ready) continue;
            lock (gate)
            {
                this.callBack = callBack;
                // A reward still waiting belongs to an earlier ad; it must not be paid to this one.
                waitReward = false;
            }
            try { sdk.ShowAd(adPlayType, Relay); }
            catch (Exception e) { Debug.LogError(e); }
            return;
        }
        Debug.LogWarning("no ad network has an ad ready: " + adPlayType);
    }

    void Relay(AdResultType result)
    {
        if (result == AdResultType.Reward)
        {
            waitReward = true;
            Tools.NormalGameRecord(AllGameRecord.Ad_AllImpression);
            return;
        }
        Deliver(callBack, result);
    }

    protected override void Update()
    {
        Action<AdResultType>? cb;
        lock (gate)
        {
            if (!waitReward || callBack == null) return;
            waitReward = false;
            cb = callBack;
        }
        Deliver(cb, AdResultType.Reward);
    }

    static void Deliver(Action<AdResultType>? cb, AdResultType result)
    {
        if (cb == null) return;
        try { cb(result); }
        catch (Exception e) { Debug.LogError(e); }
    }

    IEnumerator PreLoadAdIE()
    {
        Debug.Log("Start ProLoadAd");
        // Real time: a paused game keeps its ads coming.
        // The waits are made once and used again: the loop runs for the whole session and makes no garbage.
        var gap = new WaitForSecondsRealtime(ReloadGapSeconds);
        WaitForSecondsRealtime? round = null;
        while (m_IsNeedLoad)
        {
            if (round == null || round.seconds != m_WaitLoadTime) round = new WaitForSecondsRealtime(m_WaitLoadTime);
            yield return round;
            // By index: the ranking may change while the loop waits.
            for (var i = 0; i < ad_rankingList.Count; i++)
            {
                if (!m_IsNeedLoad) yield break;
                if (!adsInstanceDic.TryGetValue(ad_rankingList[i], out var sdk) || sdk == null) continue;
                PreLoad(sdk, AdPlayType.Reward);
                yield return gap;
                PreLoad(sdk, AdPlayType.Insert);
            }
        }
    }

    static void PreLoad(BaseAdSdk sdk, AdPlayType type)
    {
        try { sdk.PreLoadAd(type); }
        catch (Exception e) { Debug.LogError(e); }
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (adsInstanceDic.TryGetValue(AdType.AdSdkE, out var sdk) && sdk is AdSdkE e) e.SetApplicationPaused(paused);
    }

    protected override void OnDestroy()
    {
        m_IsNeedLoad = false;
        if (ReferenceEquals(instance, this)) instance = null;
    }
}
