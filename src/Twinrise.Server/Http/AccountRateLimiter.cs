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
