/*
 * Builds and sends requests without the game client, so that tests can control every field. Body
 * makes the text of a request, which travels either through PostAsync over HTTP or through
 * SendFrameAsync over a socket from ConnectAsync. Answers are parsed by AnswerPacket on both ways;
 * only the socket way has to unpack frames first. LoginAsync and RecordAsync are short cuts built
 * on Body and PostAsync.
 */
using System.Buffers.Binary;
using System.Net.Sockets;
using System.Text;
using Hopfall.Protocol;

namespace Hopfall.Tests;

/// <summary>Requests made by hand, as a client of any kind would send them.</summary>
internal static class Wire
{
    /// <summary>
    /// Only the values are URL-encoded; their names go in as given and must not need it. The pairs
    /// keep their order, and BodyText finishes the text from the key and the transport.
    /// </summary>
    public static string Body(int msgId, int actionId, string sessionId = "", string key = "", bool tcp = false, params (string Key, string Value)[] values)
    {
        var p = RequestForm.Header(msgId, sessionId, 0, "") + "&actionId=" + actionId;
        foreach (var (k, v) in values) p += "&" + k + "=" + WireText.UrlEncode(v);
        return RequestForm.BodyText(p, key, tcp);
    }

    /// <summary>
    /// Shared by the HTTP helpers; the timeout makes a server that never answers fail the test
    /// within ten seconds.
    /// </summary>
    static readonly HttpClient http = new() { Timeout = TimeSpan.FromSeconds(10) };

    public static async Task<(AnswerHead Head, byte[] Body)> PostAsync(string url, string body)
    {
        // ASCII turns any other character into a question mark, so text beyond it must already be
        // encoded in the body.
        using var content = new ByteArrayContent(Encoding.ASCII.GetBytes(body));
        using var answer = await http.PostAsync(url + "/", content);
        var bytes = await answer.Content.ReadAsByteArrayAsync();
        Assert.True(AnswerPacket.TryParse(bytes, out var head, out var rest), "answer does not parse");
        return (head!, rest!);
    }

    /// <summary>Registers a device and logs it in over HTTP: its passport, password and session.</summary>
    public static async Task<(string Passport, string Password, string Session)> LoginAsync(string url, string device)
    {
        var reg = await PostAsync(url, Body(1, 21002, values: ("DeviceID", device)));
        // One reader serves both answers, and its reads must follow the order of the fields:
        // passport, then password, and after the second SetBuffer the session.
        var r = new NetReader(new DefaultHeadFormater());
        r.SetBuffer(reg.Body);
        var passport = r.readString()!;
        var password = r.readString()!;
        var login = await PostAsync(url, Body(2, 21004, values: [("Pid", passport), ("Pwd", password)]));
        Assert.Equal(0, login.Head.StatusCode);
        r.SetBuffer(login.Body);
        return (passport, password, r.readString()!);
    }

    /// <summary>One event record; its status code.</summary>
    public static async Task<int> RecordAsync(string url, string session, int msgId, string eventId, string json = "{}") =>
        (await PostAsync(url, Body(msgId, 19804, sessionId: session, values: [("EventId", eventId), ("EventSubJson", json)]))).Head.StatusCode;

    public static async Task<TcpClient> ConnectAsync(string hostPort)
    {
        // Expects host:port with one colon, so an IPv6 address does not work. The caller owns the
        // returned client and has to dispose it.
        var parts = hostPort.Split(':');
        var c = new TcpClient();
        await c.ConnectAsync(parts[0], int.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture));
        return c;
    }

    public static async Task SendFrameAsync(NetworkStream s, string body) =>
        await s.WriteAsync(Frames.Frame(Encoding.ASCII.GetBytes(body)));

    /// <summary>The next answer packet, or null when the server closed the connection.</summary>
    public static async Task<AnswerHead?> ReadAnswerAsync(NetworkStream s)
    {
        // Stops a wait on a silent server after ten seconds. The cancellation is not an
        // IOException, so it fails the test and is not mistaken for a closed connection.
        using var cancel = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        byte[]? frame;
        // A connection that ends can show up as a null frame or as an IOException; both become
        // null for the caller.
        try { frame = await Frames.ReadAsync(s, Frames.MaxInflated, cancel.Token); }
        catch (IOException) { return null; }
        if (frame == null) return null;
        // An answer may arrive compressed, and it has to be unpacked before it can be parsed.
        if (Frames.IsGzip(frame)) frame = Frames.Gunzip(frame);
        Assert.True(AnswerPacket.TryParse(frame, out var head, out _));
        return head;
    }

    /// <summary>
    /// Lowest byte first on any machine: 1 becomes 01 00 00 00.
    /// </summary>
    public static byte[] Int(int value)
    {
        var b = new byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(b, value);
        return b;
    }
}
