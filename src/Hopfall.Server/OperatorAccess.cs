using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.DataProtection;
using Microsoft.AspNetCore.Http;

namespace Hopfall.Server;

/// <summary>
/// Who may see the operators' pages: the operator key (compared in constant time, never logged), once given
/// traded for a signed cookie that expires and that a new key voids. An address that keeps giving wrong
/// keys waits longer and longer before it may try again.
/// </summary>
public sealed class OperatorAccess
{
    public const string CookieName = "hopfall_operator";
    /// <summary>Wrong keys an address may give before it has to wait.</summary>
    public const int FreeMisses = 5;
    static readonly TimeSpan CookieLifetime = TimeSpan.FromHours(12);
    static readonly TimeSpan LongestWait = TimeSpan.FromMinutes(5);
    static readonly TimeSpan Forget = TimeSpan.FromHours(1);

    readonly ServerOptions options;
    readonly ITimeLimitedDataProtector protector;
    readonly TimeProvider time;
    readonly string keyMark;
    readonly ConcurrentDictionary<string, Misses> misses = new(StringComparer.Ordinal);

    sealed class Misses
    {
        public int Count;
        public DateTimeOffset Last;
        public DateTimeOffset WaitUntil;
    }

    public OperatorAccess(ServerOptions options, IDataProtectionProvider protection, TimeProvider time)
    {
        this.options = options;
        this.time = time;
        protector = protection.CreateProtector("Hopfall.Server.OperatorCookie").ToTimeLimitedDataProtector();
        // The cookie names the key it was issued under by a digest, so changing the key ends every visit.
        keyMark = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes("hopfall-operator\n" + options.OperatorKey)), 0, 16);
    }

    public enum Verdict { Open, Shut, Wait }

    /// <summary>Whether the request may see the page; gives a cookie when the key came with it and asked for one.</summary>
    public Verdict Check(HttpContext context, bool giveCookie)
    {
        if (options.OperatorKey.Length == 0) return Verdict.Shut;
        var address = context.Connection.RemoteIpAddress?.ToString() ?? "?";
        var now = time.GetUtcNow();
        if (misses.TryGetValue(address, out var m))
            lock (m)
                if (now < m.WaitUntil) return Verdict.Wait;

        var key = context.Request.Headers["X-Operator-Key"].ToString();
        var auth = context.Request.Headers.Authorization.ToString();
        if (key.Length == 0 && auth.StartsWith("Bearer ", StringComparison.Ordinal)) key = auth[7..];
        if (key.Length == 0) key = context.Request.Query["key"].ToString();
        bool ok;
        if (key.Length > 0)
        {
            ok = SameSecret(key, options.OperatorKey);
            if (ok && giveCookie)
                context.Response.Cookies.Append(CookieName, protector.Protect(keyMark, CookieLifetime),
                    new CookieOptions { HttpOnly = true, SameSite = SameSiteMode.Strict, Path = "/", MaxAge = CookieLifetime, Secure = context.Request.IsHttps });
        }
        else
        {
            var cookie = context.Request.Cookies[CookieName];
            if (string.IsNullOrEmpty(cookie)) return Verdict.Shut;
            ok = CookieValid(cookie);
        }
        if (ok)
        {
            misses.TryRemove(address, out _);
            return Verdict.Open;
        }
        Missed(address, now);
        return Verdict.Shut;
    }

    bool CookieValid(string cookie)
    {
        try { return protector.Unprotect(cookie, out var expires) == keyMark && expires > time.GetUtcNow(); }
        catch (CryptographicException) { return false; }
    }

    void Missed(string address, DateTimeOffset now)
    {
        var m = misses.GetOrAdd(address, _ => new Misses());
        lock (m)
        {
            if (now - m.Last > Forget) m.Count = 0;
            m.Last = now;
            m.Count++;
            if (m.Count >= FreeMisses)
            {
                // 1 s after the fifth miss, doubling with each further one, at most five minutes.
                var wait = TimeSpan.FromSeconds(Math.Min(LongestWait.TotalSeconds, Math.Pow(2, Math.Min(20, m.Count - FreeMisses))));
                m.WaitUntil = now + wait;
            }
        }
        if (misses.Count > 10000)
            foreach (var (a, old) in misses)
                if (now - old.Last > Forget) misses.TryRemove(a, out _);
    }

    static bool SameSecret(string a, string b) =>
        CryptographicOperations.FixedTimeEquals(SHA256.HashData(Encoding.UTF8.GetBytes(a)), SHA256.HashData(Encoding.UTF8.GetBytes(b)));

    /// <summary>The answer of a request that may not see the page; true when it was refused.</summary>
    public static async Task<bool> RefuseAsync(HttpContext context, Verdict verdict)
    {
        if (verdict == Verdict.Open) return false;
        var response = context.Response;
        response.Headers.CacheControl = "no-store";
        if (verdict == Verdict.Wait)
        {
            response.StatusCode = StatusCodes.Status429TooManyRequests;
            response.Headers.RetryAfter = "60";
            await response.WriteAsync("too many wrong keys; try again later\n").ConfigureAwait(false);
        }
        else
        {
            response.StatusCode = StatusCodes.Status401Unauthorized;
            await response.WriteAsync("operator key required\n").ConfigureAwait(false);
        }
        return true;
    }
}
