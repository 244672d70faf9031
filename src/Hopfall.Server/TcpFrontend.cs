/*
 * Accepts TCP clients on one listener and answers each on its own task, so a slow client does not
 * hold up the accept loop. A connection must first pass Admit, which counts it in total and by
 * address; Release undoes both counts when Serve ends, however it ends. Serve optionally wraps the
 * stream in TLS, then reads a frame, has ActionHandler answer it and writes the answer before
 * reading the next. The counters are shared between the accept loop and the connection tasks, so
 * they change only through atomic operations.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Hopfall.Protocol;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Hopfall.Server;

/// <summary>
/// The framed TCP transport: each frame is one request body, answered with one framed packet. A bad
/// length or a client that stalls inside a frame or stays silent too long is dropped.
/// </summary>
public sealed class TcpFrontend : BackgroundService
{
    readonly ActionHandler handler;
    readonly ServerOptions options;
    readonly ILogger log;
    readonly TcpListener listener;
    readonly RequestLimits limits;
    /// <summary>
    /// Keyed by IP text without the port, so connections from one host count together. Release
    /// removes an entry that falls to zero, which keeps the map from growing with past clients.
    /// </summary>
    readonly ConcurrentDictionary<string, int> perAddress = new(StringComparer.Ordinal);
    int open;
    long connections;

    /// <summary>
    /// Null means connections are served without TLS.
    /// </summary>
    readonly System.Security.Cryptography.X509Certificates.X509Certificate2? certificate;

    public TcpFrontend(ActionHandler handler, ServerOptions options, ILoggerFactory logs, RequestLimits limits, TlsCertificate tls)
    {
        certificate = tls.Certificate;
        this.handler = handler;
        this.limits = limits;
        this.options = options;
        log = logs.CreateLogger("Hopfall.Server.Tcp");
        // Parse takes an IP literal only; a host name such as "localhost" throws here. The port is
        // not bound until StartAsync.
        listener = new TcpListener(IPAddress.Parse(options.Host), options.TcpPort);
    }

    public string Address { get; private set; } = "";

    public override Task StartAsync(CancellationToken cancellationToken)
    {
        listener.Start();
        // Read after Start because a configured port of 0 lets the system choose one, and only the
        // bound endpoint knows it. Address is therefore set before the accept loop begins.
        var end = (IPEndPoint)listener.LocalEndpoint;
        Address = options.Host + ":" + end.Port;
        return base.StartAsync(cancellationToken);
    }

    protected override async Task ExecuteAsync(CancellationToken stop)
    {
        try
        {
            while (!stop.IsCancellationRequested)
            {
                var client = await listener.AcceptTcpClientAsync(stop).ConfigureAwait(false);
                var address = (client.Client.RemoteEndPoint as IPEndPoint)?.Address.ToString() ?? "?";
                if (!Admit(address))
                {
                    handler.Refusals.Refused(address, "too many connections", "TCP connection over the limit");
                    // Linger on with zero seconds makes the close reset the connection at once
                    // instead of going through the usual TCP shutdown.
                    client.Client.LingerState = new LingerOption(true, 0);
                    client.Dispose();
                    continue;
                }
                Metrics.TcpOpened();
                // CancellationToken.None matters: with the stop token, a task cancelled before it
                // started would skip its finally, and the counts taken by Admit would stay raised.
                _ = Task.Run(async () =>
                {
                    try { await Serve(client, address, stop).ConfigureAwait(false); }
                    finally
                    {
                        Release(address);
                        Metrics.TcpClosed();
                    }
                }, CancellationToken.None);
            }
        }
        catch (OperationCanceledException) { }
        finally { listener.Stop(); }
    }

    bool Admit(string address)
    {
        // Counts first and compares after. With a limit of 100, the 101st connection raises the
        // count to 101, is refused and puts it back to 100; its address has not been counted yet.
        if (Interlocked.Increment(ref open) > options.MaxTcpConnections)
        {
            Interlocked.Decrement(ref open);
            return false;
        }
        if (perAddress.AddOrUpdate(address, 1, (_, n) => n + 1) > options.MaxTcpConnectionsPerAddress)
        {
            // Both counts are already raised here, so Release takes back both.
            Release(address);
            return false;
        }
        return true;
    }

    void Release(string address)
    {
        Interlocked.Decrement(ref open);
        // Removes the entry only if it still holds 0. If the accept loop has admitted the same
        // address in between, the value is 1 and the entry stays.
        if (perAddress.AddOrUpdate(address, 0, (_, n) => n - 1) <= 0) perAddress.TryRemove(new KeyValuePair<string, int>(address, 0));
    }

    async Task Serve(TcpClient client, string address, CancellationToken stop)
    {
        var peer = client.Client.RemoteEndPoint?.ToString() ?? "?";
        // Hexadecimal and counted from 1: the 26th connection is "1a", and its first handled frame
        // gets the id "t1a-1".
        var connection = Interlocked.Increment(ref connections).ToString("x", System.Globalization.CultureInfo.InvariantCulture);
        var frames = 0;
        using (client)
        {
            client.NoDelay = true;
            Stream stream = client.GetStream();
            try
            {
                if (certificate != null)
                {
                    // The handshake is held to the frame time, so a client that stalls in it is dropped too.
                    var tls = new System.Net.Security.SslStream(stream, leaveInnerStreamOpen: false);
                    using var handshake = CancellationTokenSource.CreateLinkedTokenSource(stop);
                    handshake.CancelAfter(TimeSpan.FromSeconds(options.FrameTimeoutSeconds));
                    await tls.AuthenticateAsServerAsync(new System.Net.Security.SslServerAuthenticationOptions { ServerCertificate = certificate }, handshake.Token).ConfigureAwait(false);
                    stream = tls;
                }
                while (!stop.IsCancellationRequested)
                {
                    byte[]? frame;
                    // The idle limit covers the wait for a frame; the frame limit its body once begun.
                    using (var idle = CancellationTokenSource.CreateLinkedTokenSource(stop))
                    {
                        // A fresh limit for each frame, so time spent handling and answering the
                        // previous one does not count as idle.
                        idle.CancelAfter(TimeSpan.FromSeconds(options.IdleTimeoutSeconds));
                        frame = await ReadFrame(stream, idle.Token).ConfigureAwait(false);
                    }
                    if (frame == null) return;
                    // The limit is checked after the whole frame is read, so a refused request
                    // leaves the stream in step and the connection open. Refused frames do not
                    // advance the frame number.
                    var answer = limits.AllowAddress(address) ? await handler.HandleAsync(frame, peer, "t" + connection + "-" + ++frames, stop).ConfigureAwait(false) : handler.TooMany(frame, peer);
                    if (options.AnswerDelaySeconds > 0) await Task.Delay(TimeSpan.FromSeconds(options.AnswerDelaySeconds), stop).ConfigureAwait(false);
                    // Compresses before framing, so the frame wraps the compressed bytes. A
                    // threshold of 0 turns compression off.
                    if (options.TcpGzipMinBytes > 0 && answer.Length >= options.TcpGzipMinBytes) answer = Frames.Gzip(answer);
                    await stream.WriteAsync(Frames.Frame(answer), stop).ConfigureAwait(false);
                }
            }
            catch (InvalidDataException e)
            {
                // The stream is out of step: one error answer, then the connection goes.
                handler.Refusals.Refused(address, "bad frame", e.Message);
                var refusal = AnswerPacket.Build(new AnswerHead(ServerCodes.TooLarge, 0, e.Message, 0, ""), []);
                // The connection closes either way, so a failure to deliver this last answer is
                // ignored.
                try { await stream.WriteAsync(Frames.Frame(refusal), stop).ConfigureAwait(false); } catch (Exception) { }
            }
            catch (OperationCanceledException) when (!stop.IsCancellationRequested)
            {
                // The handshake, idle and frame limits all end here; a cancellation caused by
                // shutdown goes to the last catch, which then logs nothing.
                handler.Refusals.Refused(address, "timed out", "TCP client dropped");
            }
            catch (System.Security.Authentication.AuthenticationException e)
            {
                handler.Refusals.Refused(address, "tls handshake", e.Message);
            }
            catch (Exception e) when (e is IOException or SocketException or EndOfStreamException or OperationCanceledException)
            {
                if (!stop.IsCancellationRequested) log.LogInformation("closed {Peer}: {Reason}", peer, e.Message);
            }
        }
    }

    /// <summary>
    /// Returns null when the client closes between frames. The first byte is read alone under the
    /// idle token; only its arrival starts the frame limit, so a frame begun just before the idle
    /// limit still gets its full time.
    /// </summary>
    async Task<byte[]?> ReadFrame(Stream stream, CancellationToken idle)
    {
        var first = new byte[1];
        if (await stream.ReadAsync(first, idle).ConfigureAwait(false) == 0) return null;
        using var frameLimit = new CancellationTokenSource(TimeSpan.FromSeconds(options.FrameTimeoutSeconds));
        return await Frames.ReadAsync(new PrefixedStream(first, stream), options.MaxMessageBytes, frameLimit.Token).ConfigureAwait(false);
    }

    /// <summary>Replays bytes already read before the stream's own.</summary>
    sealed class PrefixedStream(byte[] prefix, Stream inner) : Stream
    {
        int pos;
        public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancel = default)
        {
            if (pos < prefix.Length)
            {
                // May return less than asked: a 4-byte buffer gets just the 1 prefix byte on the
                // first call, and the inner stream supplies the rest on later calls.
                var n = Math.Min(buffer.Length, prefix.Length - pos);
                prefix.AsMemory(pos, n).CopyTo(buffer);
                pos += n;
                return n;
            }
            return await inner.ReadAsync(buffer, cancel).ConfigureAwait(false);
        }
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
