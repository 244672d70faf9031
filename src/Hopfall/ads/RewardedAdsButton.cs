using Hopfall.Engine;

namespace Hopfall;

/// <summary>
/// A scene button that plays the first network's rewarded video straight through its library.
/// Clickable only while the video is loaded; it grants nothing itself.
/// </summary>
public class RewardedAdsButton : Behaviour, IAdNetworkAListener
{
    public string gameId = AdSdkA.PlatformIdAndroid;
    public string myPlacementId = "rewardedVideo";
    public Button myButton = null!;

    static AdNetworkA Sdk => AdNetworkA.Instance;

    protected override void Start()
    {
        myButton = GetComponent<Button>()!;
        if (myButton == null)
        {
            Debug.LogError("RewardedAdsButton 缺少 Button");
            return;
        }
        myButton.interactable = Sdk.IsReady(myPlacementId);
        myButton.onClick.AddListener(ShowRewardedVideo);
        Sdk.AddListener(this);
        Sdk.Initialize(gameId, false);
    }

    protected override void OnDestroy() => Sdk.RemoveListener(this);

    public void ShowRewardedVideo() => Sdk.Show(myPlacementId);

    public void OnAdsReady(string placementId)
    {
        if (placementId == myPlacementId && myButton.IsAlive()) myButton.interactable = true;
    }

    public void OnAdsDidError(string message) { }

    public void OnAdsDidStart(string placementId)
    {
        // The shown video is used up; the button waits for the next one.
        if (placementId == myPlacementId && myButton.IsAlive()) myButton.interactable = false;
    }

    public void OnAdsDidFinish(string placementId, ShowResult showResult)
    {
        if (placementId != myPlacementId) return;
        if (showResult == ShowResult.Finished) Debug.Log("Reward the user for watching the ad to completion.");
        else if (showResult == ShowResult.Failed) Debug.LogWarning("The ad did not finish due to an error.");
    }
}
