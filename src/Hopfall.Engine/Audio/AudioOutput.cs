namespace Hopfall.Engine;

public enum AudioDataLoadState { Loading, Loaded, Failed }

/// <summary>
/// A sound: 16-bit PCM, interleaved channels. A compressed clip knows its format and length at once
/// and decodes its samples on a worker thread; until then it has none and plays silently.
/// </summary>
public sealed class AudioClip
{
    readonly int headerFrames;
    short[] _samples;
    volatile AudioDataLoadState _state;
    readonly Task? decoding;

    public string name { get; set; } = "";
    public int channels { get; }
    public int frequency { get; }
    public short[] samples => Volatile.Read(ref _samples);
    public AudioDataLoadState loadState => _state;
    /// <summary>Filled in by the audio backend with its own buffer object.</summary>
    public object? BackendHandle { get; set; }

    public AudioClip(string name, int channels, int frequency, short[] samples)
    {
        this.name = name;
        this.channels = Math.Max(1, channels);
        this.frequency = Math.Max(1, frequency);
        _samples = samples;
        headerFrames = samples.Length / this.channels;
        _state = AudioDataLoadState.Loaded;
    }

    /// <summary>A clip whose samples <paramref name="decode"/> makes on a worker thread (null: it cannot).</summary>
    public AudioClip(string name, int channels, int frequency, int sampleFrames, Func<short[]?> decode)
    {
        this.name = name;
        this.channels = Math.Max(1, channels);
        this.frequency = Math.Max(1, frequency);
        _samples = Array.Empty<short>();
        headerFrames = Math.Max(0, sampleFrames);
        _state = AudioDataLoadState.Loading;
        decoding = Task.Run(() =>
        {
            short[]? decoded = null;
            try { decoded = decode(); }
            catch (Exception e) { EngineLog.Warning($"Clip '{name}' could not be decoded: {e.Message}"); }
            if (decoded is { Length: > 0 })
            {
                Volatile.Write(ref _samples, decoded);
                _state = AudioDataLoadState.Loaded;
            }
            else _state = AudioDataLoadState.Failed;
        });
    }

    /// <summary>Waits for a background decode (tools and tests); true when the samples are there.</summary>
    public bool WaitForLoad(TimeSpan timeout)
    {
        if (decoding != null && !decoding.IsCompleted) decoding.Wait(timeout);
        return _state == AudioDataLoadState.Loaded;
    }

    public int sampleFrames => _state == AudioDataLoadState.Loaded ? samples.Length / channels : headerFrames;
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
