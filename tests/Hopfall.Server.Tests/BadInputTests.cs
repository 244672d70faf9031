/*
 * Sends malformed, wrongly signed and unauthorised requests to a real test server over HTTP and
 * TCP, and checks the answers and what was stored. Before each test an account is registered and
 * logged in, so that a bad request can be wrong in one respect while the rest of it is valid.
 * Cases names the faults with their expected codes and Bad builds the matching body. The last two
 * tests start servers of their own, with other options.
 */
using System.Text;
using Hopfall.Protocol;
using Hopfall.Server;

namespace Hopfall.Tests;

/// <summary>Every bad request gets an error answer, changes nothing and leaves the server serving.</summary>
public sealed class BadInputTests : IAsyncLifetime
{
    TestServer server = null!;
    string passport = "", password = "", session = "";

    public async Task InitializeAsync()
    {
        // The short frame timeout serves the TCP test, which has to wait until the server gives up
        // on a half-sent frame.
        server = await TestServer.StartAsync(o => o.FrameTimeoutSeconds = 0.5);
        var reg = await Wire.PostAsync(server.Server.HttpAddress, Wire.Body(1, 21002, values: ("DeviceID", "dev-1")));
        var r = new NetReader(new DefaultHeadFormater());
        r.SetBuffer(reg.Body);
        // The reader moves on with each call, so the order matters: the answer holds the passport
        // first, then the password.
        passport = r.readString()!;
        password = r.readString()!;
        var login = await Wire.PostAsync(server.Server.HttpAddress, Wire.Body(2, 21004, values: [("Pid", passport), ("Pwd", password)]));
        r.SetBuffer(login.Body);
        session = r.readString()!;
    }

    public async Task DisposeAsync() => await server.DisposeAsync();

    (long, long, long) Counts() => (server.Count("accounts"), server.Count("sessions"), server.Count("event_records"));

    /// <summary>
    /// Holds names rather than bodies, because test data is static while some bodies need the
    /// passport and session of the running test. A new name also needs its arm in Bad, which throws
    /// for names it doesn't know.
    /// </summary>
    public static TheoryData<string, int> Cases => new()
    {
        { "oversize", ServerCodes.TooLarge },
        { "no-prefix", ServerCodes.BadRequest },
        { "bad-escape", ServerCodes.BadRequest },
        { "bad-sign", ServerCodes.BadSign },
        { "unknown-action", ServerCodes.UnknownAction },
        { "no-device", ServerCodes.BadParameter },
        { "wrong-password", ServerCodes.BadLogin },
        { "unknown-passport", ServerCodes.BadLogin },
        { "no-session", ServerCodes.NoSession },
        { "bad-json", ServerCodes.BadParameter },
        { "json-not-strings", ServerCodes.BadParameter },
    };

