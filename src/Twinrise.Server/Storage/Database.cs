using System.Data.Common;

namespace Twinrise.Server.Storage;

/// <summary>Which database engine stores the accounts.</summary>
public enum DatabaseProvider
{
    Sqlite,
    PostgreSql,
}

/// <summary>
/// The storage layer: opens connections and runs units of work in transactions. The SQL the
/// rules run is the same for both providers; only the schema's identity columns and the way a
/// write transaction starts differ.
/// </summary>
public abstract class Database : IAsyncDisposable
{
    public abstract DatabaseProvider Provider { get; }

    /// <summary>Opens a connection for reads outside any transaction.</summary>
    public abstract Task<DbConnection> OpenAsync(CancellationToken ct);

    /// <summary>
    /// Runs <paramref name="work"/> in one write transaction that is committed when it returns and
    /// rolled back when it throws. Two writes of one account never interleave inside it.
    /// </summary>
    public abstract Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work, CancellationToken ct);

    /// <summary>
    /// Runs <paramref name="work"/> in one write transaction that first locks the account's row, so
    /// the reads and writes of two requests of one account never interleave, whatever the provider.
    /// </summary>
    public Task<T> WriteForAccountAsync<T>(string accountId, Func<DbConnection, DbTransaction, Task<T>> work, CancellationToken ct) =>
        TimedAsync(DatabaseOperation.Write, () => WriteAsync(async (connection, transaction) =>
        {
            if (LockAccountSql is { } sql)
            {
                await Sql.ExecuteAsync(connection, transaction, sql, new { accountId });
            }
            return await work(connection, transaction);
        }, ct));

    /// <summary>
    /// As <see cref="WriteForAccountAsync{T}(string, Func{DbConnection, DbTransaction, Task{T}}, CancellationToken)"/>,
    /// with <paramref name="firstUpdate"/>, an UPDATE of the account's own row, as the transaction's
    /// first statement: the update takes the row's lock itself, so the transaction spends no statement
    /// (on PostgreSQL no round trip) on a lock alone. An update that finds no account row locks
    /// nothing and fails the write.
    /// </summary>
    public Task<T> WriteForAccountAsync<T>(string accountId, AccountRowUpdate firstUpdate, Func<DbConnection, DbTransaction, Task<T>> work, CancellationToken ct) =>
        TimedAsync(DatabaseOperation.Write, () => WriteAsync(async (connection, transaction) =>
        {
            if (await Sql.ExecuteAsync(connection, transaction, firstUpdate.Sql, firstUpdate.Parameters) != 1)
            {
                throw new InvalidOperationException("The account " + accountId + " does not exist.");
            }
            return await work(connection, transaction);
        }, ct));

    /// <summary>Told how long each read and account write took (the server's metrics); none by default.</summary>
    public IDatabaseObserver? Observer { get; set; }

    /// <summary>Times <paramref name="work"/> for the observer, failed work included.</summary>
    protected async Task<T> TimedAsync<T>(DatabaseOperation operation, Func<Task<T>> work)
    {
        if (Observer is not { } observer)
        {
            return await work();
        }
        var start = System.Diagnostics.Stopwatch.GetTimestamp();
        try
        {
            var result = await work();
            observer.Observed(operation, System.Diagnostics.Stopwatch.GetElapsedTime(start), failed: false);
            return result;
        }
        catch (Exception e)
        {
            // A refusal of a rule rolls its transaction back by throwing; only the database's own faults are failures.
            observer.Observed(operation, System.Diagnostics.Stopwatch.GetElapsedTime(start), failed: e is DbException or TimeoutException);
            throw;
        }
    }

    /// <summary>The schema version the database is at (0 when it has none yet).</summary>
    public Task<int> SchemaVersionAsync(CancellationToken ct) => ReadAsync(Migrator.VersionAsync, ct);

    /// <summary>SQL that locks one account row until the transaction ends; null where every write transaction already excludes the others.</summary>
    protected abstract string? LockAccountSql { get; }

    /// <summary>Runs <paramref name="work"/> on an open connection without a transaction.</summary>
    public Task<T> ReadAsync<T>(Func<DbConnection, Task<T>> work, CancellationToken ct) =>
        TimedAsync(DatabaseOperation.Read, () => ReadCoreAsync(work, ct));

    /// <summary>How a provider runs a read: here on a connection of its own, opened and closed around the work.</summary>
    protected virtual async Task<T> ReadCoreAsync<T>(Func<DbConnection, Task<T>> work, CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct);
        return await work(connection);
    }

    /// <summary>Creates the schema or brings it to the current version.</summary>
    public abstract Task MigrateAsync(CancellationToken ct);

    public virtual ValueTask DisposeAsync()
    {
        GC.SuppressFinalize(this);
        return ValueTask.CompletedTask;
    }

    /// <summary>Opens the database a `--db` setting names: a PostgreSQL connection string or a SQLite file path.</summary>
    public static Database Open(string setting, WriteAheadLogLimits? sqliteLog = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(setting);
        return LooksLikePostgres(setting) ? new PostgresDatabase(setting) : new SqliteDatabase(setting, sqliteLog);
    }

    /// <summary>Connection strings of PostgreSQL name a host; anything else is taken as a SQLite file.</summary>
    public static bool LooksLikePostgres(string setting) =>
        setting.StartsWith("postgres://", StringComparison.OrdinalIgnoreCase) ||
        setting.StartsWith("postgresql://", StringComparison.OrdinalIgnoreCase) ||
        setting.Contains("Host=", StringComparison.OrdinalIgnoreCase) ||
        setting.Contains("Server=", StringComparison.OrdinalIgnoreCase);
}

/// <summary>An UPDATE of exactly one account's row (<c>WHERE account_id = @accountId</c>) and its parameters.</summary>
public sealed record AccountRowUpdate(string Sql, object Parameters);

/// <summary>What the database was asked to do, for the time it took.</summary>
public enum DatabaseOperation
{
    Read,
    Write,
}

/// <summary>Hears how long the database took for each unit of work.</summary>
public interface IDatabaseObserver
{
    void Observed(DatabaseOperation operation, TimeSpan elapsed, bool failed);
}
