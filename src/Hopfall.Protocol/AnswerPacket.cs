using System.Buffers.Binary;
using System.Text;

namespace Hopfall.Protocol;

/// <summary>The head of an answer as it travels.</summary>
public sealed record AnswerHead(int StatusCode, int MsgId, string Description, int ActionId, string StrTime);

/// <summary>
/// An answer packet: total length, status, MsgId, description, action id, time text (integers 4-byte
/// little-endian, texts as a byte count and UTF-8), then the body.
/// </summary>
public static class AnswerPacket
{
    public static byte[] Build(AnswerHead head, ReadOnlySpan<byte> body)
    {
        var w = new BodyWriter();
        w.WriteInt(0);
        w.WriteInt(head.StatusCode);
        w.WriteInt(head.MsgId);
        w.WriteString(head.Description);
        w.WriteInt(head.ActionId);
        w.WriteString(head.StrTime);
        w.WriteRaw(body);
        var bytes = w.ToArray();
        BinaryPrimitives.WriteInt32LittleEndian(bytes, bytes.Length);
        return bytes;
    }

    /// <summary>False (head and body null) when the buffer is empty, its first int32 is not its length, or the head runs short.</summary>
    public static bool TryParse(byte[]? data, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out AnswerHead? head, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out byte[]? body)
    {
        head = null;
        body = null;
        if (data == null || data.Length < 4) return false;
        if (BinaryPrimitives.ReadInt32LittleEndian(data) != data.Length) return false;
        var pos = 4;
        if (!ReadInt(data, ref pos, out var status) || !ReadInt(data, ref pos, out var msgId)
            || !ReadText(data, ref pos, out var description) || !ReadInt(data, ref pos, out var actionId)
            || !ReadText(data, ref pos, out var time))
            return false;
        head = new AnswerHead(status, msgId, description, actionId, time);
        body = data.AsSpan(pos).ToArray();
        return true;
    }

    static bool ReadInt(byte[] data, ref int pos, out int value)
    {
        value = 0;
        if (data.Length - pos < 4) return false;
        value = BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(pos));
        pos += 4;
        return true;
    }

    // A count of 0 or below is an empty text and only its 4 bytes are consumed.
    static bool ReadText(byte[] data, ref int pos, out string text)
    {
        text = "";
        if (!ReadInt(data, ref pos, out var n)) return false;
        if (n <= 0) return true;
        if (data.Length - pos < n) return false;
        text = Encoding.UTF8.GetString(data, pos, n);
        pos += n;
        return true;
    }
}

/// <summary>Builds a little-endian body: int32, strings as byte count + UTF-8.</summary>
public sealed class BodyWriter
{
    readonly MemoryStream stream = new();

    public BodyWriter WriteInt(int value)
    {
        Span<byte> b = stackalloc byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(b, value);
        stream.Write(b);
        return this;
    }

    public BodyWriter WriteString(string? value)
    {
        var bytes = Encoding.UTF8.GetBytes(value ?? "");
        WriteInt(bytes.Length);
        stream.Write(bytes);
        return this;
    }

    public BodyWriter WriteRaw(ReadOnlySpan<byte> bytes)
    {
        stream.Write(bytes);
        return this;
    }

    public byte[] ToArray() => stream.ToArray();
}
