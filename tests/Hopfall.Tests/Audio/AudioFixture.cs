using System.Buffers.Binary;
using Hopfall.Engine;

namespace Hopfall.Tests.Audio;

/// <summary>The manager's seven channels, in the order it adds them.</summary>
internal sealed record Channels(AudioSource Music, AudioSource[] Effects, AudioSource Loop);

internal static class AudioFixture
{
    /// <summary>Sample rate of the fixture clips: 1000 samples make one second.</summary>
    public const int Rate = 1000;

    // Short clips of distinct lengths; GetCoin is left out on purpose (the missing clip).
    public static readonly (string path, int samples)[] Clips =
    {
        ("Audio/BGM/1", 400), ("Audio/BGM/2", 400), ("Audio/BGM/3", 400),
        ("Audio/Effect/CommonUIButton/1", 200),
        ("Audio/Effect/PlayerJump/1", 200), ("Audio/Effect/PlayerJump/2", 200),
        ("Audio/Effect/WallSkip/1", 500), ("Audio/Effect/WallSkip/2", 300),
        ("Audio/Effect/GetStar/1", 250),
        ("Audio/Effect/FallDown/1", 200),
    };

    public static Channels Channels(this AudioManager audio)
    {
        var all = audio.gameObject.GetComponents<AudioSource>();
        Assert.Equal(7, all.Length);
        return new Channels(all[0], all[1..6], all[6]);
    }

    /// <summary>A mono 16-bit PCM file of a quiet saw tone.</summary>
    public static byte[] Wav(int samples, int rate = Rate)
    {
        var data = samples * 2;
        var bytes = new byte[44 + data];
        var s = bytes.AsSpan();
        "RIFF"u8.CopyTo(s);
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + data);
        "WAVEfmt "u8.CopyTo(s[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], 1);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], rate);
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], rate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], data);
        for (var i = 0; i < samples; i++) BinaryPrimitives.WriteInt16LittleEndian(s[(44 + 2 * i)..], (short)(i % 100 * 40));
        return bytes;
    }
}

/// <summary>A temporary resources folder holding the fixture clips; <see cref="Use"/> points the loader at it.</summary>
internal sealed class ClipFolder : IDisposable
{
    public string Root { get; } = Path.Combine(Path.GetTempPath(), "hopfall-audio-" + Guid.NewGuid().ToString("N"));

    public ClipFolder()
    {
        foreach (var (path, samples) in AudioFixture.Clips) Write(path, samples);
    }

    public void Write(string path, int samples)
    {
        var file = Path.Combine(Root, path + ".wav");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, AudioFixture.Wav(samples));
    }

    public void Delete(string path) => File.Delete(Path.Combine(Root, path + ".wav"));

    /// <summary>Loads resources from this folder until the result is disposed.</summary>
    public IDisposable Use()
    {
        var previous = Resources.Root;
        Resources.Root = Root;
        return new Restore(() => Resources.Root = previous);
    }

    public void Dispose()
    {
        try { Directory.Delete(Root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    sealed class Restore(Action restore) : IDisposable
    {
        public void Dispose() => restore();
    }
}
