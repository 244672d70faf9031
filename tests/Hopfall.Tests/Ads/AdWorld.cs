using Hopfall.Engine;

namespace Hopfall.Tests.Ads;

/// <summary>A game run with the ad manager up, short videos, and a recorder for the outcomes a view gets.</summary>
public sealed class AdWorld : IDisposable
{
    public const float VideoSeconds = 5f;
    /// <summary>Reference-screen centre of the close button and of the call to action.</summary>
    public static readonly (float x, float y) CloseButton = (970, 1830), PlayButton = (540, 430);

    public GameWorld World { get; } = new();
    public AdManager Ads { get; }
    public List<(AdResultType result, int frame, int thread)> Results { get; } = new();

    public AdWorld(string failLoad = "", string failShow = "")
    {
        var env = new Dictionary<string, string?>
        {
            [AdSimulationSettings.FailLoadVariable] = failLoad,
            [AdSimulationSettings.FailShowVariable] = failShow,
            [AdSimulationSettings.VideoSecondsVariable] = VideoSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture),
        };
        AdSimulationSettings.Current = AdSimulationSettings.Parse(k => env.GetValueOrDefault(k));
        Ads = AdManager.Create();
        World.Step();
    }

    public AdSdkA A => (AdSdkA)Ads.adsInstanceDic[AdType.AdSdkA];
    public AdSdkE E => (AdSdkE)Ads.adsInstanceDic[AdType.AdSdkE];

    /// <summary>Runs one full preloading pass and the loads it starts.</summary>
    public void PreloadPass() => World.StepSeconds(Ads.m_WaitLoadTime + 2 * AdManager.ReloadGapSeconds + 2f);

    public void Record(AdResultType r) => Results.Add((r, Time.frameCount, Environment.CurrentManagedThreadId));

    public void Show(AdPlayType kind) => Ads.ShowAd(kind, Record);

    /// <summary>Preloads, then opens a rewarded ad and hands back its screen.</summary>
    public AdVideoView ShowRewardScreen()
    {
        PreloadPass();
        Show(AdPlayType.Reward);
        return AdVideoView.Current!;
    }

    public AdResultType[] Outcomes => Results.Select(r => r.result).ToArray();

    public int Count(string logText) => World.LogText.Split(logText).Length - 1;

    public void Dispose() => World.Dispose();
}
