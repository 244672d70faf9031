using System.IO.Compression;
using System.Net;
using System.Text;
using Hopfall.Protocol;
using Hopfall.Server.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.RateLimiting;
using System.Threading.RateLimiting;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Hopfall.Server;

/// <summary>One running server process: HTTP through Kestrel and, when asked, the framed TCP listener.</summary>
public sealed class GameServer : IAsyncDisposable
{
    const int MinPoolThreads = 64;
    readonly WebApplication app;
    RequestLimits? limits;
    public IGameStore Store { get; }
    public ServerOptions Options { get; }
    public ActionHandler Handler => app.Services.GetRequiredService<ActionHandler>();
    /// <summary>The HTTP base address, e.g. http://127.0.0.1:5123.</summary>
    public string HttpAddress { get; private set; } = "";
    /// <summary>host:port of the framed TCP listener, or empty.</summary>
    public string TcpAddress { get; private set; } = "";

    GameServer(WebApplication app, IGameStore store, ServerOptions options)
    {
        this.app = app;
        Store = store;
        Options = options;
    }

    /// <summary>Builds, migrates and starts a server; ports of 0 are chosen by the system.</summary>
    public static async Task<GameServer> StartAsync(ServerOptions options, Action<ILoggingBuilder>? logging = null, string[]? args = null)
    {
        var store = CreateStore(options);
        try { store.Migrate(); }
        catch (Exception)
        {
            store.Dispose();
            throw;
        }
        // Password hashing and SQLite calls hold a pool thread each; a burst of logins on a cold pool
        // would otherwise wait for threads to be added one by one.
        ThreadPool.GetMinThreads(out var workers, out var io);
        ThreadPool.SetMinThreads(Math.Max(workers, MinPoolThreads), io);

        var builder = WebApplication.CreateSlimBuilder(args ?? []);
        builder.Logging.ClearProviders();
        if (logging != null) logging(builder.Logging);
        else builder.Logging.AddSimpleConsole(o => o.SingleLine = true).SetMinimumLevel(LogLevel.Information)
            .AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.Listen(IPAddress.Parse(options.Host), options.HttpPort);
            k.Limits.MaxRequestBodySize = 1024 * 1024;
            k.Limits.MaxConcurrentConnections = options.MaxHttpConnections;
            k.Limits.RequestHeadersTimeout = TimeSpan.FromSeconds(options.HttpHeadersTimeoutSeconds);
            k.Limits.KeepAliveTimeout = TimeSpan.FromSeconds(options.HttpKeepAliveSeconds);
            k.Limits.MinRequestBodyDataRate = new Microsoft.AspNetCore.Server.Kestrel.Core.MinDataRate(options.MinRequestBytesPerSecond, TimeSpan.FromSeconds(5));
            k.AddServerHeader = false;
        });
        builder.Services.AddSingleton<IGameStore>(store);
        builder.Services.AddSingleton(options);
        var limits = new RequestLimits(options);
        builder.Services.AddSingleton(limits);
        builder.Services.AddSingleton(sp => new ActionHandler(store, options, sp.GetRequiredService<ILoggerFactory>().CreateLogger("Hopfall.Server.Actions"), limits));
        if (limits.ByAddress != null)
            builder.Services.AddRateLimiter(r =>
            {
                r.GlobalLimiter = limits.ByAddress.WithTranslatedKey<HttpContext>(c => c.Connection.RemoteIpAddress?.ToString() ?? "?", leaveOpen: true);
                r.OnRejected = async (rejected, cancel) =>
                {
                    var packet = AnswerPacket.Build(new AnswerHead(ServerCodes.TooMany, 0, "too many requests", 0, ""), []);
                    rejected.HttpContext.Response.StatusCode = StatusCodes.Status429TooManyRequests;
                    // When the bucket has a token again: a client that waits that long is let in.
                    if (rejected.Lease.TryGetMetadata(System.Threading.RateLimiting.MetadataName.RetryAfter, out var retry))
                        rejected.HttpContext.Response.Headers.RetryAfter = Math.Max(1, (int)Math.Ceiling(retry.TotalSeconds)).ToString(System.Globalization.CultureInfo.InvariantCulture);
                    rejected.HttpContext.Response.ContentType = "application/octet-stream";
                    await rejected.HttpContext.Response.Body.WriteAsync(packet, cancel).ConfigureAwait(false);
                };
            });
        if (options.TcpPort >= 0)
        {
            builder.Services.AddSingleton<TcpFrontend>();
            builder.Services.AddHostedService(sp => sp.GetRequiredService<TcpFrontend>());
        }
        var app = builder.Build();
        if (limits.ByAddress != null) app.UseRateLimiter();
        var server = new GameServer(app, store, options) { limits = limits };
        var handler = app.Services.GetRequiredService<ActionHandler>();
        handler.BranchAddress = () => string.IsNullOrEmpty(options.BranchServerAddress) ? server.HttpAddress : options.BranchServerAddress;
        handler.OwnAddress = () => server.HttpAddress;

        app.MapGet("/environment.php", () =>
        {
            if (!options.Roles.HasFlag(ServerRoles.Config)) return Results.NotFound();
            var main = string.IsNullOrEmpty(options.MainServerAddress) ? server.HttpAddress : options.MainServerAddress;
            return Results.Text(main, "text/plain", Encoding.ASCII);
        });
        var stats = new StatsPage(store, options);
        app.MapGet("/stats", stats.Serve);
        app.MapPost("/{**path}", (HttpContext context) => HandleHttp(context, handler, options));

        await app.StartAsync().ConfigureAwait(false);
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        server.HttpAddress = address.Replace("[::]", options.Host).TrimEnd('/');
        if (options.TcpPort >= 0) server.TcpAddress = app.Services.GetRequiredService<TcpFrontend>().Address;
        return server;
    }

    /// <summary>SQLite at DatabasePath unless a PostgreSQL connection string is set.</summary>
    public static IGameStore CreateStore(ServerOptions options) =>
        string.IsNullOrWhiteSpace(options.PostgresConnectionString)
            ? new SqliteGameStore(options.DatabasePath)
            : new PostgresGameStore(options.PostgresConnectionString);

    static async Task HandleHttp(HttpContext context, ActionHandler handler, ServerOptions options)
    {
        var peer = context.Connection.RemoteIpAddress + ":" + context.Connection.RemotePort;
        byte[] answer;
        var body = await ReadLimited(context.Request.Body, options.MaxMessageBytes + 1, context.RequestAborted).ConfigureAwait(false);
        answer = handler.Handle(body, peer);
        if (options.AnswerDelaySeconds > 0) await Task.Delay(TimeSpan.FromSeconds(options.AnswerDelaySeconds), context.RequestAborted).ConfigureAwait(false);
        context.Response.ContentType = "application/octet-stream";
        if (context.Request.Headers.AcceptEncoding.ToString().Contains("gzip", StringComparison.OrdinalIgnoreCase))
        {
            context.Response.Headers.ContentEncoding = "gzip";
            answer = Frames.Gzip(answer);
        }
        context.Response.ContentLength = answer.Length;
        await context.Response.Body.WriteAsync(answer, context.RequestAborted).ConfigureAwait(false);
    }

    // Reads at most limit bytes; the handler refuses a body that reached the limit.
    static async Task<byte[]> ReadLimited(Stream stream, int limit, CancellationToken cancel)
    {
        var buffer = new byte[Math.Min(limit, 16 * 1024)];
        using var collected = new MemoryStream();
        int n;
        while (collected.Length < limit && (n = await stream.ReadAsync(buffer.AsMemory(0, (int)Math.Min(buffer.Length, limit - collected.Length)), cancel).ConfigureAwait(false)) > 0)
            collected.Write(buffer, 0, n);
        return collected.ToArray();
    }

    public Task WaitForShutdownAsync() => app.WaitForShutdownAsync();

    public async ValueTask DisposeAsync()
    {
        try { await app.StopAsync(TimeSpan.FromSeconds(5)).ConfigureAwait(false); } catch (Exception) { }
        await app.DisposeAsync().ConfigureAwait(false);
        Store.Dispose();
        limits?.Dispose();
    }
}
