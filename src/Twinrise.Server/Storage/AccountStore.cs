/*
 * Maps rows of the accounts table to objects and holds the SQL that creates, reads and updates one
 * account at a time, keyed by account_id. The secret and the profile are read by separate queries
 * into separate types, so a profile read never carries the salt or hash. Updates run on the
 * caller's connection and transaction, and the caller decides when they commit. The started-match
 * totals kept here are the base from which EventStore measures what an event may count.
 */
using System.Data.Common;
using Twinrise.Shared.Energy;

namespace Twinrise.Server.Storage;

/// <summary>The stored secret of an account.</summary>
public sealed class StoredSecret
{
    public string SecretSalt { get; set; } = "";
    public string SecretHash { get; set; } = "";
}

/// <summary>The profile columns of an account.</summary>
public sealed class AccountRow
{
    public string AccountId { get; set; } = "";
    public string Username { get; set; } = "";
    public long Experience { get; set; }
    public int Energy { get; set; }
    /// <summary>
    /// The long form of the energy record's Stamp: GameClock.ToStamp writes it and
    /// GameClock.FromStamp reads it back, so both directions must change together.
    /// </summary>
    public long EnergyStamp { get; set; }
    public int LoginStreak { get; set; }
    /// <summary>
    /// Holds -1 from creation until UpdateLoginAsync first sets it, so code comparing days must
    /// expect that value.
    /// </summary>
    public int LastLoginDay { get; set; }
    /// <summary>
    /// Running totals raised by CountStartedMatchAsync. EventStore copies them when an event
    /// starts: with 40 copied and 43 here now, three matches have started since.
    /// </summary>
    public long StartedMatches { get; set; }
    public long StartedCoins { get; set; }
    public double StartedDistance { get; set; }

    public EnergyRecord EnergyRecord => new(Energy, Rules.GameClock.FromStamp(EnergyStamp));
}

/// <summary>SQL over the accounts table.</summary>
public static class AccountStore
{
    /// <summary>
    /// Each alias equals a property name of AccountRow, so a new profile column needs both a
    /// property there and an alias here.
    /// </summary>
    private const string ProfileColumns =
        "account_id AS AccountId, username AS Username, experience AS Experience, energy AS Energy, " +
        "energy_stamp AS EnergyStamp, login_streak AS LoginStreak, last_login_day AS LastLoginDay, " +
        "started_matches AS StartedMatches, started_coins AS StartedCoins, started_distance AS StartedDistance";

    /// <summary>Counts a started match and what its level lets the event counters grow by.</summary>
    public static Task CountStartedMatchAsync(DbConnection connection, DbTransaction transaction, string accountId, long coins, double distance) =>
        Sql.ExecuteAsync(connection, transaction,
            "UPDATE accounts SET started_matches = started_matches + 1, started_coins = started_coins + @coins, " +
            "started_distance = started_distance + @distance WHERE account_id = @accountId",
            new { accountId, coins, distance });

    public static Task<StoredSecret?> FindSecretAsync(DbConnection connection, string accountId, DbTransaction? transaction = null) =>
        Sql.SingleOrDefaultAsync<StoredSecret>(connection, transaction,
            "SELECT secret_salt AS SecretSalt, secret_hash AS SecretHash FROM accounts WHERE account_id = @accountId",
            new { accountId });

    /// <summary>Inserts a new account; false when another request created it first.</summary>
    public static async Task<bool> TryCreateAsync(DbConnection connection, DbTransaction transaction, string accountId,
        string salt, string hash, EnergyRecord energy, long createdAt)
    {
        // A conflict on account_id leaves the existing row, its secret included, untouched. The
        // new row starts with an empty username, no experience and no streak.
        var inserted = await Sql.ExecuteAsync(connection, transaction, """
            INSERT INTO accounts (account_id, username, secret_salt, secret_hash, experience, energy, energy_stamp, login_streak, last_login_day, created_at)
            VALUES (@accountId, '', @salt, @hash, 0, @energy, @stamp, 0, -1, @createdAt)
            ON CONFLICT (account_id) DO NOTHING
            """, new { accountId, salt, hash, energy = energy.Count, stamp = Rules.GameClock.ToStamp(energy.Stamp), createdAt });
        // One row means this call created the account; zero means the conflict clause skipped the
        // insert.
        return inserted == 1;
    }

    /// <summary>
    /// Throws for an unknown account, where FindSecretAsync returns null, so callers need no null
    /// check.
    /// </summary>
    public static async Task<AccountRow> GetAsync(DbConnection connection, string accountId, DbTransaction? transaction = null) =>
        await Sql.SingleOrDefaultAsync<AccountRow>(connection, transaction,
            $"SELECT {ProfileColumns} FROM accounts WHERE account_id = @accountId",
            new { accountId })
        ?? throw new InvalidOperationException("The account does not exist.");

    /// <summary>
    /// Stores the streak as given; the caller works it out from the previous last_login_day, which
    /// this overwrites.
    /// </summary>
    public static Task UpdateLoginAsync(DbConnection connection, DbTransaction transaction, string accountId, string username, int streak, int day) =>
        Sql.ExecuteAsync(connection, transaction,
            "UPDATE accounts SET username = @username, login_streak = @streak, last_login_day = @day WHERE account_id = @accountId",
            new { accountId, username, streak, day });

    /// <summary>
    /// Count and stamp are written in one statement because they form one record; changing one
    /// alone would pair it with the other's old value.
    /// </summary>
    public static Task UpdateEnergyAsync(DbConnection connection, DbTransaction transaction, string accountId, EnergyRecord energy) =>
        Sql.ExecuteAsync(connection, transaction,
            "UPDATE accounts SET energy = @energy, energy_stamp = @stamp WHERE account_id = @accountId",
            new { accountId, energy = energy.Count, stamp = Rules.GameClock.ToStamp(energy.Stamp) });

    /// <summary>Adds experience to the account's row; as a write's first statement it also locks the row.</summary>
    public static AccountRowUpdate AddExperience(string accountId, long experience) =>
        new("UPDATE accounts SET experience = experience + @experience WHERE account_id = @accountId", new { accountId, experience });
}
