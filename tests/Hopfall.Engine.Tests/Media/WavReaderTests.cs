/*
 * Feeds WavReader.Read with sound files built in memory and compares the 16-bit samples that come
 * out. Wav lays out a whole file around the given data, and Pcm16 turns samples into little-endian
 * bytes for it; ResourcesTests uses both as well. Broken supplies damaged input, partly cut from a
 * good file, which must end in null and a log line. The log capture is there for that last test.
 */
using System.Buffers.Binary;
using System.Text;

namespace Hopfall.Engine.Tests.Media;

public class WavReaderTests : IDisposable
{
    readonly LogCapture log = new();
    public void Dispose() => log.Dispose();

    /// <summary>A RIFF/WAVE file with a padded odd-sized chunk before "data", as some editors write.</summary>
    internal static byte[] Wav(int channels, int rate, int bits, byte[] data, ushort format = 1)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write(Encoding.ASCII.GetBytes("RIFF"));
        w.Write(0); // patched below
        w.Write(Encoding.ASCII.GetBytes("WAVE"));
        w.Write(Encoding.ASCII.GetBytes("fmt "));
        w.Write(16);
        w.Write(format);
        w.Write((ushort)channels);
        w.Write(rate);
        // Bytes per second, followed by bytes per frame: 176400 and 4 for 16-bit stereo at 44100
        // Hz.
        w.Write(rate * channels * bits / 8);
        w.Write((ushort)(channels * bits / 8));
        w.Write((ushort)bits);
        w.Write(Encoding.ASCII.GetBytes("LIST"));
        // The stated size leaves out the pad byte, so a reader that skips 3 bytes without rounding
        // up to 4 misses the "data" mark by one.
        w.Write(3);
        w.Write(new byte[] { 1, 2, 3, 0 }); // 3 bytes + pad
        w.Write(Encoding.ASCII.GetBytes("data"));
        w.Write(data.Length);
        w.Write(data);
        var bytes = ms.ToArray();
        // The RIFF size counts what follows its own 8-byte head, and is known only once the rest
        // is written.
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), bytes.Length - 8);
        return bytes;
    }

    internal static byte[] Pcm16(params short[] samples)
    {
        var b = new byte[samples.Length * 2];
        for (var i = 0; i < samples.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(i * 2), samples[i]);
        return b;
    }

    [Fact]
    public void Stereo16Bit_KeepsSamplesInterleaved_AndKnowsItsLength()
    {
        var samples = new short[44100 * 2];
        // Even indexes, the first channel, rise while odd ones fall, so swapped channels would
        // show. Past 32767 the cast wraps, 32768 becoming -32768, which still gives a definite
        // value to compare.
        for (var i = 0; i < samples.Length; i++) samples[i] = (short)(i % 2 == 0 ? i : -i);
        var clip = WavReader.Read(Wav(2, 44100, 16, Pcm16(samples)), "music");
        Assert.NotNull(clip);
        Assert.Equal(2, clip!.channels);
        Assert.Equal(44100, clip.frequency);
        Assert.Equal(44100, clip.sampleFrames);
        Assert.Equal(1f, clip.length, 4);
        Assert.Equal(samples, clip.samples);
        Assert.Equal("music", clip.name);
    }

    /// <summary>
    /// 8-bit samples are unsigned around 128, so 255 becomes (255 - 128) * 256 = 32512. Wider ones
    /// are signed and keep their top 16 bits: 0x7FFFFF gives 32767 and 0x00010000 gives 1.
    /// </summary>
    [Theory]
    [InlineData(8, new byte[] { 0, 128, 255 }, new short[] { -32768, 0, 32512 })]
    [InlineData(24, new byte[] { 0x00, 0x00, 0x80, 0xFF, 0xFF, 0x7F }, new short[] { -32768, 32767 })]
    [InlineData(32, new byte[] { 0, 0, 0, 0x80, 0, 0, 0x01, 0x00 }, new short[] { -32768, 1 })]
    public void OtherPcmWidths_AreConvertedTo16Bit(int bits, byte[] data, short[] expected)
    {
        var clip = WavReader.Read(Wav(1, 8000, bits, data), "x");
        Assert.Equal(expected, clip!.samples);
    }

    [Fact]
    public void FloatSamples_AreScaledAndClamped()
    {
        var data = new byte[12];
        BinaryPrimitives.WriteSingleLittleEndian(data.AsSpan(0), 0.5f);
        BinaryPrimitives.WriteSingleLittleEndian(data.AsSpan(4), -1f);
        BinaryPrimitives.WriteSingleLittleEndian(data.AsSpan(8), 3f);
        var clip = WavReader.Read(Wav(1, 8000, 32, data, format: 3), "f");
        // The scale is 32767: 0.5 gives 16383.5, rounded to 16384, and -1 gives -32767. The 3 is
        // out of range and is held at full scale instead of wrapping.
        Assert.Equal(new short[] { 16384, -32767, 32767 }, clip!.samples);
    }

    [Fact]
    public void DataCutShort_KeepsTheWholeFramesThatArrived()
    {
        // Three stereo frames of 4 bytes make 12. After the cut 9 are left though the header still
        // claims 12, so two whole frames count and the stray byte is dropped.
        var full = Wav(2, 8000, 16, Pcm16(1, 2, 3, 4, 5, 6));
        var cut = full.AsSpan(0, full.Length - 3).ToArray(); // loses the last frame and a half
        var clip = WavReader.Read(cut, "cut");
        Assert.Equal(new short[] { 1, 2, 3, 4 }, clip!.samples);
    }

    public static IEnumerable<object?[]> Broken()
    {
        // The RIFF head takes 12 bytes and the format chunk 8 + 16, so a cut at 30 falls inside
        // that chunk and one at 36 right behind it.
        var good = Wav(1, 8000, 16, Pcm16(1, 2, 3));
        yield return new object?[] { null };
        yield return new object?[] { Array.Empty<byte>() };
        yield return new object?[] { Encoding.ASCII.GetBytes("definitely not a sound file at all") };
        yield return new object?[] { good.AsSpan(0, 30).ToArray() };              // format chunk cut short
        yield return new object?[] { good.AsSpan(0, 36).ToArray() };              // no data chunk
        yield return new object?[] { Wav(3, 8000, 16, Pcm16(1, 2, 3)) };           // three channels
        yield return new object?[] { Wav(1, 8000, 12, new byte[6]) };              // odd width
        yield return new object?[] { Wav(1, 8000, 16, Array.Empty<byte>()) };      // no samples
        var random = new byte[200];
        // The fixed seed gives the same noise on each run. With valid RIFF and WAVE marks written
        // over it, the reader gets past them and meets random chunk names and sizes.
        new Random(5).NextBytes(random);
        "RIFF"u8.CopyTo(random); "WAVE"u8.CopyTo(random.AsSpan(8));
        yield return new object?[] { random };
    }

    [Theory]
    [MemberData(nameof(Broken))]
    public void MalformedInput_GivesNullAndALogLine_NeverAnException(byte[]? bytes)
    {
        Assert.Null(WavReader.Read(bytes, "bad"));
        // The name given to Read must stand in the log line, as it is what tells which sound
        // failed.
        Assert.Contains(log.Lines, l => l.text.Contains("'bad'"));
    }
}
