/*
 * Turns the bytes of a WAV file into an AudioClip in one synchronous pass. Read wraps Decode,
 * which checks the container, walks the chunks, keeps the format fields in locals and hands the
 * first data chunk to Convert. Convert validates those fields and builds the sample array.
 * Problems the code recognises go through Fail and exceptions end in Read's catch, so a caller
 * handles both the same way. No state is kept between calls.
 */
using System.Buffers.Binary;

namespace Hopfall.Engine;

/// <summary>
/// Decodes RIFF/WAVE files: PCM 8, 16, 24 and 32 bit, and 32/64-bit float, mono or stereo, all
/// converted to 16-bit samples. Anything it cannot read gives null and a log line.
/// </summary>
public static class WavReader
{
    const ushort FormatPcm = 1, FormatFloat = 3, FormatExtensible = 0xFFFE;

    public static AudioClip? Read(byte[]? bytes, string name)
    {
        try { return Decode(bytes, name); }
        catch (Exception e)
        {
            EngineLog.Warning($"WAV '{name}' could not be read: {e.Message}");
            return null;
        }
    }

    static AudioClip? Fail(string name, string why)
    {
        EngineLog.Warning($"WAV '{name}' could not be read: {why}");
        return null;
    }

    static AudioClip? Decode(byte[]? bytes, string name)
    {
        if (bytes == null || bytes.Length < 12) return Fail(name, "too short");
        var span = bytes.AsSpan();
        if (!span[..4].SequenceEqual("RIFF"u8) || !span.Slice(8, 4).SequenceEqual("WAVE"u8)) return Fail(name, "not a RIFF/WAVE file");

        int channels = 0, rate = 0, bits = 0;
        ushort format = 0;
        var haveFormat = false;
        var pos = 12;
        // A chunk header takes eight bytes, four of id and four of size, so a shorter tail ends
        // the walk.
        while (pos + 8 <= bytes.Length)
        {
            var id = span.Slice(pos, 4);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(span.Slice(pos + 4, 4));
            var body = pos + 8;
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16 || body + 16 > bytes.Length) return Fail(name, "format chunk cut short");
                format = BinaryPrimitives.ReadUInt16LittleEndian(span.Slice(body, 2));
                channels = BinaryPrimitives.ReadUInt16LittleEndian(span.Slice(body + 2, 2));
                // A rate above int.MaxValue turns negative in this cast and is then refused by the
                // range check in Convert.
                rate = (int)BinaryPrimitives.ReadUInt32LittleEndian(span.Slice(body + 4, 4));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(span.Slice(body + 14, 2));
                if (format == FormatExtensible)
                {
                    // The sub-format GUID starts with the plain format code.
                    if (size < 40 || body + 26 > bytes.Length) return Fail(name, "extensible format chunk cut short");
                    format = BinaryPrimitives.ReadUInt16LittleEndian(span.Slice(body + 24, 2));
                }
                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (!haveFormat) return Fail(name, "data before format");
                var available = bytes.Length - body;
                // Compared as unsigned before the cast, so a size such as 0xFFFFFFFF selects the
                // bytes that are left instead of becoming a negative length.
                var length = size > (uint)available ? available : (int)size;
                if (size > (uint)available)
                    EngineLog.Warning($"WAV '{name}': data cut short ({available} of {size} bytes), keeping what is there");
                return Convert(name, span.Slice(body, length), format, channels, rate, bits);
            }
            // Added up as long, since a 32-bit size could overflow an int position. With body at
            // 20 and size 5, the next chunk starts at 26.
            var next = (long)body + size + (size & 1); // chunks are padded to even sizes
            if (next > bytes.Length) break;
            pos = (int)next;
        }
        return Fail(name, haveFormat ? "no data chunk" : "no format chunk");
    }

    static AudioClip? Convert(string name, ReadOnlySpan<byte> data, ushort format, int channels, int rate, int bits)
    {
        if (channels < 1 || channels > 2) return Fail(name, $"{channels} channels (mono or stereo only)");
        if (rate < 1 || rate > 384000) return Fail(name, $"sample rate {rate}");
        var width = bits / 8;
        // Must come before the division below: the accepted depths give a width of 1 to 8 bytes,
        // so frameBytes cannot be zero.
        var ok = format == FormatPcm ? bits is 8 or 16 or 24 or 32 : format == FormatFloat && bits is 32 or 64;
        if (!ok) return Fail(name, $"format {format} with {bits} bits");
        var frameBytes = width * channels;
        // Integer division drops an incomplete last frame: 10 bytes of 16-bit stereo give 2 frames
        // and leave 2 bytes unused.
        var frames = data.Length / frameBytes;
        if (frames == 0) return Fail(name, "no samples");
        var n = frames * channels;
        var samples = new short[n];
        for (var i = 0; i < n; i++)
        {
            var s = data.Slice(i * width, width);
            // Wider integers keep their top 16 bits, without rounding. 8-bit samples are unsigned
            // around 128, so 0 becomes -32768, 128 becomes 0 and 255 becomes 32512.
            samples[i] = format == FormatFloat
                ? FromFloat(bits == 32 ? BinaryPrimitives.ReadSingleLittleEndian(s) : BinaryPrimitives.ReadDoubleLittleEndian(s))
                : bits switch
                {
                    8 => (short)((s[0] - 128) << 8),
                    16 => BinaryPrimitives.ReadInt16LittleEndian(s),
                    24 => (short)((s[2] << 8) | s[1]),
                    _ => (short)(BinaryPrimitives.ReadInt32LittleEndian(s) >> 16),
                };
        }
        return new AudioClip(name, channels, rate, samples);
    }

    static short FromFloat(double v)
    {
        // NaN passes through Math.Clamp unchanged and has no defined value as a short, so it
        // becomes silence here.
        if (double.IsNaN(v)) return 0;
        var x = Math.Round(Math.Clamp(v, -1.0, 1.0) * 32767.0);
        return (short)x;
    }
}
