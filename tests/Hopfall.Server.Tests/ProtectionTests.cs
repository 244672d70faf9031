/*
 * Checks that the server refuses or cuts off a client that exceeds a limit and goes on serving
 * afterwards. Each test starts a server of its own with only the limits under test changed, so no
 * request counts or connections carry over from another test. Requests go through the Wire
 * helpers, over HTTP or over a raw TCP stream, and the tests compare the status codes that come
 * back.
 */
using System.Net.Sockets;
using System.Text;
using Hopfall.Protocol;
using Hopfall.Server;

namespace Hopfall.Tests;

/// <summary>Rate limits per address and per account, the TCP connection limits and the slow-client time-outs.</summary>
public sealed class ProtectionTests
{
    static async Task<int> HttpHeartbeat(string url, int msg) => (await Wire.PostAsync(url, Wire.Body(msg, ActionHandler.Heartbeat))).Head.StatusCode;

    static async Task<int?> TcpHeartbeat(NetworkStream s, int msg)
    {
        await Wire.SendFrameAsync(s, Wire.Body(msg, ActionHandler.Heartbeat, tcp: true));
        return (await Wire.ReadAnswerAsync(s))?.StatusCode;
    }

    [Fact]
    public async Task AnAddressOverItsRate_IsRefusedOnBothTransports_AnAccountOverItsRate_Alone()
    {
        // At 0.2 a second a bucket regains one request in five seconds, so a quick run has little
        // more than the bursts to spend.
        await using var server = await TestServer.StartAsync(o =>
        {
            o.AddressRequestsPerSecond = 0.2;
            o.AddressRequestBurst = 8;
            o.AccountRequestsPerSecond = 0.2;
            o.AccountRequestBurst = 2;
        });
        var url = server.Server.HttpAddress;
        // Two logins (4 requests of the address's 8); each login took one of its account's 2.
        var (_, _, a) = await Wire.LoginAsync(url, "dev-a");
        var (_, _, b) = await Wire.LoginAsync(url, "dev-b");
        // Account a spent one request on its login and one on E1, so E2 is refused; b has spent
        // only its login and still gets E3 through.
        Assert.Equal(0, await Wire.RecordAsync(url, a, 10, "E1"));
        Assert.Equal(ServerCodes.TooMany, await Wire.RecordAsync(url, a, 11, "E2"));
        Assert.Equal(0, await Wire.RecordAsync(url, b, 12, "E3"));
        // The database is new, so the first account, dev-a, has user id 1. The refused E2 must not
        // have been stored.
        Assert.Equal(["E1"], server.Server.Store.RecordsOf(1).Select(r => r.EventId));

        using var tcp = await Wire.ConnectAsync(server.Server.TcpAddress);
        var stream = tcp.GetStream();
        Assert.Equal(0, await TcpHeartbeat(stream, 13));
        // What is left of the address's burst goes, then HTTP is refused too.
        var ok = 0;
        while (await HttpHeartbeat(url, 14) == 0 && ok < 20) ok++;
        // Four login requests, three records and one TCP heartbeat make 8, the whole burst; one
        // more success is allowed for a request regained meanwhile.
        Assert.InRange(ok, 0, 1);
        // Refused, not dropped: the connection still answers.
        Assert.Equal(ServerCodes.TooMany, await TcpHeartbeat(stream, 16));
        Assert.Equal(ServerCodes.TooMany, await TcpHeartbeat(stream, 17));
    }

    /// <summary>The answer on a fresh connection, or null when the server closed it.</summary>
    static async Task<int?> HeartbeatOnANewConnection(string address)
    {
        // A refused connection can show up as a socket error or as a missing answer, depending on
        // timing; both become null.
        try
        {
            using var c = await Wire.ConnectAsync(address);
            return await TcpHeartbeat(c.GetStream(), 1);
        }
        catch (Exception e) when (e is SocketException or IOException) { return null; }
    }

    [Fact]
    public async Task TcpConnectionsOverTheLimit_AreClosed_AFreedPlaceIsTakenAgain()
    {
        await using var server = await TestServer.StartAsync(o => o.MaxTcpConnectionsPerAddress = 2);
        using var one = await Wire.ConnectAsync(server.Server.TcpAddress);
        using var two = await Wire.ConnectAsync(server.Server.TcpAddress);
        Assert.Equal(0, await TcpHeartbeat(one.GetStream(), 1));
        Assert.Equal(0, await TcpHeartbeat(two.GetStream(), 1));
        Assert.Null(await HeartbeatOnANewConnection(server.Server.TcpAddress));
        one.Dispose();
        int? again = null;
        // The server notices the closed connection in its own time, so new attempts are made every
        // 100 ms, at most 50 of them.
        for (var i = 0; i < 50 && again == null; i++)
        {
            await Task.Delay(100);
            again = await HeartbeatOnANewConnection(server.Server.TcpAddress);
        }
        Assert.Equal(0, again);
        Assert.Contains(server.Warnings, w => w.Contains("too many connections"));
    }

    [Fact]
    public async Task AnHttpClientThatStallsInItsHeaders_IsCutOff()
    {
        await using var server = await TestServer.StartAsync(o => o.HttpHeadersTimeoutSeconds = 1);
        var uri = new Uri(server.Server.HttpAddress);
        using var slow = new TcpClient();
        await slow.ConnectAsync(uri.Host, uri.Port);
        var s = slow.GetStream();
        // The blank line that ends the headers is left out, so the request stays incomplete and
        // the header time-out has to end it.
        await s.WriteAsync(Encoding.ASCII.GetBytes("POST / HTTP/1.1\r\nHost: x\r\n"));
        // If the server never closes, the read is cancelled after 20 seconds, and that exception
        // is not caught, so the test fails.
        using var bound = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        var buffer = new byte[4096];
        var read = -1;
        try
        {
            // Kestrel answers 408 or just closes; either way the connection ends.
            while ((read = await s.ReadAsync(buffer, bound.Token)) > 0) { }
        }
        catch (IOException) { read = 0; }
        Assert.Equal(0, read);
        Assert.Equal(0, await HttpHeartbeat(server.Server.HttpAddress, 2));
    }
}
