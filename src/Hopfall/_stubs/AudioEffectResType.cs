/*
 * Numbers the sound effects that AudioManager.PlayEffectAudio takes, 0 to 5.
 */
namespace Hopfall;

public enum AudioEffectResType { CommonUIButton = 0, PlayerJump = 1, WallSkip = 2, GetCoin = 3, GetStar = 4, FallDown = 5 }
