/*
 * Builds, runs and takes down one server process. StartAsync opens and migrates the store, sets up
 * Kestrel, the services and the routes, starts the host, and only then fills in the addresses the
 * system has given. A message posted to / passes the connection cap and, if there is one, the rate
 * limiter, then HandleHttp reads it, hands it to the shared ActionHandler and writes the answer
 * back. Store, limits, clock and handler are created once and shared with housekeeping.
 * DisposeAsync stops the host before it releases the store and limits that running requests still
 * use.
 */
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
using Microsoft.AspNetCore.DataProtection;
using Microsoft.Extensions.Diagnostics.HealthChecks;
using OpenTelemetry.Metrics;

namespace Hopfall.Server;

/// <summary>One running server process: HTTP through Kestrel and, when asked, the framed TCP listener.</summary>
public sealed class GameServer : IAsyncDisposable
{
    readonly WebApplication app;
    /// <summary>
    /// Kept only so that DisposeAsync can release it: a service container does not dispose
    /// instances that were handed to it ready-made, and the same holds for the store.
    /// </summary>
    RequestLimits? limits;
    public IGameStore Store { get; }
    public ServerOptions Options { get; }
    /// <summary>The signing key the server checks requests with (the game run beside it signs with the same).</summary>
    public string SigningKey { get; private set; } = "";
    /// <summary>
    /// The handler is registered as a singleton, so this is the same object the HTTP route and
    /// housekeeping use.
    /// </summary>
    public ActionHandler Handler => app.Services.GetRequiredService<ActionHandler>();
    /// <summary>The HTTP base address, e.g. http://127.0.0.1:5123.</summary>
    public string HttpAddress { get; private set; } = "";
    /// <summary>host:port of the framed TCP listener, or empty.</summary>
    public string TcpAddress { get; private set; } = "";

    /// <summary>
    /// Private, so a GameServer exists only around a migrated store and a built application;
    /// StartAsync is the way in.
    /// </summary>
    GameServer(WebApplication app, IGameStore store, ServerOptions options)
    {
        this.app = app;
        Store = store;
        Options = options;
    }

