using System.Data.Common;
using Dapper;
using Microsoft.Data.Sqlite;

namespace Twinrise.Server.Storage;

/// <summary>
/// SQLite in one file: WAL so reads never wait for a write, a busy timeout so a second process
/// waits instead of failing, and every write in a BEGIN IMMEDIATE transaction so a booking reads
/// and changes a balance without another writer in between. Writers of this process also queue on
/// a gate in front of the file lock, which keeps their wait short and fair under load.
/// </summary>
public sealed class SqliteDatabase : Database
{
    private const int BusyTimeoutMilliseconds = 10_000;
    private readonly string _connectionString;
    private readonly SemaphoreSlim _writeGate = new(1, 1);

    public SqliteDatabase(string setting)
    {
        var builder = setting.Contains('=', StringComparison.Ordinal)
            ? new SqliteConnectionStringBuilder(setting)
            : new SqliteConnectionStringBuilder { DataSource = setting };
        builder.Mode = SqliteOpenMode.ReadWriteCreate;
        builder.Cache = SqliteCacheMode.Private;
        builder.Pooling = true;
        builder.DefaultTimeout = BusyTimeoutMilliseconds / 1000;
        FilePath = Path.GetFullPath(builder.DataSource);
        builder.DataSource = FilePath;
        _connectionString = builder.ToString();
    }

    public string FilePath { get; }

    public override DatabaseProvider Provider => DatabaseProvider.Sqlite;

    // BEGIN IMMEDIATE already gives each write transaction the whole file.
    protected override string? LockAccountSql => null;

    public override async Task<DbConnection> OpenAsync(CancellationToken ct)
    {
        var connection = new SqliteConnection(_connectionString);
        try
        {
            await connection.OpenAsync(ct);
            await using var pragma = connection.CreateCommand();
            pragma.CommandText = $"PRAGMA busy_timeout = {BusyTimeoutMilliseconds}; PRAGMA synchronous = NORMAL;";
            await pragma.ExecuteNonQueryAsync(ct);
            return connection;
        }
        catch
        {
            await connection.DisposeAsync();
            throw;
        }
    }

    public override async Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work, CancellationToken ct)
    {
        await _writeGate.WaitAsync(ct);
        try
        {
            await using var connection = (SqliteConnection)await OpenAsync(ct);
            // deferred: false starts the transaction with BEGIN IMMEDIATE, taking the write lock up front.
            await using var transaction = connection.BeginTransaction(deferred: false);
            var result = await work(connection, transaction);
            await transaction.CommitAsync(ct);
            return result;
        }
        finally
        {
            _writeGate.Release();
        }
    }

    public override async Task MigrateAsync(CancellationToken ct)
    {
        var directory = Path.GetDirectoryName(FilePath);
        if (!string.IsNullOrEmpty(directory))
        {
            Directory.CreateDirectory(directory);
        }
        await using (var connection = await OpenAsync(ct))
        {
            await connection.ExecuteAsync("PRAGMA journal_mode = WAL");
        }
        await WriteAsync(async (connection, transaction) =>
        {
            await Migrator.ApplyAsync(connection, transaction, "INTEGER PRIMARY KEY");
            return 0;
        }, ct);
    }

    public override ValueTask DisposeAsync()
    {
        _writeGate.Dispose();
        // Pooled handles keep the file open; release them so the folder can be removed.
        SqliteConnection.ClearAllPools();
        return base.DisposeAsync();
    }
}
