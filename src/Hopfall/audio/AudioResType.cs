namespace Hopfall;

/// <summary>Music types; the number picks the resource folder.</summary>
public enum AudioBgmResType { BGM = 0 }

/// <summary>Effect types; each has its own folder of numbered clips.</summary>
public enum AudioEffectResType { CommonUIButton = 0, PlayerJump = 1, WallSkip = 2, GetCoin = 3, GetStar = 4, FallDown = 5, TargetComplete = 6 }
