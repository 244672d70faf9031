using System.Collections.Concurrent;
using System.Net;
using Hopfall.Protocol;
using Microsoft.AspNetCore.Connections;

namespace Hopfall.Server;

/// <summary>
/// HTTP connections open at once per client address. One over the cap is answered with a 503 that
/// carries the error answer 10429 and closed, so a flood of idle sockets from one address cannot
/// take every place.
/// </summary>
public sealed class HttpConnectionCap(int perAddress)
{
    readonly ConcurrentDictionary<string, int> open = new(StringComparer.Ordinal);
    public RefusalLog? Refusals { get; set; }

    public ConnectionDelegate Admit(ConnectionDelegate next) => async connection =>
    {
        var address = (connection.RemoteEndPoint as IPEndPoint)?.Address.ToString() ?? "?";
        if (open.AddOrUpdate(address, 1, (_, n) => n + 1) > perAddress)
        {
            Release(address);
            Refusals?.Refused(address, "too many connections", "HTTP connection over " + perAddress);
            try
            {
                var packet = AnswerPacket.Build(new AnswerHead(ServerCodes.TooMany, 0, "too many connections", 0, ""), []);
                var head = System.Text.Encoding.ASCII.GetBytes(
                    "HTTP/1.1 503 Service Unavailable\r\nContent-Type: application/octet-stream\r\nContent-Length: " + packet.Length + "\r\nRetry-After: 10\r\nConnection: close\r\n\r\n");
                await connection.Transport.Output.WriteAsync(head);
                await connection.Transport.Output.WriteAsync(packet);
                await connection.Transport.Output.CompleteAsync();
            }
            catch (Exception e) when (e is IOException or InvalidOperationException or ConnectionResetException) { }
            return;
        }
        try { await next(connection); }
        finally { Release(address); }
    };

    void Release(string address)
    {
        if (open.AddOrUpdate(address, 0, (_, n) => n - 1) <= 0) open.TryRemove(new KeyValuePair<string, int>(address, 0));
    }
}
