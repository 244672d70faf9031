using System.Globalization;
using System.Text;
using Hopfall.Protocol;

namespace Hopfall;

/// <summary>Builds the signed parameter string of one server's requests; one per server id.</summary>
public class NetWriter
{
    // A run's writers (a new run in tests starts with fresh counters).
    static readonly Hopfall.Engine.EngineLocal<Dictionary<int, NetWriter>> writers = new(() => new());
    static Dictionary<int, NetWriter> NW_List => writers.Value;

    public ulong s_userID;
    public string s_strSessionID = "";
    public string s_strSt = "";
    public string s_strUrl = "";
    public string s_strPostData = "";
    public string s_strUserData = "";
    public int s_Counter = 1;
    public string s_md5Key = GameConfig.SigningKey;

    NetWriter() => resetData();

    public static NetWriter GetNetWriter(int serverID)
    {
        lock (NW_List)
        {
            if (!NW_List.TryGetValue(serverID, out var writer))
            {
                writer = new NetWriter();
                NW_List[serverID] = writer;
            }
            return writer;
        }
    }

    public int MsgId => s_Counter;

    public void SetUrl(string? url, int serverType) => s_strUrl = url ?? "";
    public string GetUrl() => s_strUrl;

    /// <summary>A host:port address: framed TCP. Anything with "http" in it, or nothing, is HTTP.</summary>
    public bool IsSocket() => !string.IsNullOrEmpty(s_strUrl) && !s_strUrl.Contains("http", StringComparison.Ordinal);

    public void resetData()
    {
        s_strPostData = "";
        s_strUserData = RequestForm.Header(s_Counter, s_strSessionID, s_userID, s_strSt);
        s_Counter++;
    }

    /// <summary>
    /// The session the branch server gave at login; the string being built is re-headed with it
    /// under its own message number.
    /// </summary>
    public void SetSession(string? sessionId, ulong userId)
    {
        s_strSessionID = sessionId ?? "";
        s_userID = userId;
        var rest = s_strUserData.IndexOf("&actionId=", StringComparison.Ordinal);
        var tail = rest >= 0 ? s_strUserData[rest..] : "";
        s_strUserData = RequestForm.Header(s_Counter - 1, s_strSessionID, s_userID, s_strSt) + tail;
    }

    public void writeInt32(string key, int value) =>
        s_strUserData += string.Format(CultureInfo.InvariantCulture, "&{0}={1}", key, value);

    public void writeString(string key, string? value)
    {
        if (value == null) return;
        s_strUserData += string.Format(CultureInfo.InvariantCulture, "&{0}=", key) + url_encode(value);
    }

    public byte[] PostData()
    {
        var tcp = IsSocket();
        s_strPostData = RequestForm.BodyText(s_strUserData, s_md5Key, tcp);
        return RequestForm.BodyBytes(s_strPostData, tcp);
    }

    public static string url_encode(string str) => WireText.UrlEncode(str);

    public static string getMd5String(string str) => MD5Utils.Encrypt(Encoding.UTF8.GetBytes(str ?? ""));
}
