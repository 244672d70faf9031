namespace Hopfall;

/// <summary>The ad networks the ranking can name.</summary>
public enum AdType
{
    AdSdkA = 0,
    AdSdkB = 1,
    AdSdkC = 2,
    AdSdkD = 3,
    AdSdkE = 4,
}

/// <summary>The kind of ad a view asks for.</summary>
public enum AdPlayType
{
    None = 0,
    Banner = 1,
    /// <summary>Interstitial.</summary>
    Insert = 2,
    /// <summary>Rewarded video.</summary>
    Reward = 3,
}

/// <summary>What became of an ad: <see cref="Reward"/> is the only outcome that grants anything.</summary>
public enum AdResultType
{
    /// <summary>Watched to the end: grant the reward.</summary>
    Reward = 0,
    Close = 1,
    Skipped = 2,
    Click = 3,
    Failed = 4,
    /// <summary>The ad is about to be shown.</summary>
    Play = 5,
}