    /// <summary>
    /// Apart from the first three, which are broken as a whole, each body differs from a good
    /// request in one point. The wrong key sits on a registration that would otherwise add an
    /// account, and the unknown passport comes with the right password. The first JSON text is cut
    /// off, the second has a number where a string belongs.
    /// </summary>
    string Bad(string name) => name switch
    {
        "oversize" => "d=" + new string('A', Frames.MaxLength + 10),
        "no-prefix" => "x=1",
        "bad-escape" => "d=MsgId%3d5%2",
        "bad-sign" => Wire.Body(5, 21002, key: "not-the-key", values: ("DeviceID", "dev-2")),
        "unknown-action" => Wire.Body(5, 4242),
        "no-device" => Wire.Body(5, 21002),
        "wrong-password" => Wire.Body(5, 21004, values: [("Pid", passport), ("Pwd", "guess")]),
        "unknown-passport" => Wire.Body(5, 21004, values: [("Pid", "P' OR 1=1 --"), ("Pwd", password)]),
        "no-session" => Wire.Body(5, 19804, sessionId: "deadbeef", values: [("EventId", "E"), ("EventSubJson", "{}")]),
        "bad-json" => Wire.Body(5, 19804, sessionId: session, values: [("EventId", "E"), ("EventSubJson", "{\"Coins\":")]),
        "json-not-strings" => Wire.Body(5, 19804, sessionId: session, values: [("EventId", "E"), ("EventSubJson", "{\"Coins\":5}")]),
        _ => throw new ArgumentException(name),
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task Http_BadRequest_GetsItsErrorAnswer_ChangesNothing_ThenAGoodOneWorks(string name, int code)
    {
        // Taken after the setup, which has itself added an account and a session, so only the bad
        // request can change the counts.
        var before = Counts();
        var warnings = server.Warnings.Count;
        var (head, _) = await Wire.PostAsync(server.Server.HttpAddress, Bad(name));
        Assert.Equal(code, head.StatusCode);
        Assert.NotEqual("", head.Description);
        // The answer repeats the request's message id, except where the body can't be read far
        // enough to find one.
        if (name is not ("oversize" or "no-prefix" or "bad-escape")) Assert.Equal(5, head.MsgId);
        Assert.Equal(before, Counts());
        // One warning for each refused request, neither none nor several.
        Assert.Equal(warnings + 1, server.Warnings.Count);

        // The same server and session still work after the refusal. The null must come back as
        // null, not as text.
        var good = await Wire.PostAsync(server.Server.HttpAddress, Wire.Body(6, 19804, sessionId: session, values: [("EventId", "Ok_1"), ("EventSubJson", "{\"Coins\":\"Coins_3\",\"Refill\":null}")]));
        Assert.Equal((0, 6), (good.Head.StatusCode, good.Head.MsgId));
        var stored = server.Server.Store.RecordsOf(1).Last();
        Assert.Equal(("Ok_1", "Coins_3", null), (stored.EventId, stored.Coins, stored.Refill));
    }

    [Fact]
    public async Task Tcp_BadFrames_AreRefusedOrDropped_OtherClientsKeepBeingServed()
    {
        using var steady = await Wire.ConnectAsync(server.Server.TcpAddress);
        var steadyStream = steady.GetStream();

        // A request that fails inside a good frame is answered and the connection stays.
        await Wire.SendFrameAsync(steadyStream, Bad("bad-sign").Replace("d=", "?d="));
        // Bad writes the HTTP form of the body, so its prefix is changed for the stream. The
        // request is a registration, which the account count at the end shows was not carried out.
        Assert.Equal(ServerCodes.BadSign, (await Wire.ReadAnswerAsync(steadyStream))!.StatusCode);

        // Only the length is sent, one below and one above what is allowed, so the server has to
        // refuse before any body arrives. Unlike the bad signature, this ends the connection: the
        // next read gives null.
        foreach (var length in new[] { -1, Frames.MaxLength + 1 })
        {
            using var c = await Wire.ConnectAsync(server.Server.TcpAddress);
            var s = c.GetStream();
            await s.WriteAsync(Wire.Int(length));
            var refusal = await Wire.ReadAnswerAsync(s);
            Assert.True(refusal!.StatusCode >= 10000);
            Assert.Null(await Wire.ReadAnswerAsync(s));
        }

        // Promises 100 bytes and sends 10. No answer is expected here, only the close.
        using (var stall = await Wire.ConnectAsync(server.Server.TcpAddress))
        {
            var s = stall.GetStream();
            await s.WriteAsync(Wire.Int(100));
            await s.WriteAsync(new byte[10]);
            // The server gives up on the half-sent frame and closes; the bound only keeps a fault from hanging the run.
            Assert.Null(await Wire.ReadAnswerAsync(s).WaitAsync(TimeSpan.FromSeconds(60)));
        }

        // The first connection has outlived all the others' faults and is still answered, with its
        // own message and action ids.
        await Wire.SendFrameAsync(steadyStream, Wire.Body(9, 1, tcp: true));
        var beat = (await Wire.ReadAnswerAsync(steadyStream))!;
        Assert.Equal((0, 9, 1), (beat.StatusCode, beat.MsgId, beat.ActionId));
        Assert.Equal(1, server.Count("accounts"));
    }

    [Fact]
    public async Task SharedSigningKey_IsRequiredWhenSet_AndGzipIsGivenOnlyWhenAsked()
    {
        // The minimum of one byte rules out size as a reason for an answer to stay uncompressed.
        await using var keyed = await TestServer.StartAsync(o => { o.SigningKey = "k3y"; o.HttpGzipMinBytes = 1; o.BranchServerAddress = "http://" + new string('b', 200); });
        var plain = await Wire.PostAsync(keyed.Server.HttpAddress, Wire.Body(1, 21002, values: ("DeviceID", "d")));
        Assert.Equal(ServerCodes.BadSign, plain.Head.StatusCode);
        var signed = await Wire.PostAsync(keyed.Server.HttpAddress, Wire.Body(2, 21002, key: "k3y", values: ("DeviceID", "d")));
        Assert.Equal(0, signed.Head.StatusCode);

        // With automatic decompression the handler would unpack the body and remove the encoding
        // header, leaving nothing to check.
        using var http = new HttpClient(new SocketsHttpHandler { AutomaticDecompression = System.Net.DecompressionMethods.None });
        using var request = new HttpRequestMessage(HttpMethod.Post, keyed.Server.HttpAddress + "/") { Content = new ByteArrayContent(Encoding.ASCII.GetBytes(Wire.Body(3, 21002, key: "k3y", values: ("DeviceID", "d")))) };
        request.Headers.AcceptEncoding.ParseAdd("gzip");
        using var answer = await http.SendAsync(request);
        Assert.Contains("gzip", answer.Content.Headers.ContentEncoding);
        Assert.True(AnswerPacket.TryParse(Frames.Gunzip(await answer.Content.ReadAsByteArrayAsync()), out var head, out _));
        Assert.Equal(0, head!.StatusCode);
    }

    [Fact]
    public async Task Roles_LimitTheActions_AndTcpAnswersGoGzipFromTheirSize()
    {
        // With only the branch role, registration counts as an unknown action and the environment
        // page isn't found, while action 1 over TCP is still answered.
        await using var branchOnly = await TestServer.StartAsync(o => { o.Roles = ServerRoles.Branch; o.TcpGzipMinBytes = 1; });
        var refused = await Wire.PostAsync(branchOnly.Server.HttpAddress, Wire.Body(1, 21002, values: ("DeviceID", "d")));
        Assert.Equal(ServerCodes.UnknownAction, refused.Head.StatusCode);
        using var http = new HttpClient();
        Assert.Equal(System.Net.HttpStatusCode.NotFound, (await http.GetAsync(branchOnly.Server.HttpAddress + "/environment.php")).StatusCode);

        using var c = await Wire.ConnectAsync(branchOnly.Server.TcpAddress);
        var s = c.GetStream();
        await Wire.SendFrameAsync(s, Wire.Body(3, 1, tcp: true));
        // Read as a raw frame, so that the compression can be seen before the answer is unpacked.
        var frame = await Frames.ReadAsync(s, Frames.MaxLength, CancellationToken.None);
        Assert.True(Frames.IsGzip(frame));
        Assert.True(AnswerPacket.TryParse(Frames.Gunzip(frame!), out var head, out _));
        Assert.Equal((0, 3), (head!.StatusCode, head.MsgId));
        Assert.Equal(0, branchOnly.Count("accounts"));
    }
}
