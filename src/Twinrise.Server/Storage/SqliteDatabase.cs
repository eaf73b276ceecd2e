using System.Collections.Concurrent;
using System.Data.Common;
using System.Threading.Channels;
using Dapper;
using Microsoft.Data.Sqlite;

namespace Twinrise.Server.Storage;

/// <summary>How large the SQLite write-ahead log may grow.</summary>
public sealed record WriteAheadLogLimits
{
    /// <summary>
    /// Above this the writer truncates the log between two commits, waiting a few milliseconds at most
    /// for the readers of the old log. A passive checkpoint never restarts the log while reads keep
    /// overlapping, so under load it would grow without end.
    /// </summary>
    public long TruncateAboveBytes { get; init; } = 64 * 1024 * 1024;

    /// <summary>Above this the writer waits for the readers as long as it takes, should the short waits keep failing.</summary>
    public long MaxBytes { get; init; } = 256 * 1024 * 1024;
}

/// <summary>Counts of the SQLite writer: commits, the writes they held, and the pages (log frames) they wrote.</summary>
public readonly record struct WriterTotals(long Commits, long Writes, long LogFrames)
{
    /// <summary>Per write since <paramref name="before"/>: writes per commit and log frames per write.</summary>
    public string Since(WriterTotals before)
    {
        var (commits, writes, frames) = (Commits - before.Commits, Writes - before.Writes, LogFrames - before.LogFrames);
        return commits == 0 ? "no commits"
            : string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"{(double)writes / commits:F1} writes per commit, {(double)frames / Math.Max(1, writes):F2} log frames per write ({(double)frames / commits:F1} per commit)");
    }
}

/// <summary>
/// SQLite in one file: WAL so reads never wait for a write, a busy timeout so a second process
/// waits instead of failing, and every write in a BEGIN IMMEDIATE transaction so a booking reads
/// and changes a balance with no other writer in between.
/// <para>
/// SQLite has one writer at a time, so this process writes through a single writer loop. The
/// loop commits the writes that queued up while the previous commit ran together (group commit):
/// each write still runs alone inside its own savepoint, so a refused booking rolls back only its
/// own changes, and no caller hears of success before the commit that holds its write.
/// Checkpoints (copying the WAL back into the database file, with its fsyncs) run on a background
/// connection instead of inside a commit, so a commit only appends to the WAL. The log is kept
/// within <see cref="WriteAheadLogLimits"/>, and disposing folds it back into the file.
/// </para>
/// <para>
/// Reads run on connections this class keeps open between requests, set up once and keeping their
/// prepared statements, so a read costs its statements only. An idle connection holds no snapshot
/// of the log, so it never holds back a checkpoint.
/// </para>
/// </summary>
public sealed class SqliteDatabase : Database
{
    private const int BusyTimeoutMilliseconds = 10_000;
    private const int ShortReaderWaitMilliseconds = 5;
    private const int MaxWritesPerCommit = 128;
    private const int SqliteConfigMemoryStatus = 9; // SQLITE_CONFIG_MEMSTATUS
    private const int SqliteStatusCacheWrite = 9; // SQLITE_DBSTATUS_CACHE_WRITE: pages written to the log
    private static readonly int MaxReaders = Math.Max(8, 2 * Environment.ProcessorCount);
    private static readonly TimeSpan CheckpointInterval = TimeSpan.FromMilliseconds(250);
    private readonly string _connectionString;
    private readonly WriteAheadLogLimits _logLimits;
    private readonly Channel<PendingWrite> _writes = Channel.CreateUnbounded<PendingWrite>(new UnboundedChannelOptions { SingleReader = true });
    private readonly Task _writerLoop;
    private readonly CancellationTokenSource _stopping = new();
    private Task _checkpointLoop = Task.CompletedTask;
    private readonly ConcurrentBag<SqliteConnection> _idleReaders = [];
    private readonly SemaphoreSlim _readerSlots = new(MaxReaders, MaxReaders);
    private volatile bool _disposed;
    private long _commits;
    private readonly SemaphoreSlim _checkpointNow = new(0, 1);
    private long _passiveCheckpointFrom;
    private long _restartAskedAt = -1; // the writer's own: the commit after which the log passed its limit
    private long _committedWrites;
    private long _logFrames;

