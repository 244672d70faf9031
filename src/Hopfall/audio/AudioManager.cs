namespace Hopfall;

/// <summary>Music and sound effects. No channels yet: every request is only logged.</summary>
public class AudioManager : SingletonOfMono<AudioManager>
{
    public void PlayBGMAudio(AudioBgmResType audioResType, int resId) =>
        Debug.Log($"AudioManager.PlayBGMAudio({audioResType}, {resId}): music is not available yet");

    public void PlayEffectAudio(AudioEffectResType audioResType, int resId) =>
        Debug.Log($"AudioManager.PlayEffectAudio({audioResType}, {resId}): sound effects are not available yet");

    /// <summary>Pauses (true) or resumes (false) the wall-skip sounds.</summary>
    public void EffectPause(bool value) =>
        Debug.Log($"AudioManager.EffectPause({value}): sound effects are not available yet");

    public void StopWallSkipEffect() =>
        Debug.Log("AudioManager.StopWallSkipEffect: sound effects are not available yet");
}
