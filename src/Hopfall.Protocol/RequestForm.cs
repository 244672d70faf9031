using System.Buffers.Binary;
using System.Globalization;
using System.Text;

namespace Hopfall.Protocol;

/// <summary>
/// A request on the wire: the parameter string "MsgId=..&Sid=..&Uid=..&St=..&actionId=..&key=value",
/// signed with MD5(parameters + key), escaped as a whole and sent as "d=" (HTTP) or "?d=" (framed TCP).
/// </summary>
public static class RequestForm
{
    public const string HttpPrefix = "d=";
    public const string TcpPrefix = "?d=";
    const string SignMark = "&sign=";

    /// <summary>The header every parameter string starts with.</summary>
    public static string Header(int msgId, string sessionId, ulong userId, string st) =>
        string.Format(CultureInfo.InvariantCulture, "MsgId={0}&Sid={1}&Uid={2}&St={3}", msgId, sessionId, userId, st);

    /// <summary>The body text: prefix + escape(parameters + "&sign=" + md5(parameters + key)).</summary>
    public static string BodyText(string parameters, string signingKey, bool tcp)
    {
        var sign = WireText.Md5Hex(parameters + (signingKey ?? ""));
        return (tcp ? TcpPrefix : HttpPrefix) + WireText.UrlEncode(parameters + SignMark + sign);
    }

    /// <summary>The body bytes: ASCII of the text, with its 4-byte little-endian length in front for TCP.</summary>
    public static byte[] BodyBytes(string text, bool tcp)
    {
        var ascii = Encoding.ASCII.GetBytes(text);
        if (!tcp) return ascii;
        var framed = new byte[ascii.Length + 4];
        BinaryPrimitives.WriteInt32LittleEndian(framed, ascii.Length);
        ascii.CopyTo(framed, 4);
        return framed;
    }

    /// <summary>
    /// Reads a request body (without a frame length). Fails with a reason on a missing prefix, a broken
    /// escape, a missing or wrong signature, or a header field that is not a number.
    /// </summary>
    public static bool TryParse(string body, string signingKey, out ParsedRequest request, out string error)
    {
        request = null!;
        error = "";
        if (body == null) { error = "empty body"; return false; }
        string escaped;
        if (body.StartsWith(TcpPrefix, StringComparison.Ordinal)) escaped = body[TcpPrefix.Length..];
        else if (body.StartsWith(HttpPrefix, StringComparison.Ordinal)) escaped = body[HttpPrefix.Length..];
        else { error = "body does not start with d="; return false; }
        // A form post may carry further fields; only d counts.
        var amp = escaped.IndexOf('&');
        if (amp >= 0) escaped = escaped[..amp];
        if (!WireText.TryUrlDecode(escaped, out var inner)) { error = "bad escape"; return false; }
        var mark = inner.LastIndexOf(SignMark, StringComparison.Ordinal);
        if (mark < 0) { error = "no sign"; return false; }
        var parameters = inner[..mark];
        var sign = inner[(mark + SignMark.Length)..];
        var expected = WireText.Md5Hex(parameters + (signingKey ?? ""));
        if (!string.Equals(sign, expected, StringComparison.OrdinalIgnoreCase)) { error = "sign error"; return false; }

        var values = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var pair in parameters.Split('&'))
        {
            if (pair.Length == 0) continue;
            var eq = pair.IndexOf('=');
            if (eq <= 0) { error = "malformed parameter"; return false; }
            if (!WireText.TryUrlDecode(pair[(eq + 1)..], out var value)) { error = "bad escape in " + pair[..eq]; return false; }
            values[pair[..eq]] = value;
        }
        if (!TryInt(values, "MsgId", out var msgId) || !TryInt(values, "actionId", out var actionId))
        {
            error = "MsgId or actionId missing";
            return false;
        }
        ulong.TryParse(values.GetValueOrDefault("Uid", "0"), NumberStyles.None, CultureInfo.InvariantCulture, out var uid);
        request = new ParsedRequest(msgId, actionId, values.GetValueOrDefault("Sid", ""), uid, values);
        return true;
    }

    /// <summary>The MsgId of a body whose signature or fields failed, when it can still be read (0 otherwise).</summary>
    public static int PeekMsgId(string body)
    {
        if (body == null) return 0;
        var start = body.StartsWith(TcpPrefix, StringComparison.Ordinal) ? TcpPrefix.Length : body.StartsWith(HttpPrefix, StringComparison.Ordinal) ? HttpPrefix.Length : -1;
        if (start < 0) return 0;
        var rest = body[start..];
        const string Key = "MsgId%3d";
        if (!rest.StartsWith(Key, StringComparison.OrdinalIgnoreCase)) return 0;
        var end = rest.IndexOf('%', Key.Length);
        var digits = end < 0 ? rest[Key.Length..] : rest[Key.Length..end];
        return int.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out var id) ? id : 0;
    }

    static bool TryInt(Dictionary<string, string> values, string key, out int value)
    {
        value = 0;
        return values.TryGetValue(key, out var text) && int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);
    }
}

/// <summary>One signed request as the server reads it; parameter keys ignore letter case.</summary>
public sealed record ParsedRequest(int MsgId, int ActionId, string SessionId, ulong UserId, IReadOnlyDictionary<string, string> Values)
{
    public string? Get(string key) => Values.TryGetValue(key, out var v) ? v : null;
}
