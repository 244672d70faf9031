using NVorbis;

namespace Hopfall.Engine;

/// <summary>
/// Ogg Vorbis clips: the header is read at once (format and length), the samples are decoded on a
/// worker thread, so loading a long piece of music does not hold up the frame. Anything it cannot
/// read gives null and a log line.
/// </summary>
public static class OggReader
{
    public static AudioClip? Read(byte[]? bytes, string name)
    {
        if (bytes == null || bytes.Length < 4 || !bytes.AsSpan(0, 4).SequenceEqual("OggS"u8)) return Fail(name, "not an Ogg file");
        int channels, rate;
        long frames;
        try
        {
            using var header = new VorbisReader(new MemoryStream(bytes, false), true);
            channels = header.Channels;
            rate = header.SampleRate;
            frames = header.TotalSamples;
        }
        catch (Exception e)
        {
            return Fail(name, e.Message);
        }
        if (channels is < 1 or > 2) return Fail(name, $"{channels} channels (mono or stereo only)");
        if (rate is < 1 or > 384000) return Fail(name, $"sample rate {rate}");
        if (frames <= 0 || frames * channels > int.MaxValue) return Fail(name, $"{frames} sample frames");
        return new AudioClip(name, channels, rate, (int)frames, () => Decode(bytes, name));
    }

    /// <summary>Every sample as 16-bit PCM, interleaved; none when the stream breaks off before any.</summary>
    public static short[]? Decode(byte[] bytes, string name)
    {
        using var reader = new VorbisReader(new MemoryStream(bytes, false), true);
        var total = reader.TotalSamples * reader.Channels;
        var output = new short[Math.Max(0, total)];
        var buffer = new float[4096 * reader.Channels];
        var pos = 0;
        int n;
        while (pos < output.Length && (n = reader.ReadSamples(buffer, 0, buffer.Length)) > 0)
            for (var i = 0; i < n && pos < output.Length; i++)
                output[pos++] = (short)Math.Round(Math.Clamp(buffer[i], -1f, 1f) * 32767f);
        if (pos < output.Length)
        {
            EngineLog.Warning($"Ogg '{name}': {pos / reader.Channels} of {reader.TotalSamples} sample frames decoded");
            Array.Resize(ref output, pos);
        }
        return output.Length > 0 ? output : null;
    }

    static AudioClip? Fail(string name, string why)
    {
        EngineLog.Warning($"Ogg '{name}' could not be read: {why}");
        return null;
    }
}