    static SqliteDatabase()
    {
        // SQLite counts every allocation under one process-wide lock unless told not to: with many
        // readers at once they queue on it. Only possible before the library's first use; should
        // something else have used it already, the counting simply stays on.
        SQLitePCL.Batteries_V2.Init();
        SQLitePCL.raw.sqlite3_config(SqliteConfigMemoryStatus, 0);
    }

    public SqliteDatabase(string setting, WriteAheadLogLimits? logLimits = null)
    {
        _logLimits = logLimits ?? new WriteAheadLogLimits();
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
        // The writer has a thread of its own: on the thread pool, every batch would first wait in
        // the queue behind the continuations of all the requests in flight.
        var writerDone = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        _writerLoop = writerDone.Task;
        new Thread(() =>
        {
            try
            {
                WriteLoop();
                writerDone.SetResult();
            }
            catch (Exception e)
            {
                // Never expected (each batch handles its own faults), but disposing must not wait forever.
                writerDone.SetException(e);
            }
        })
        { IsBackground = true, Name = "SQLite writer" }.Start();
    }

    public string FilePath { get; }

    /// <summary>The write-ahead log beside the file; it exists while connections are open.</summary>
    public string LogPath => FilePath + "-wal";

    private long LogBytes
    {
        get
        {
            try
            {
                var log = new FileInfo(LogPath);
                return log.Exists ? log.Length : 0;
            }
            catch (IOException)
            {
                return 0;
            }
        }
    }

    public override DatabaseProvider Provider => DatabaseProvider.Sqlite;

    /// <summary>What the writer has committed so far, for the load bench's cost per report.</summary>
    public WriterTotals Totals => new(Interlocked.Read(ref _commits), Interlocked.Read(ref _committedWrites), Interlocked.Read(ref _logFrames));

    // BEGIN IMMEDIATE and the single writer loop already give each write the whole file.
    protected override string? LockAccountSql => null;

    /// <summary>Opens a pooled connection for reads; in WAL mode readers never wait for the writer.</summary>
    public override async Task<DbConnection> OpenAsync(CancellationToken ct)
    {
        var connection = new SqliteConnection(_connectionString);
        try
        {
            await connection.OpenAsync(ct);
            await using var pragma = connection.CreateCommand();
            // No memory map: in WAL mode a connection drops its whole map whenever another one has
            // committed, so under a stream of reports every read began with an unmap (a TLB flush on
            // every core of the process) and a page fault for each page it touched again. Without the
            // map a page outside the connection's own cache is a read from the file; 32 MiB (a cache
            // fills only as far as the pages it reads) kept a ranking at a million stored matches
            // within 1.2 times the one at ten thousand, where 8 MiB took 1.3 times.
            pragma.CommandText = "PRAGMA mmap_size = 0; PRAGMA cache_size = -32768";
            await pragma.ExecuteNonQueryAsync(ct);
            return connection;
        }
        catch
        {
            await connection.DisposeAsync();
            throw;
        }
    }

    /// <summary>
    /// Runs a read on one of the kept reader connections. At most <see cref="MaxReaders"/> reads run
    /// at once; more would only queue inside SQLite, and every extra connection would prepare its
    /// statements anew.
    /// </summary>
    protected override async Task<T> ReadCoreAsync<T>(Func<DbConnection, Task<T>> work, CancellationToken ct)
    {
        await _readerSlots.WaitAsync(ct);
        try
        {
            if (!_idleReaders.TryTake(out var connection))
            {
                connection = (SqliteConnection)await OpenAsync(ct);
                Sql.KeepPreparedStatements(connection);
            }
            T result;
            try
            {
                result = await work(connection);
            }
            catch
            {
                // Whatever went wrong may have left the connection unusable: it is not kept.
                await connection.DisposeAsync();
                throw;
            }
            _idleReaders.Add(connection);
            if (_disposed)
            {
                await CloseIdleReadersAsync();
            }
            return result;
        }
        finally
        {
            _readerSlots.Release();
        }
    }

    private async Task CloseIdleReadersAsync()
    {
        while (_idleReaders.TryTake(out var idle))
        {
            await idle.DisposeAsync();
        }
    }

