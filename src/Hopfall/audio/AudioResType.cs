namespace Hopfall;

/// <summary>Music kinds; each names a folder of numbered clips.</summary>
public enum AudioBgmResType { BGM = 0 }

/// <summary>Sound-effect kinds; each names a folder of numbered clips under "Audio/Effect".</summary>
public enum AudioEffectResType { CommonUIButton = 0, PlayerJump = 1, WallSkip = 2, GetCoin = 3, GetStar = 4, FallDown = 5 }
