using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Hopfall.Tests;

/// <summary>What the proxy does with one request.</summary>
public enum ProxyFault { Pass, DropAnswer, Repeat, Cut }

/// <summary>
/// An HTTP hop on loopback in front of a game server that, as told request by request, passes it
/// on, lets the server answer and drops the answer, sends it to the server twice, or cuts the
/// connection before the server sees it.
/// </summary>
public sealed class FaultyProxy : IAsyncDisposable
{
    readonly WebApplication app;
    readonly HttpClient upstream = new(new SocketsHttpHandler { UseProxy = false, AutomaticDecompression = DecompressionMethods.None }) { Timeout = TimeSpan.FromSeconds(10) };
    public string Address { get; private set; } = "";
    /// <summary>Decides for each POST (its number from 1) what happens to it; passes everything by default.</summary>
    public Func<int, ProxyFault> Decide { get; set; } = _ => ProxyFault.Pass;
    int posts;
    public int Posts => Volatile.Read(ref posts);
    public Dictionary<ProxyFault, int> Done { get; } = new();

    FaultyProxy(WebApplication app) => this.app = app;

    public static async Task<FaultyProxy> StartAsync(Func<string> target)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0));
        var app = builder.Build();
        var proxy = new FaultyProxy(app);
        app.MapGet("/environment.php", (HttpContext c) => Results.Text(proxy.Address, "text/plain"));
        app.MapPost("/{**path}", async (HttpContext c) =>
        {
            var body = new MemoryStream();
            await c.Request.Body.CopyToAsync(body);
            var fault = proxy.Decide(Interlocked.Increment(ref proxy.posts));
            lock (proxy.Done) proxy.Done[fault] = proxy.Done.GetValueOrDefault(fault) + 1;
            if (fault == ProxyFault.Cut) { c.Abort(); return; }
            var answer = await proxy.Forward(target(), body.ToArray());
            if (fault == ProxyFault.Repeat) answer = await proxy.Forward(target(), body.ToArray());
            if (fault == ProxyFault.DropAnswer) { c.Abort(); return; }
            c.Response.StatusCode = (int)answer.Status;
            foreach (var h in answer.Headers) c.Response.Headers[h.Key] = h.Value;
            await c.Response.Body.WriteAsync(answer.Body);
        });
        await app.StartAsync();
        proxy.Address = app.Urls.First().TrimEnd('/');
        return proxy;
    }

    async Task<(HttpStatusCode Status, byte[] Body, Dictionary<string, string> Headers)> Forward(string url, byte[] body)
    {
        using var content = new ByteArrayContent(body);
        content.Headers.ContentType = new("application/x-www-form-urlencoded");
        using var answer = await upstream.PostAsync(url + "/", content);
        var headers = new Dictionary<string, string>();
        foreach (var h in answer.Content.Headers.Concat(answer.Headers))
            if (h.Key is "Content-Encoding" or "Retry-After" or "Content-Type") headers[h.Key] = string.Join(",", h.Value);
        return (answer.StatusCode, await answer.Content.ReadAsByteArrayAsync(), headers);
    }

    public async ValueTask DisposeAsync()
    {
        await app.DisposeAsync();
        upstream.Dispose();
    }
}
