using System.Data.Common;
using Dapper;
using Twinrise.Game.Economy;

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
    public long EnergyStamp { get; set; }
    public int LoginStreak { get; set; }
    public int LastLoginDay { get; set; }

    public EnergyRecord EnergyRecord => new(Energy, Rules.GameClock.FromStamp(EnergyStamp));
}

/// <summary>SQL over the accounts table.</summary>
public static class AccountStore
{
    private const string ProfileColumns =
        "account_id AS AccountId, username AS Username, experience AS Experience, energy AS Energy, " +
        "energy_stamp AS EnergyStamp, login_streak AS LoginStreak, last_login_day AS LastLoginDay";

    public static Task<StoredSecret?> FindSecretAsync(DbConnection connection, string accountId, DbTransaction? transaction = null) =>
        connection.QuerySingleOrDefaultAsync<StoredSecret>(
            "SELECT secret_salt AS SecretSalt, secret_hash AS SecretHash FROM accounts WHERE account_id = @accountId",
            new { accountId }, transaction);

    /// <summary>Inserts a new account; false when another request created it first.</summary>
    public static async Task<bool> TryCreateAsync(DbConnection connection, DbTransaction transaction, string accountId,
        string salt, string hash, EnergyRecord energy, long createdAt)
    {
        var inserted = await connection.ExecuteAsync(
            """
            INSERT INTO accounts (account_id, username, secret_salt, secret_hash, experience, energy, energy_stamp, login_streak, last_login_day, created_at)
            VALUES (@accountId, '', @salt, @hash, 0, @energy, @stamp, 0, -1, @createdAt)
            ON CONFLICT (account_id) DO NOTHING
            """,
            new { accountId, salt, hash, energy = energy.Count, stamp = Rules.GameClock.ToStamp(energy.Stamp), createdAt }, transaction);
        return inserted == 1;
    }

    public static Task<AccountRow> GetAsync(DbConnection connection, string accountId, DbTransaction? transaction = null) =>
        connection.QuerySingleAsync<AccountRow>($"SELECT {ProfileColumns} FROM accounts WHERE account_id = @accountId", new { accountId }, transaction);

    public static Task UpdateLoginAsync(DbConnection connection, DbTransaction transaction, string accountId, string username, int streak, int day) =>
        connection.ExecuteAsync(
            "UPDATE accounts SET username = @username, login_streak = @streak, last_login_day = @day WHERE account_id = @accountId",
            new { accountId, username, streak, day }, transaction);

    public static Task UpdateEnergyAsync(DbConnection connection, DbTransaction transaction, string accountId, EnergyRecord energy) =>
        connection.ExecuteAsync(
            "UPDATE accounts SET energy = @energy, energy_stamp = @stamp WHERE account_id = @accountId",
            new { accountId, energy = energy.Count, stamp = Rules.GameClock.ToStamp(energy.Stamp) }, transaction);

    public static Task AddExperienceAsync(DbConnection connection, DbTransaction transaction, string accountId, long experience) =>
        connection.ExecuteAsync(
            "UPDATE accounts SET experience = experience + @experience WHERE account_id = @accountId",
            new { accountId, experience }, transaction);
}
