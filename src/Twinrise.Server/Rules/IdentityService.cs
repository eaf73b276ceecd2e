using Microsoft.Extensions.Caching.Memory;
using Twinrise.Shared.Energy;
using Twinrise.Shared.Protocol;
using Twinrise.Shared.Catalog;
using Twinrise.Server.Http;
using Twinrise.Server.Identity;
using Twinrise.Server.Storage;

namespace Twinrise.Server.Rules;

/// <summary>
/// Binds an account id to the secret of the installation that first used it, and refuses every
/// later request that does not carry the same secret.
/// <para>
/// A bound secret never changes, so the stored salt and hash of recently seen accounts are kept in
/// memory and a request of a known account checks its secret without a database read. Every
/// request is still checked; only the lookup is saved. Several processes sharing one database
/// agree, since no process can rebind an account.
/// </para>
/// </summary>
public sealed class IdentityService(Database database, IServerCatalog catalog, GameClock clock, NewAccountLimiter newAccounts) : IDisposable
{
    /// <summary>How many accounts' stored secrets are kept in memory (about 200 bytes each).</summary>
    public const int KeptSecrets = 200_000;

    private readonly MemoryCache _secrets = new(new MemoryCacheOptions { SizeLimit = KeptSecrets });

    /// <summary>The secret of an "Authorization: Bearer" header value, or null when it is missing or malformed.</summary>
    public static string? ReadBearer(string? header)
    {
        const string prefix = AccountSecret.Scheme + " ";
        if (header is null || !header.StartsWith(prefix, StringComparison.OrdinalIgnoreCase))
        {
            return null;
        }
        var secret = header[prefix.Length..];
        return AccountSecret.IsWellFormed(secret) ? secret : null;
    }

    /// <summary>Checks the secret of an existing account, or creates the account when the client's address may still make one.</summary>
    public async Task AuthenticateAsync(string accountId, string? secret, string clientAddress, CancellationToken ct)
    {
        if (secret is null)
        {
            throw new PageRefusal(ResponseStatus.Unauthorized, "missing or malformed account secret");
        }
        if (!_secrets.TryGetValue(accountId, out StoredSecret? stored) || stored is null)
        {
            stored = await database.ReadAsync(c => AccountStore.FindSecretAsync(c, accountId), ct);
            if (stored is null)
            {
                if (!await newAccounts.TryAcquireAsync(clientAddress, ct))
                {
                    throw new PageRefusal(ResponseStatus.TooManyRequests, "too many new accounts from this address");
                }
                stored = await CreateAsync(accountId, secret, ct);
            }
            _secrets.Set(accountId, stored, new MemoryCacheEntryOptions { Size = 1 });
        }
        if (!SecretHasher.Verify(secret, stored.SecretSalt, stored.SecretHash))
        {
            throw new PageRefusal(ResponseStatus.Unauthorized, "wrong account secret");
        }
    }

    private Task<StoredSecret> CreateAsync(string accountId, string secret, CancellationToken ct) =>
        // The account row does not exist yet, so there is nothing to lock; its primary key settles a race.
        database.WriteForAccountAsync(accountId, async (connection, transaction) =>
        {
            var (salt, hash) = SecretHasher.Create(secret);
            var energy = EnergyRules.Fresh(clock.ReferenceNow, catalog.Energy);
            if (await AccountStore.TryCreateAsync(connection, transaction, accountId, salt, hash, energy, clock.UnixSeconds))
            {
                foreach (var holding in catalog.StartingHoldings)
                {
                    await HoldingStore.AddAsync(connection, transaction, accountId, holding.Kind, holding.ItemId, holding.Amount);
                }
                return new StoredSecret { SecretSalt = salt, SecretHash = hash };
            }
            // Another request created the account first; its secret decides.
            return (await AccountStore.FindSecretAsync(connection, accountId, transaction))!;
        }, ct);

    public void Dispose() => _secrets.Dispose();
}
