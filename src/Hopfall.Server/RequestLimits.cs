/*
 * Decides whether a request or a registration may go ahead now, using one token bucket per key.
 * The constructor turns each pair of rate and burst into a limiter through Buckets, and the Allow
 * methods hand their limiter and key to Take, which spends one token or refuses at once. A limit
 * that is turned off is a null limiter, so Take and Dispose both have to accept null.
 */
using System.Threading.RateLimiting;

namespace Hopfall.Server;

/// <summary>Token buckets per client address and per account, shared by the HTTP and TCP transports.</summary>
public sealed class RequestLimits : IDisposable
{
    public PartitionedRateLimiter<string>? ByAddress { get; }
    readonly PartitionedRateLimiter<string>? byAccount;
    readonly PartitionedRateLimiter<string>? registrations;

    public RequestLimits(ServerOptions options)
    {
        ByAddress = Buckets(options.AddressRequestsPerSecond, options.AddressRequestBurst);
        byAccount = Buckets(options.AccountRequestsPerSecond, options.AccountRequestBurst);
        registrations = Buckets(options.AddressRegistrationsPerMinute / 60, options.AddressRegistrationBurst);
    }

    static PartitionedRateLimiter<string>? Buckets(double perSecond, int burst)
    {
        if (perSecond <= 0) return null;
        // Refill in steps of at least 100 ms so that low rates still come back one token at a time.
        var period = TimeSpan.FromSeconds(Math.Max(0.1, 1 / perSecond));
        // A rate of 100 a second gives 10 tokens each 0.1 s; 6 registrations a minute arrive here
        // as 0.1 a second and give 1 token each 10 s.
        var tokens = (int)Math.Max(1, Math.Round(perSecond * period.TotalSeconds));
        var bucket = new TokenBucketRateLimiterOptions
        {
            TokenLimit = Math.Max(1, burst),
            TokensPerPeriod = tokens,
            ReplenishmentPeriod = period,
            QueueLimit = 0,
            AutoReplenishment = true,
        };
        // Keys are compared ordinally, so two spellings of one address would get separate buckets.
        return PartitionedRateLimiter.Create<string, string>(key => RateLimitPartition.GetTokenBucketLimiter(key, _ => bucket), StringComparer.Ordinal);
    }

    public bool AllowAddress(string address) => Take(ByAddress, address);
    public bool AllowAccount(string account) => Take(byAccount, account);
    public bool AllowRegistration(string address) => Take(registrations, address);

    static bool Take(PartitionedRateLimiter<string>? limiter, string key)
    {
        if (limiter == null) return true;
        using var lease = limiter.AttemptAcquire(key);
        return lease.IsAcquired;
    }

    public void Dispose()
    {
        ByAddress?.Dispose();
        byAccount?.Dispose();
        registrations?.Dispose();
    }
}
