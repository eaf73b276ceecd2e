using Twinrise.Server.Hosting;

namespace Twinrise.Server.Http;

/// <summary>
/// A token bucket per account id: what one account can make the servers do, whichever process
/// answers it (the buckets are shared when the database is).
/// </summary>
public sealed class AccountRateLimiter(IRequestBuckets buckets, RequestLimits limits)
{
    private readonly BucketRule _rule = new("account:", limits.Burst, limits.PermitsPerSecond,
        limits.ReplenishmentPeriod > TimeSpan.Zero ? limits.ReplenishmentPeriod : TimeSpan.FromSeconds(1));

    public ValueTask<bool> TryAcquireAsync(string accountId, CancellationToken ct) => buckets.TryTakeAsync(_rule, accountId, ct);

    /// <summary>The account's token for a page's own statement to take; null where the buckets are not in the database.</summary>
    public BucketTake? InStatement(string accountId) => buckets.InStatement(_rule, accountId);
}

/// <summary>
/// A token bucket per client address for creating accounts: an account costs nothing to make, so
/// without it one machine could mint accounts (and their starting holdings) without end.
/// </summary>
public sealed class NewAccountLimiter(IRequestBuckets buckets, RequestLimits limits)
{
    private readonly BucketRule _rule = new("address:", limits.NewAccountsBurst, 1, limits.NewAccountPeriod);

    public ValueTask<bool> TryAcquireAsync(string clientAddress, CancellationToken ct) => buckets.TryTakeAsync(_rule, clientAddress, ct);
}
