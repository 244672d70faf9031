/*
 * Adapts the network's placement-name calls and listener events to the ad kinds and outcomes that
 * AdManager works with. Construction registers with the shared network object, initialises it and
 * starts both loads; later preload polls refill whichever placement is not ready. A show returns
 * at once, and its outcome comes back through the finish event, which turns it into one reported
 * result.
 */
namespace Hopfall;

/// <summary>The first network of the ranking: rewarded and interstitial videos by placement name.</summary>
public class AdSdkA : BaseAdSdk, IAdNetworkAListener
{
    /// <summary>The game's id at the network; a deployment setting (HOPFALL_ADS_GAME_ID).</summary>
    public static readonly string PlatformIdAndroid = GameConfig.Setting("HOPFALL_ADS_GAME_ID", "3896071");
    public string platform_id_android = PlatformIdAndroid;
    public string rewoardedId = "rewardedVideo";
    public string insertId = "video";
    public bool testMode = false;

    static AdNetworkA Sdk => AdNetworkA.Instance;

    public AdSdkA() => OnInit();

    public bool RewardedIsReady => Sdk.IsReady(rewoardedId);
    public bool InsertIsReady => Sdk.IsReady(insertId);

    public override void OnInit()
    {
        // Listening comes first so that a rejected game id reaches OnAdsDidError; Initialize must
        // precede the loads, which the network refuses until then. Running this again adds no
        // second listener, as the network skips one it already holds.
        Sdk.AddListener(this);
        Debug.Log("AdSdkA init, platform: Android " + platform_id_android);
        Sdk.Initialize(platform_id_android, testMode);
        Load(rewoardedId);
        Load(insertId);
    }

    // Logged when a load begins: a poll that finds it loading already writes nothing.
    void Load(string placement)
    {
        if (Sdk.Load(placement)) Debug.Log("AdSdkA load " + placement);
    }

    /// <summary>
    /// Every kind other than Reward, Banner and None included, gets the interstitial's answer.
    /// </summary>
    public override bool IsReady(AdPlayType type) => type == AdPlayType.Reward ? RewardedIsReady : InsertIsReady;

    public override bool LoadAd()
    {
        Load(rewoardedId);
        // True even when the placement was already loading or loaded and no new load began.
        return true;
    }

    public override void PreLoadAd(AdPlayType type)
    {
        switch (type)
        {
            case AdPlayType.Reward:
                if (!RewardedIsReady) Load(rewoardedId);
                break;
            case AdPlayType.Insert:
                if (!InsertIsReady) Load(insertId);
                break;
        }
    }

    public override void ShowAd()
    {
        base.ShowAd();
        switch (m_AdPlayType)
        {
            case AdPlayType.Insert:
                if (!InsertIsReady) return;
                Sdk.Show(insertId);
                Debug.Log("AdSdkA show " + insertId);
                break;
            case AdPlayType.Reward:
                if (!RewardedIsReady) return;
                Sdk.Show(rewoardedId);
                Debug.Log("AdSdkA show " + rewoardedId);
                break;
        }
    }

    public void OnAdsReady(string placementId)
    {
        // Only the rewarded placement clears the failure flag; a loaded interstitial leaves it as
        // it was.
        if (placementId != rewoardedId) return;
        Debug.Log("AdSdkA ready " + placementId);
        m_LoadAdFail = false;
    }

    public void OnAdsDidError(string message)
    {
        Debug.Log("AdSdkA error " + message);
        // The message names no placement separately, so an error from either one sets the flag.
        m_LoadAdFail = true;
    }

    public void OnAdsDidStart(string placementId) => Debug.Log("AdSdkA start " + placementId);

    public void OnAdsDidFinish(string placementId, ShowResult showResult)
    {
        Hopfall.Engine.EngineLog.Info(showResult.ToString());
        switch (showResult)
        {
            case ShowResult.Failed:
                Debug.LogWarning("AdSdkA show failed " + placementId);
                Report(AdResultType.Failed);
                break;
            case ShowResult.Skipped:
                Debug.Log("AdSdkA skipped " + placementId);
                Report(AdResultType.Close);
                break;
            case ShowResult.Finished:
                // Only a finished rewarded video pays: "rewardedVideo" gives Reward, "video" gives
                // Close.
                Report(placementId == rewoardedId ? AdResultType.Reward : AdResultType.Close);
                break;
        }
    }
}