    public override async Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work, CancellationToken ct)
    {
        var pending = new PendingWrite(async (connection, transaction) => await work(connection, transaction), ct);
        if (!_writes.Writer.TryWrite(pending))
        {
            throw new ObjectDisposedException(nameof(SqliteDatabase));
        }
        return (T)(await pending.Completion.Task)!;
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
        _checkpointLoop = Task.Run(CheckpointLoopAsync, CancellationToken.None);
    }

    public override async ValueTask DisposeAsync()
    {
        _writes.Writer.TryComplete();
        await _writerLoop;
        await _stopping.CancelAsync();
        await _checkpointLoop;
        _stopping.Dispose();
        _checkpointNow.Dispose();
        _disposed = true;
        await CloseIdleReadersAsync();
        // Pooled handles keep the file open; release them so the folder can be removed. Only this file's pool:
        // clearing every pool would close handles that another database of the process is opening right now.
        using (var own = new SqliteConnection(_connectionString))
        {
            SqliteConnection.ClearPool(own);
        }
        await base.DisposeAsync();
    }

    /// <summary>
    /// The writer loop. It blocks its own thread while it waits and while a batch runs: the work of
    /// a write runs its SQL synchronously (SQLite has no asynchronous I/O), so nothing is lost.
    /// </summary>
    private void WriteLoop()
    {
        SqliteConnection? connection = null;
        var batch = new List<PendingWrite>(MaxWritesPerCommit);
        while (WaitForWrites())
        {
            while (batch.Count < MaxWritesPerCommit && _writes.Reader.TryRead(out var pending))
            {
                if (pending.Cancellation.IsCancellationRequested)
                {
                    pending.Completion.TrySetCanceled(pending.Cancellation);
                }
                else
                {
                    batch.Add(pending);
                }
            }
            if (batch.Count == 0)
            {
                continue;
            }
            try
            {
                connection ??= OpenWriterAsync().GetAwaiter().GetResult();
                CommitBatchAsync(connection, batch).GetAwaiter().GetResult();
                KeepLogWithinLimits(connection);
            }
            catch (Exception e)
            {
                // The commit itself failed: none of the batch is stored. The connection may be
                // unusable after an engine error, so the next batch starts on a fresh one.
                foreach (var pending in batch)
                {
                    pending.Completion.TrySetException(e);
                }
                if (connection is not null)
                {
                    connection.Dispose();
                    connection = null;
                }
            }
            batch.Clear();
        }
        if (connection is not null)
        {
            connection.Dispose();
        }
    }

    private bool WaitForWrites()
    {
        var wait = _writes.Reader.WaitToReadAsync();
        return wait.IsCompletedSuccessfully ? wait.Result : wait.AsTask().GetAwaiter().GetResult();
    }

    private async Task<SqliteConnection> OpenWriterAsync()
    {
        var connection = (SqliteConnection)await OpenAsync(CancellationToken.None);
        // A large page cache keeps the hot index pages of every table in memory; copying the log into
        // the file is the background loop's job, starting it over the writer's own (TruncateLog).
        await connection.ExecuteAsync(
            $"PRAGMA busy_timeout = {BusyTimeoutMilliseconds}; PRAGMA synchronous = NORMAL; PRAGMA cache_size = -131072; PRAGMA wal_autocheckpoint = 0; PRAGMA journal_size_limit = 67108864;");
        Sql.KeepPreparedStatements(connection);
        return connection;
    }

    /// <summary>
    /// Between two commits, starts the log over once it has passed its limit. A restart copies into the file
    /// what the passive checkpoints have not copied yet and syncs the log and the file while every write waits
    /// (40 to 85 ms when it came up to 250 ms after the last passive checkpoint, under a stream of reports), so
    /// the writer first asks for a passive checkpoint at once and restarts after it: little is left to copy and
    /// sync. Above the larger limit it restarts at once and waits for the readers as long as they take.
    /// </summary>
    private void KeepLogWithinLimits(SqliteConnection connection)
    {
        var log = LogBytes;
        if (log > _logLimits.MaxBytes)
        {
            TruncateLog(connection, BusyTimeoutMilliseconds);
            _restartAskedAt = -1;
        }
        else if (log <= _logLimits.TruncateAboveBytes)
        {
            _restartAskedAt = -1;
        }
        else if (_restartAskedAt < 0)
        {
            _restartAskedAt = Interlocked.Read(ref _commits);
            WakeCheckpointer();
        }
        else if (Interlocked.Read(ref _passiveCheckpointFrom) >= _restartAskedAt)
        {
            // A moment's wait for the readers of the old log; should they hold on, the log passes its
            // limit again after the next commit, which asks for another checkpoint first.
            TruncateLog(connection, ShortReaderWaitMilliseconds);
            _restartAskedAt = -1;
        }
    }

    private void WakeCheckpointer()
    {
        try
        {
            _checkpointNow.Release();
        }
        catch (SemaphoreFullException)
        {
            // Already asked.
        }
    }

    private async Task CheckpointLoopAsync()
    {
        var checkpointed = 0L;
        try
        {
            while (true)
            {
                // Every interval, or at once when the writer wants to start the log over.
                await _checkpointNow.WaitAsync(CheckpointInterval, _stopping.Token);
                var commits = Interlocked.Read(ref _commits);
                if (commits != checkpointed)
                {
                    // A passive checkpoint neither waits for readers nor holds up the writer.
                    if (await CheckpointAsync("PASSIVE"))
                    {
                        Interlocked.Exchange(ref _passiveCheckpointFrom, commits);
                    }
                    checkpointed = commits;
                }
            }
        }
        catch (OperationCanceledException)
        {
            // Stopping: leave the file whole, without a WAL to replay.
        }
        await CheckpointAsync("TRUNCATE");
    }

    private async Task<bool> CheckpointAsync(string mode)
    {
        try
        {
            await using var connection = await OpenAsync(CancellationToken.None);
            await connection.ExecuteAsync($"PRAGMA busy_timeout = {BusyTimeoutMilliseconds}; PRAGMA wal_checkpoint({mode})");
            return true;
        }
        catch (SqliteException)
        {
            // A busy checkpoint is simply retried on the next tick.
            return false;
        }
    }

    private static void TruncateLog(SqliteConnection writer, int readerWaitMilliseconds)
    {
        try
        {
            writer.Execute($"PRAGMA busy_timeout = {readerWaitMilliseconds}; PRAGMA wal_checkpoint(RESTART)");
        }
        catch (SqliteException)
        {
            // Readers held on past the wait; the next commit tries again.
        }
        finally
        {
            writer.Execute($"PRAGMA busy_timeout = {BusyTimeoutMilliseconds}");
        }
    }

    private async Task CommitBatchAsync(SqliteConnection connection, List<PendingWrite> batch)
    {
        var outcomes = new (object? Result, Exception? Error)[batch.Count];
        // deferred: false starts the transaction with BEGIN IMMEDIATE, taking the write lock up front.
        await using (var transaction = connection.BeginTransaction(deferred: false))
        {
            for (var i = 0; i < batch.Count; i++)
            {
                await Sql.ExecuteAsync(connection, transaction, "SAVEPOINT write");
                try
                {
                    outcomes[i] = (await batch[i].Work(connection, transaction), null);
                    await Sql.ExecuteAsync(connection, transaction, "RELEASE write");
                }
                catch (Exception e)
                {
                    await Sql.ExecuteAsync(connection, transaction, "ROLLBACK TO write");
                    await Sql.ExecuteAsync(connection, transaction, "RELEASE write");
                    outcomes[i] = (null, e);
                }
            }
            await transaction.CommitAsync();
        }
        Interlocked.Increment(ref _commits);
        Interlocked.Add(ref _committedWrites, batch.Count);
        // The pages this commit appended to the log (and resets the count for the next one).
        SQLitePCL.raw.sqlite3_db_status(connection.Handle, SqliteStatusCacheWrite, out var frames, out _, 1);
        Interlocked.Add(ref _logFrames, frames);
        // The callers hear of the commit from one pool thread, so the writer wakes one thread per
        // batch instead of one per write, and goes straight on with the next batch.
        ThreadPool.UnsafeQueueUserWorkItem(static answer => answer.Send(), new Answers([.. batch], outcomes), preferLocal: false);
    }

    /// <summary>The outcomes of a committed batch, told to their callers.</summary>
    private sealed class Answers(PendingWrite[] writes, (object? Result, Exception? Error)[] outcomes)
    {
        public void Send()
        {
            for (var i = 0; i < writes.Length; i++)
            {
                if (outcomes[i].Error is { } error)
                {
                    writes[i].Completion.TrySetException(error);
                }
                else
                {
                    writes[i].Completion.TrySetResult(outcomes[i].Result);
                }
            }
        }
    }

    private sealed class PendingWrite(Func<DbConnection, DbTransaction, Task<object?>> work, CancellationToken cancellation)
    {
        public Func<DbConnection, DbTransaction, Task<object?>> Work { get; } = work;

        public CancellationToken Cancellation { get; } = cancellation;

        public TaskCompletionSource<object?> Completion { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }
}
