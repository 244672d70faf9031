namespace Hopfall;

public enum AudioEffectResType { CommonUIButton = 0, PlayerJump = 1, WallSkip = 2, GetCoin = 3, GetStar = 4, FallDown = 5 }

/// <summary>Stand-in: plays effect clips.</summary>
public class AudioManager : SingletonOfMono<AudioManager>
{
    public void PlayEffectAudio(AudioEffectResType audioResType, int resId) { }
}
