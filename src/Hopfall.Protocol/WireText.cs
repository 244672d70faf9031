using System.Security.Cryptography;
using System.Text;

namespace Hopfall.Protocol;

/// <summary>The escaping and the signature hash both sides of the wire agree on.</summary>
public static class WireText
{
    // Bytes below 0x20 and from 0x7F up are escaped too; these are the printable ones.
    static readonly bool[] Reserved = BuildReserved();

    static bool[] BuildReserved()
    {
        var table = new bool[128];
        foreach (var b in "@&;:<>=?\"'/\\!#%+$,{}|^[]`") table[b] = true;
        return table;
    }

    /// <summary>UTF-8 bytes; space to '+', reserved and non-printable bytes to %xx in lower-case hex.</summary>
    public static string UrlEncode(string value)
    {
        if (string.IsNullOrEmpty(value)) return value ?? "";
        var bytes = Encoding.UTF8.GetBytes(value);
        var sb = new StringBuilder(bytes.Length + 16);
        foreach (var b in bytes)
        {
            if (b == 0x20) sb.Append('+');
            else if (b < 0x20 || b >= 0x7F || Reserved[b]) sb.Append('%').Append(Hex[b >> 4]).Append(Hex[b & 15]);
            else sb.Append((char)b);
        }
        return sb.ToString();
    }

    const string Hex = "0123456789abcdef";

    /// <summary>The inverse of <see cref="UrlEncode"/>: '+' to space, %xx to its byte, UTF-8 decoded. False on a broken escape.</summary>
    public static bool TryUrlDecode(string text, out string value)
    {
        value = "";
        if (string.IsNullOrEmpty(text)) return true;
        var bytes = new byte[text.Length];
        var n = 0;
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (c == '+') bytes[n++] = 0x20;
            else if (c == '%')
            {
                if (i + 2 >= text.Length) return false;
                var hi = HexValue(text[i + 1]);
                var lo = HexValue(text[i + 2]);
                if (hi < 0 || lo < 0) return false;
                bytes[n++] = (byte)(hi * 16 + lo);
                i += 2;
            }
            else if (c > 0x7F) return false;
            else bytes[n++] = (byte)c;
        }
        try { value = StrictUtf8.GetString(bytes, 0, n); }
        catch (DecoderFallbackException) { return false; }
        return true;
    }

    static readonly UTF8Encoding StrictUtf8 = new(false, true);

    static int HexValue(char c) => c switch
    {
        >= '0' and <= '9' => c - '0',
        >= 'a' and <= 'f' => c - 'a' + 10,
        >= 'A' and <= 'F' => c - 'A' + 10,
        _ => -1,
    };

    /// <summary>MD5 of the text's UTF-8 bytes as 32 lower-case hex digits.</summary>
    public static string Md5Hex(string text) => Md5Hex(Encoding.UTF8.GetBytes(text ?? ""));

    public static string Md5Hex(byte[] bytes) => Convert.ToHexStringLower(MD5.HashData(bytes));
}
