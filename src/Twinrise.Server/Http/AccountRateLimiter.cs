using System.Threading.RateLimiting;
using Twinrise.Server.Hosting;

namespace Twinrise.Server.Http;

/// <summary>
/// A token bucket per account id. Each server process limits on its own, which bounds what one
/// account can make a process do without any shared state.
/// </summary>
public sealed class AccountRateLimiter : IDisposable
{
    private readonly PartitionedRateLimiter<string> _limiter;

    public AccountRateLimiter(RequestLimits limits)
    {
        var options = new TokenBucketRateLimiterOptions
        {
            TokenLimit = Math.Max(1, limits.Burst),
            TokensPerPeriod = Math.Max(1, limits.PermitsPerSecond),
            ReplenishmentPeriod = limits.ReplenishmentPeriod > TimeSpan.Zero ? limits.ReplenishmentPeriod : TimeSpan.FromSeconds(1),
            QueueLimit = 0,
            AutoReplenishment = true,
        };
        _limiter = PartitionedRateLimiter.Create<string, string>(account => RateLimitPartition.GetTokenBucketLimiter(account, _ => options));
    }

    public bool TryAcquire(string accountId)
    {
        using var lease = _limiter.AttemptAcquire(accountId);
        return lease.IsAcquired;
    }

    public void Dispose() => _limiter.Dispose();
}

/// <summary>
/// A token bucket per client address for creating accounts: an account costs nothing to make, so
/// without it one machine could mint accounts (and their starting holdings) without end.
/// </summary>
public sealed class NewAccountLimiter : IDisposable
{
    private readonly PartitionedRateLimiter<string> _limiter;

    public NewAccountLimiter(RequestLimits limits)
    {
        var options = new TokenBucketRateLimiterOptions
        {
            TokenLimit = Math.Max(1, limits.NewAccountsBurst),
            TokensPerPeriod = 1,
            ReplenishmentPeriod = limits.NewAccountPeriod,
            QueueLimit = 0,
            AutoReplenishment = true,
        };
        _limiter = PartitionedRateLimiter.Create<string, string>(address => RateLimitPartition.GetTokenBucketLimiter(address, _ => options));
    }

    public bool TryAcquire(string clientAddress)
    {
        using var lease = _limiter.AttemptAcquire(clientAddress);
        return lease.IsAcquired;
    }

    public void Dispose() => _limiter.Dispose();
}
