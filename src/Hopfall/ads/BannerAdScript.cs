using Hopfall.Engine;

namespace Hopfall;

/// <summary>
/// A scene's banner: initialises the first ad network with its own game id and shows the banner
/// placement at the bottom centre of the screen.
/// </summary>
public class BannerAdScript : Behaviour
{
    /// <summary>The banner's own game id at the network; a deployment setting (HOPFALL_BANNER_GAME_ID).</summary>
    public static readonly string BannerGameId = GameConfig.Setting("HOPFALL_BANNER_GAME_ID", "3896071");

    public string gameId = BannerGameId;
    public string placementId = "bannerPlacement";
    public bool testMode = true;

    static AdNetworkA Sdk => AdNetworkA.Instance;

    protected override void Start()
    {
        Sdk.Initialize(gameId, testMode);
        ShowBannerWhenReady();
    }

    public void ShowBannerWhenReady()
    {
        Sdk.SetBannerPosition(BannerPosition.BottomCenter);
        Sdk.ShowBanner(placementId);
    }

    // The banner belongs to the scene that carries this component.
    protected override void OnDestroy() => Sdk.HideBanner();
}