    /// <summary>Builds, migrates and starts a server; ports of 0 are chosen by the system.</summary>
    public static async Task<GameServer> StartAsync(ServerOptions options, Action<ILoggingBuilder>? logging = null, string[]? args = null, TimeProvider? time = null)
    {
        ServerOptionsValidator.Ensure(options);
        time ??= TimeProvider.System;
        var keys = ServerKeys.Load(options);
        var store = CreateStore(options);
        // Set before Migrate, so the store has the clock that the handler and housekeeping also
        // get.
        if (store is SqlGameStore sql) sql.Time = time;
        try { store.Migrate(); }
        catch (Exception)
        {
            // No GameServer owns the store yet, so a failed migration must release it here before
            // the error goes on to the caller.
            store.Dispose();
            throw;
        }

        var builder = WebApplication.CreateSlimBuilder(args ?? []);
        builder.Logging.ClearProviders();
        if (logging != null) logging(builder.Logging);
        else builder.Logging.AddSimpleConsole(o => o.SingleLine = true).SetMinimumLevel(LogLevel.Information)
            .AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        // Keys at rest are guarded by the folder's rights, which the warning about an unencrypted key ring does not see.
        builder.Logging.AddFilter("Microsoft.AspNetCore.DataProtection", LogLevel.Error);
        // Created ahead of the handler because the listener below captures it; its refusal log is
        // attached once the application is built.
        var caps = new HttpConnectionCap(options.MaxHttpConnectionsPerAddress);
        var certificate = Certificates.Load(options);
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.Listen(IPAddress.Parse(options.Host), options.HttpPort, listen =>
            {
                // HttpConnectionCap writes its 503 straight to the connection as HTTP/1.1 text, so
                // the listener must not negotiate another protocol.
                listen.Protocols = Microsoft.AspNetCore.Server.Kestrel.Core.HttpProtocols.Http1;
                // After the handshake, so a refused connection hears its answer in TLS too.
                if (certificate != null) listen.UseHttps(certificate);
                listen.Use(next => caps.Admit(next));
            });
            // Kestrel's own ceiling, apart from MaxMessageBytes: a declared length above 1,048,576
            // bytes makes the read in HandleHttp throw.
            k.Limits.MaxRequestBodySize = 1024 * 1024;
            k.Limits.MaxConcurrentConnections = options.MaxHttpConnections;
            k.Limits.RequestHeadersTimeout = TimeSpan.FromSeconds(options.HttpHeadersTimeoutSeconds);
            k.Limits.KeepAliveTimeout = TimeSpan.FromSeconds(options.HttpKeepAliveSeconds);
            // The lowest rate is enforced only after five seconds of grace, so a body that arrives
            // sooner is not measured against it.
            k.Limits.MinRequestBodyDataRate = new Microsoft.AspNetCore.Server.Kestrel.Core.MinDataRate(options.MinRequestBytesPerSecond, TimeSpan.FromSeconds(5));
            k.AddServerHeader = false;
        });
        builder.Services.AddSingleton<IGameStore>(store);
        builder.Services.AddSingleton(options);
        var limits = new RequestLimits(options);
        builder.Services.AddSingleton(limits);
        builder.Services.AddSingleton(time);
        // Wrapped in a record because the certificate may be null, and AddSingleton rejects a null
        // instance.
        builder.Services.AddSingleton(new TlsCertificate(certificate));
        // The operators' cookie is signed with keys kept beside the server's own, readable by its owner only.
        var cookieKeys = new DirectoryInfo(Path.ChangeExtension(ServerKeys.FileOf(options), ".cookie-keys"));
        if (!cookieKeys.Exists)
        {
            // The overload that takes a mode is not supported on Windows. Elsewhere the mode is
            // given at creation, so there is no moment in which the new folder stands with wider
            // rights.
            if (OperatingSystem.IsWindows()) cookieKeys.Create();
            else Directory.CreateDirectory(cookieKeys.FullName, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        // The fixed name matters: by default the name follows the content root, and cookies would
        // stop being readable when the server is started from another folder.
        builder.Services.AddDataProtection().SetApplicationName("Hopfall.Server").PersistKeysToFileSystem(cookieKeys);
        builder.Services.AddSingleton<OperatorAccess>();
        builder.Services.AddHealthChecks().AddCheck("store", new StoreHealth(store));
        builder.Services.AddOpenTelemetry().WithMetrics(m => m.AddMeter(Metrics.MeterName).AddPrometheusExporter());
        builder.Services.AddSingleton(sp => new ActionHandler(store, options, sp.GetRequiredService<ILoggerFactory>().CreateLogger("Hopfall.Server.Actions"), limits, keys, time));
        // Receives the singleton handler, so its Flush works on the refusal log that the
        // connection cap writes to as well.
        builder.Services.AddHostedService(sp => new Housekeeping(store, options, sp.GetRequiredService<ActionHandler>(), time, sp.GetRequiredService<ILoggerFactory>().CreateLogger("Hopfall.Server.Housekeeping")));
        if (limits.ByAddress != null)
            builder.Services.AddRateLimiter(r =>
            {
                // Requests without a remote address share the one key "?". The wrapped limiter
                // belongs to RequestLimits, and leaveOpen keeps the wrapper from disposing it too.
                r.GlobalLimiter = limits.ByAddress.WithTranslatedKey<HttpContext>(c => c.Connection.RemoteIpAddress?.ToString() ?? "?", leaveOpen: true);
                r.OnRejected = async (rejected, cancel) =>
                {
                    // The body is a game answer with the same code the connection cap gives.
                    // Retry-After takes whole seconds, so the wait is rounded up and is at least
                    // 1: 2.3 s becomes 3 and 0.2 s becomes 1.
                    var packet = AnswerPacket.Build(new AnswerHead(ServerCodes.TooMany, 0, "too many requests", 0, ""), []);
                    rejected.HttpContext.Response.StatusCode = StatusCodes.Status429TooManyRequests;
                    // When the bucket has a token again: a client that waits that long is let in.
                    if (rejected.Lease.TryGetMetadata(System.Threading.RateLimiting.MetadataName.RetryAfter, out var retry))
                        rejected.HttpContext.Response.Headers.RetryAfter = Math.Max(1, (int)Math.Ceiling(retry.TotalSeconds)).ToString(System.Globalization.CultureInfo.InvariantCulture);
                    rejected.HttpContext.Response.ContentType = "application/octet-stream";
                    await rejected.HttpContext.Response.Body.WriteAsync(packet, cancel).ConfigureAwait(false);
                };
            });
        // A negative port means no TCP listener, while 0 still starts one on a port the system
        // picks.
        if (options.TcpPort >= 0)
        {
            // Registered under its own type and then hosted through that registration, so the
            // Address read after the start comes from the instance that is listening.
            builder.Services.AddSingleton<TcpFrontend>();
            builder.Services.AddHostedService(sp => sp.GetRequiredService<TcpFrontend>());
        }
        var app = builder.Build();
        // Placed ahead of the other middleware and the routes, so a request over the limit costs
        // no further work.
        if (limits.ByAddress != null) app.UseRateLimiter();
        // The metrics are for the operators: the same key as their page.
        app.Use(async (context, next) =>
        {
            if (context.Request.Path.Equals("/metrics", StringComparison.Ordinal)
                && await OperatorAccess.RefuseAsync(context, context.RequestServices.GetRequiredService<OperatorAccess>().Check(context, giveCookie: false)).ConfigureAwait(false))
                return;
            await next(context).ConfigureAwait(false);
        });
        app.MapPrometheusScrapingEndpoint("/metrics");
        var server = new GameServer(app, store, options) { limits = limits, SigningKey = keys.SigningKey };
        var handler = app.Services.GetRequiredService<ActionHandler>();
        // Must come after Build, which makes the handler available, and before StartAsync, so that
        // the first refused connection is already logged.
        caps.Refusals = handler.Refusals;
        // A function rather than a string: HttpAddress is still empty here and gets its value
        // after the host has started.
        handler.BranchAddress = () => string.IsNullOrEmpty(options.BranchServerAddress) ? server.HttpAddress : options.BranchServerAddress;
        handler.OwnAddress = () => server.HttpAddress;

        // Only the paths the roles serve; anything else is a 404.
        if (options.Roles.HasFlag(ServerRoles.Config))
            app.MapGet("/environment.php", () =>
        {
            // Worked out per request for the same reason, as the server's own address is unknown
            // while routes are mapped.
            var main = string.IsNullOrEmpty(options.MainServerAddress) ? server.HttpAddress : options.MainServerAddress;
            return Results.Text(main, "text/plain", Encoding.ASCII);
        });
        var access = app.Services.GetRequiredService<OperatorAccess>();
        var stats = new StatsPage(store, access, options);
        app.MapGet("/stats", stats.Serve);
        // The predicate leaves out all checks, so this answers healthy while the process serves
        // requests, even with the database down. The ready route runs StoreHealth and so follows
        // the store.
        app.MapHealthChecks("/health/live", new Microsoft.AspNetCore.Diagnostics.HealthChecks.HealthCheckOptions { Predicate = _ => false });
        app.MapHealthChecks("/health/ready");
        if (options.Roles.HasFlag(ServerRoles.Main) || options.Roles.HasFlag(ServerRoles.Branch))
            app.MapPost("/", (HttpContext context) => HandleHttp(context, handler, options));

        await app.StartAsync().ConfigureAwait(false);
        // Read after the start, because a port of 0 is replaced by the real one only when Kestrel
        // has bound it.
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
        // RefusalLog.AddressOf cuts this form at the last colon, so an IPv6 peer such as ::1:5000
        // still yields ::1.
        var peer = context.Connection.RemoteIpAddress + ":" + context.Connection.RemotePort;
        byte[] answer;
        // The extra byte tells a full message from one too long: with a maximum of 100, a body of
        // 100 bytes arrives whole, while 101 and 5000 bytes both arrive as 101.
        var body = await ReadLimited(context.Request.Body, options.MaxMessageBytes + 1, context.RequestAborted).ConfigureAwait(false);
        answer = await handler.HandleAsync(body, peer, context.TraceIdentifier, context.RequestAborted).ConfigureAwait(false);
        // The message has been handled by now, so a client that hangs up during the delay loses
        // the answer, not the handler's work.
        if (options.AnswerDelaySeconds > 0) await Task.Delay(TimeSpan.FromSeconds(options.AnswerDelaySeconds), context.RequestAborted).ConfigureAwait(false);
        context.Response.ContentType = "application/octet-stream";
        if (answer.Length >= options.HttpGzipMinBytes && AcceptsGzip(context.Request.Headers.AcceptEncoding))
        {
            var packed = Frames.Gzip(answer);
            // Gzip can make data that packs badly longer; then the plain bytes go out without the
            // encoding header.
            if (packed.Length < answer.Length)
            {
                context.Response.Headers.ContentEncoding = "gzip";
                answer = packed;
            }
        }
        // Set after the choice above, since the length must match the bytes actually written.
        context.Response.ContentLength = answer.Length;
        await context.Response.Body.WriteAsync(answer, context.RequestAborted).ConfigureAwait(false);
    }

    /// <summary>Whether an Accept-Encoding value lets gzip through: named or by *, with a weight above 0.</summary>
    internal static bool AcceptsGzip(Microsoft.Extensions.Primitives.StringValues acceptEncoding)
    {
        if (!Microsoft.Net.Http.Headers.StringWithQualityHeaderValue.TryParseList(acceptEncoding, out var list)) return false;
        double? gzip = null, any = null;
        foreach (var e in list)
        {
            // An entry without a weight counts as 1, and of several gzip entries the highest
            // weight holds.
            var q = e.Quality ?? 1;
            if (e.Value.Equals("gzip", StringComparison.OrdinalIgnoreCase)) gzip = Math.Max(gzip ?? 0, q);
            else if (e.Value.Equals("*", StringComparison.Ordinal)) any = q;
        }
        // An explicit gzip entry outranks the wildcard: "gzip;q=0, *" gives 0 and refuses, "br,
        // *;q=0.5" gives 0.5 and accepts, and "br" alone gives 0 and refuses.
        return (gzip ?? any ?? 0) > 0;
    }

    // Reads at most limit bytes; the handler refuses a body that reached the limit.
    static async Task<byte[]> ReadLimited(Stream stream, int limit, CancellationToken cancel)
    {
        var buffer = new byte[Math.Min(limit, 16 * 1024)];
        using var collected = new MemoryStream();
        int n;
        // Each read asks for no more than what is left. With a limit of 20001 the first read takes
        // up to 16384 bytes, and after a full one the next takes at most 3617. A read of 0 means
        // the body has ended.
        while (collected.Length < limit && (n = await stream.ReadAsync(buffer.AsMemory(0, (int)Math.Min(buffer.Length, limit - collected.Length)), cancel).ConfigureAwait(false)) > 0)
            collected.Write(buffer, 0, n);
        return collected.ToArray();
    }

    /// <summary>
    /// Completes once the host shuts down, for instance on Ctrl+C; the store stays open until
    /// DisposeAsync.
    /// </summary>
    public Task WaitForShutdownAsync() => app.WaitForShutdownAsync();

    public async ValueTask DisposeAsync()
    {
        // Running requests get up to five seconds. An error while stopping is swallowed so that
        // the application, store and limits below are still released.
        try { await app.StopAsync(TimeSpan.FromSeconds(5)).ConfigureAwait(false); } catch (Exception) { }
        await app.DisposeAsync().ConfigureAwait(false);
        Store.Dispose();
        limits?.Dispose();
    }
}

/// <summary>Ready when the store answers a round trip.</summary>
sealed class StoreHealth(IGameStore store) : IHealthCheck
{
    /// <summary>
    /// A database error, invalid state or timeout becomes an unhealthy result with a fixed text,
    /// which leaves the database's own message out; cancellation is passed on.
    /// </summary>
    public async Task<HealthCheckResult> CheckHealthAsync(HealthCheckContext context, CancellationToken cancel = default)
    {
        try
        {
            await store.PingAsync(cancel).ConfigureAwait(false);
            return HealthCheckResult.Healthy();
        }
        catch (Exception e) when (e is System.Data.Common.DbException or InvalidOperationException or TimeoutException)
        {
            return HealthCheckResult.Unhealthy("store unreachable");
        }
    }
}

/// <summary>The listeners' certificate; none without TLS.</summary>
public sealed record TlsCertificate(System.Security.Cryptography.X509Certificates.X509Certificate2? Certificate);
