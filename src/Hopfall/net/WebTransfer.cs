using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using Hopfall.Protocol;

namespace Hopfall;

/// <summary>
/// One HTTP exchange running off the main thread; the frame-stepped routines poll <see cref="IsDone"/>
/// and read the outcome only after it.
/// </summary>
public sealed class WebTransfer
{
    // No proxy, no cookies, no automatic inflation: a gzip answer is inflated once, by the reader.
    static readonly HttpClient client = new(new SocketsHttpHandler
    {
        UseProxy = false,
        UseCookies = false,
        AutomaticDecompression = DecompressionMethods.None,
        ConnectTimeout = TimeSpan.FromSeconds(10),
        PooledConnectionIdleTimeout = TimeSpan.FromSeconds(20),
        SslOptions = new System.Net.Security.SslClientAuthenticationOptions { RemoteCertificateValidationCallback = (_, cert, _, errors) => TlsTrust.Validate(cert, errors) },
    })
    {
        // Past the layer's own 30 s the answer no longer counts; this only ends a transfer that hangs.
        Timeout = TimeSpan.FromSeconds(Net.OVER_TIME + 5),
        MaxResponseContentBufferSize = Frames.MaxInflated,
    };

    readonly Task task;
    public bool IsDone => task.IsCompleted;
    /// <summary>None on success; the transport's own text otherwise (no connection, HTTP status 400 or more).</summary>
    public string? Error { get; private set; }
    public byte[] Body { get; private set; } = [];
    /// <summary>The HTTP status of the answer; 0 when none came.</summary>
    public int StatusCode { get; private set; }
    /// <summary>Seconds the server asked to wait (Retry-After), when it did.</summary>
    public float? RetryAfterSeconds { get; private set; }
    /// <summary>The answer said Content-Encoding: gzip.</summary>
    public bool Gzipped { get; private set; }

    WebTransfer(string url, Func<Uri, HttpRequestMessage> build)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Error = "invalid address '" + url + "'";
            task = Task.CompletedTask;
            return;
        }
        task = Run(build(uri));
    }

    public static WebTransfer Post(string url, byte[] body) => new(url, uri =>
    {
        var content = new ByteArrayContent(body ?? []);
        content.Headers.ContentType = new MediaTypeHeaderValue("application/x-www-form-urlencoded");
        var request = new HttpRequestMessage(HttpMethod.Post, uri) { Content = content };
        request.Headers.TransferEncodingChunked = false;
        request.Headers.AcceptEncoding.Add(new StringWithQualityHeaderValue("gzip"));
        return request;
    });

    public static WebTransfer Get(string url) => new(url, uri => new HttpRequestMessage(HttpMethod.Get, uri));

    /// <summary>The body as ASCII text.</summary>
    public string Text => Encoding.ASCII.GetString(Body);

    async Task Run(HttpRequestMessage request)
    {
        try
        {
            using (request)
            using (var response = await client.SendAsync(request, HttpCompletionOption.ResponseContentRead).ConfigureAwait(false))
            {
                StatusCode = (int)response.StatusCode;
                if (StatusCode >= 400)
                {
                    var retry = response.Headers.RetryAfter;
                    if (retry?.Delta is { } delta) RetryAfterSeconds = (float)delta.TotalSeconds;
                    else if (retry?.Date is { } date) RetryAfterSeconds = (float)Math.Max(0, (date - DateTimeOffset.UtcNow).TotalSeconds);
                    Error = string.Format(CultureInfo.InvariantCulture, "HTTP/1.1 {0} {1}", (int)response.StatusCode, response.ReasonPhrase);
                    return;
                }
                Gzipped = response.Content.Headers.ContentEncoding.Any(e => string.Equals(e, "gzip", StringComparison.OrdinalIgnoreCase));
                Body = await response.Content.ReadAsByteArrayAsync().ConfigureAwait(false);
            }
        }
        catch (Exception e)
        {
            Error = e is TaskCanceledException ? "request timed out" : e.GetBaseException().Message;
        }
    }
}
