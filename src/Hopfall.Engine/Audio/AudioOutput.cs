namespace Hopfall.Engine;

/// <summary>A decoded sound: 16-bit PCM, interleaved channels.</summary>
public sealed class AudioClip
{
    public string name { get; set; } = "";
    public int channels { get; }
    public int frequency { get; }
    public short[] samples { get; }
    /// <summary>Filled in by the audio backend with its own buffer object.</summary>
    public object? BackendHandle { get; set; }

    public AudioClip(string name, int channels, int frequency, short[] samples)
    {
        this.name = name;
        this.channels = Math.Max(1, channels);
        this.frequency = Math.Max(1, frequency);
        this.samples = samples;
    }

    public int sampleFrames => samples.Length / channels;
    /// <summary>Length in seconds.</summary>
    public float length => (float)sampleFrames / frequency;
}

/// <summary>One playing instance of a clip on the sound device.</summary>
public interface IAudioVoice : IDisposable
{
    void Play();
    void Pause();
    void Resume();
    void Stop();
    float Volume { set; }
    bool Loop { set; }
    /// <summary>False once a non-looping voice has played to its end.</summary>
    bool IsPlaying { get; }
}

/// <summary>The sound device. The engine's sources keep their own time, so a silent output is enough headless.</summary>
public interface IAudioOutput
{
    /// <summary>A voice for the clip, or null when the device cannot play it (the source stays silent).</summary>
    IAudioVoice? CreateVoice(AudioClip clip);
}

/// <summary>No device: every source keeps time and plays nothing.</summary>
public sealed class SilentAudioOutput : IAudioOutput
{
    public IAudioVoice? CreateVoice(AudioClip clip) => null;
}

public interface IColored
{
    Color color { get; set; }
}
