namespace Hopfall.Engine;

/// <summary>
/// Stands for a device voice while its clip is still decoding: it keeps what it was told (play,
/// pause, volume, loop) and hands it to the real voice once the samples are there.
/// </summary>
internal sealed class PendingVoice : IAudioVoice
{
    readonly AudioClip clip;
    IAudioVoice? real;
    bool playing, paused, loop, disposed;
    float volume = 1f;

    public PendingVoice(AudioClip clip) { this.clip = clip; }

    /// <summary>On the main thread, each frame: becomes the device's voice once the clip is decoded.</summary>
    public void Poll(IAudioOutput output)
    {
        if (real != null || disposed || clip.loadState != AudioDataLoadState.Loaded) return;
        real = output.CreateVoice(clip);
        if (real == null) { disposed = true; return; }
        real.Loop = loop;
        real.Volume = volume;
        if (!playing) return;
        real.Play();
        if (paused) real.Pause();
    }

    public void Play() { playing = true; paused = false; real?.Play(); }
    public void Pause() { paused = true; real?.Pause(); }
    public void Resume() { paused = false; real?.Resume(); }
    public void Stop() { playing = false; real?.Stop(); }
    public float Volume { set { volume = value; if (real != null) real.Volume = value; } }
    public bool Loop { set { loop = value; if (real != null) real.Loop = value; } }
    public bool IsPlaying => real?.IsPlaying ?? playing;

    public void Dispose()
    {
        disposed = true;
        real?.Dispose();
    }
}
