namespace Hopfall;


/// <summary>Stand-in: plays effect clips.</summary>
public class AudioManager : SingletonOfMono<AudioManager>
{
    public void PlayEffectAudio(AudioEffectResType audioResType, int resId) { }
}
