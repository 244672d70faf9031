using System.Buffers.Binary;
using System.IO.Compression;

namespace Hopfall.Protocol;

/// <summary>A framed message: a 4-byte little-endian length N, then N bytes.</summary>
public static class Frames
{
    /// <summary>Largest message either side accepts.</summary>
    public const int MaxLength = 64 * 1024;

    /// <summary>Largest answer a gzip stream may inflate to.</summary>
    public const int MaxInflated = 16 * 1024 * 1024;

    public static byte[] Frame(ReadOnlySpan<byte> payload)
    {
        var framed = new byte[payload.Length + 4];
        BinaryPrimitives.WriteInt32LittleEndian(framed, payload.Length);
        payload.CopyTo(framed.AsSpan(4));
        return framed;
    }

    /// <summary>Whether the bytes start a gzip stream (1F 8B 08 00).</summary>
    public static bool IsGzip(ReadOnlySpan<byte> data) =>
        data.Length >= 4 && data[0] == 0x1F && data[1] == 0x8B && data[2] == 0x08 && data[3] == 0x00;

    public static byte[] Gzip(ReadOnlySpan<byte> data)
    {
        using var output = new MemoryStream();
        using (var gz = new GZipStream(output, CompressionLevel.Fastest, leaveOpen: true)) gz.Write(data);
        return output.ToArray();
    }

    /// <summary>Inflates a gzip stream 256 bytes at a time; throws on a broken stream or one that grows past <see cref="MaxInflated"/>.</summary>
    public static byte[] Gunzip(byte[] data)
    {
        using var input = new GZipStream(new MemoryStream(data), CompressionMode.Decompress);
        using var output = new MemoryStream();
        var buffer = new byte[256];
        int n;
        while ((n = input.Read(buffer, 0, buffer.Length)) > 0)
        {
            if (output.Length + n > MaxInflated) throw new InvalidDataException("inflated answer too large");
            output.Write(buffer, 0, n);
        }
        return output.ToArray();
    }

    /// <summary>
    /// Reads one frame. Null at a clean end of stream before any byte; throws
    /// <see cref="InvalidDataException"/> on a negative or oversized length and
    /// <see cref="EndOfStreamException"/> when the stream ends inside a frame.
    /// </summary>
    public static async Task<byte[]?> ReadAsync(Stream stream, int maxLength, CancellationToken cancel)
    {
        var head = new byte[4];
        var got = await ReadFullAsync(stream, head, cancel).ConfigureAwait(false);
        if (got == 0) return null;
        if (got < 4) throw new EndOfStreamException("stream ended inside a frame length");
        var length = BinaryPrimitives.ReadInt32LittleEndian(head);
        if (length < 0 || length > maxLength) throw new InvalidDataException($"frame length {length} outside 0..{maxLength}");
        var payload = new byte[length];
        if (await ReadFullAsync(stream, payload, cancel).ConfigureAwait(false) < length)
            throw new EndOfStreamException("stream ended inside a frame");
        return payload;
    }

    static async Task<int> ReadFullAsync(Stream stream, byte[] buffer, CancellationToken cancel)
    {
        var total = 0;
        while (total < buffer.Length)
        {
            var n = await stream.ReadAsync(buffer.AsMemory(total), cancel).ConfigureAwait(false);
            if (n == 0) break;
            total += n;
        }
        return total;
    }
}
