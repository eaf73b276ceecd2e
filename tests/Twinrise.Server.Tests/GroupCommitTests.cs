/*
 * Drives the SQLite writer through Database.WriteAsync and checks what reaches the grants table
 * and when callers get their answers. Most tests go through RunOneBatchAsync, which blocks the
 * writer with one write, queues forty more and then releases it, so that the batch has a known
 * size and content. The writes add grants whose source text carries their index, which lets the
 * tests count them, find a single one or read back their order. The crash test works differently:
 * it runs the server as a separate process, kills it under load and compares the database file
 * with the answers the clients had received.
 */
using System.Data.Common;
using Microsoft.Data.Sqlite;
using Twinrise.Shared.Protocol;
using Twinrise.Server.Storage;
using Twinrise.Server.Tests.Support;
using static Twinrise.Server.Tests.Support.TestAccount;

namespace Twinrise.Server.Tests;

/// <summary>
/// The SQLite writer commits the writes that queue up behind a running commit together. Each write
/// still succeeds or fails on its own, no caller hears of success before the commit that holds its
/// write, and a failed commit fails every write it held.
/// </summary>
public sealed class GroupCommitTests
{
    /// <summary>
    /// Several expectations depend on this number. The text "20.5 writes per commit" further down
    /// is (40 + 1) / 2 written out, so it has to change along with it.
    /// </summary>
    private const int QueuedWrites = 40;

    [Fact]
    public async Task A_refused_write_fails_alone_and_the_rest_of_its_batch_is_committed()
    {
        await using var server = await GameServer.StartAsync(GameServer.Sqlite);
        var bad = QueuedWrites / 2;

        var outcomes = await RunOneBatchAsync(server.Database, i => async (connection, transaction) =>
        {
            // The grant is added before the exception is thrown, so the test proves that a refused
            // write's own changes are undone, not just that nothing was attempted.
            await GrantAsync(connection, transaction, i);
            if (i == bad)
            {
                throw new InvalidOperationException("refused after its first change");
            }
            return i;
        });

        for (var i = 0; i < QueuedWrites; i++)
        {
            if (i == bad)
            {
                // Task.Exception wraps the failure in an AggregateException, hence the look at
                // InnerException.
                Assert.IsType<InvalidOperationException>(outcomes[i].Exception?.InnerException);
            }
            else
            {
                Assert.Equal(i, await outcomes[i]);
            }
        }
        // 39 of the 40 grants remain, and the query after it makes sure that the missing one is
        // the refused write's.
        Assert.Equal(QueuedWrites - 1, await server.ScalarAsync("SELECT COUNT(*) FROM grants WHERE account_id = 'batch'"));
        Assert.Equal(0, await server.ScalarAsync("SELECT COUNT(*) FROM grants WHERE source = @source", new { source = "write " + bad }));
    }

    [Fact]
    public async Task A_batch_whose_transaction_breaks_fails_every_write_in_it_and_stores_none()
    {
        await using var server = await GameServer.StartAsync(GameServer.Sqlite);
        var poison = QueuedWrites / 2;

        var outcomes = await RunOneBatchAsync(server.Database, i => async (connection, transaction) =>
        {
            await GrantAsync(connection, transaction, i);
            if (i == poison)
            {
                // Stands for an engine error that aborts the whole transaction (a full disk, an I/O error).
                await Sql.ExecuteAsync(connection, transaction, "ROLLBACK");
            }
            return i;
        });

        // Writes that ran before the poisoned one must fail as well: their delegates returned
        // normally, but their changes went with the rolled back transaction.
        Assert.All(outcomes, o => Assert.True(o.IsFaulted, "a write of the broken batch was answered as stored"));
        Assert.Equal(0, await server.ScalarAsync("SELECT COUNT(*) FROM grants WHERE account_id = 'batch'"));
        // The writer goes on with a fresh connection: the next write is stored.
        Assert.Equal(1, await server.Database.WriteAsync(async (c, t) => { await GrantAsync(c, t, 1000); return 1; }, CancellationToken.None));
        Assert.Equal(1, await server.ScalarAsync("SELECT COUNT(*) FROM grants WHERE account_id = 'batch'"));
    }

    [Fact]
    public async Task The_writer_counts_its_commits_the_writes_they_held_and_the_log_pages_they_wrote()
    {
        await using var server = await GameServer.StartAsync(GameServer.Sqlite);
        var sqlite = (SqliteDatabase)server.Database;
        // The totals are compared as differences, because commits made while the server started
        // may already be counted.
        var before = sqlite.Totals;

        await RunOneBatchAsync(server.Database, i => async (connection, transaction) =>
        {
            await GrantAsync(connection, transaction, i);
            return i;
        });

        var after = sqlite.Totals;
        // The write that held the writer commits alone, the ones queued behind it together.
        Assert.Equal(2, after.Commits - before.Commits);
        Assert.Equal(QueuedWrites + 1, after.Writes - before.Writes);
        // The upper bound is the point of batching: forty-one writes in two commits must write no
        // more than forty log pages, fewer than one for each write.
        Assert.InRange(after.LogFrames - before.LogFrames, 1, QueuedWrites);
        Assert.StartsWith("20.5 writes per commit, ", after.Since(before), StringComparison.Ordinal);
    }

    [Fact]
    public async Task No_write_is_answered_before_the_commit_of_its_batch()
    {
        await using var server = await GameServer.StartAsync(GameServer.Sqlite);
        // Filled by the queued callback while the writer is still held, so it is set before the
        // last delegate can read it.
        Task<int>? first = null;

        // The first queued write is done at once; the last one keeps the batch open for a while and looks whether the first was answered meanwhile.
        var outcomes = await RunOneBatchAsync(server.Database, i => async (connection, transaction) =>
        {
            await GrantAsync(connection, transaction, i);
            if (i < QueuedWrites - 1)
            {
                return 0;
            }
            // If the first write were answered early, WhenAny would return at once and the result
            // would be 1. Otherwise the delay ends the wait, which is needed because the first
            // write cannot complete until this delegate returns.
            await Task.WhenAny(first!, Task.Delay(TimeSpan.FromMilliseconds(300)));
            return first!.IsCompleted ? 1 : 0;
        }, queued => first = queued[0]);

        Assert.Equal(0, await outcomes[^1]);
        Assert.Equal(QueuedWrites, await server.ScalarAsync("SELECT COUNT(*) FROM grants WHERE account_id = 'batch'"));
    }

    [Fact]
    public async Task Writes_commit_in_the_order_they_were_queued_and_are_visible_once_answered()
    {
        await using var server = await GameServer.StartAsync(GameServer.Sqlite);

        // ToList starts all 300 writes in index order before any is awaited. Without it the lazy
        // Select would start each write only after the previous one was answered, and nothing
        // would queue.
        var writes = Enumerable.Range(0, 300)
            .Select(i => server.Database.WriteAsync(async (c, t) => { await GrantAsync(c, t, i); return i; }, CancellationToken.None))
            .ToList();
        var seen = new List<Task<long>>();
        foreach (var write in writes)
        {
            var i = await write;
            // Answered means committed: a separate connection already reads it.
            seen.Add(CountOnNewConnectionAsync(server.Database, "write " + i));
        }

        Assert.All(await Task.WhenAll(seen), count => Assert.Equal(1, count));
        await using var connection = await server.Database.OpenAsync(CancellationToken.None);
        // Sorting by grant_id gives the order in which the rows were inserted, to be compared with
        // the order of queueing.
        var order = await Sql.QueryAsync<string>(connection, null, "SELECT source FROM grants WHERE account_id = 'batch' ORDER BY grant_id");
        Assert.Equal(Enumerable.Range(0, 300).Select(i => "write " + i), order);
    }

    [Fact]
    public async Task A_crash_between_commits_loses_no_confirmed_write()
    {
        var folder = Path.Combine(Path.GetTempPath(), "twinrise-tests", Guid.NewGuid().ToString("N"));
        var database = Path.Combine(folder, "server.db");
        const int players = 16;
        const int renamesEach = 60;
        try
        {
            // Holds for each player the highest rename the server has confirmed, or 0 for none.
            // Each slot is written by one task only.
            var confirmed = new int[players];
            await using (var server = await ServerProcess.StartAsync(database))
            {
                var secrets = Enumerable.Range(0, players).Select(_ => AccountSecret.Generate()).ToArray();
                // Continuations run asynchronously so that the code which kills the server does
                // not run inside the player task that completes this source.
                var enough = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
                var total = 0;
                var running = Enumerable.Range(0, players).Select(p => Task.Run(async () =>
                {
                    // A player sends its next rename only after the previous answer, so the
                    // confirmed number only grows and at most one rename per player is unanswered
                    // at a time.
                    for (var k = 1; k <= renamesEach; k++)
                    {
                        string answer;
                        try
                        {
                            answer = await server.PostAsync(BackendPages.GetAccount, secrets[p],
                                (FormFields.AccountId, WireFormat.Quote("crash-" + p)), (FormFields.Username, WireFormat.Quote("name " + k)), (FormFields.DailyIds, ""));
                        }
                        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
                        {
                            return; // the server is gone
                        }
                        Assert.True(ResponseFraming.Parse(answer).IsSuccess, answer);
                        Volatile.Write(ref confirmed[p], k);
                        // Interlocked gives each confirmation its own number, so exactly one task
                        // hits the threshold: 16 * 60 / 3 = 320 of 960 renames.
                        if (Interlocked.Increment(ref total) == players * renamesEach / 3)
                        {
                            enough.TrySetResult();
                        }
                    }
                })).ToList();

                // Killed while every player still has renames in flight.
                await enough.Task.WaitAsync(TimeSpan.FromMinutes(2));
                await server.KillAsync();
                // Waits until no task can still change the confirmed numbers, and brings up any
                // assertion that failed inside a player task.
                await Task.WhenAll(running);
            }

            var stored = await StoredNamesAsync(database);
            for (var p = 0; p < players; p++)
            {
                // For example, with rename 12 confirmed, a stored "name 13" passes and "name 11"
                // fails. Players without a confirmed rename are skipped, as nothing was promised
                // to them.
                var last = Volatile.Read(ref confirmed[p]);
                if (last == 0)
                {
                    continue;
                }
                Assert.True(stored.TryGetValue("crash-" + p, out var name), $"player {p} was confirmed {last} renames and is gone");
                // A rename committed just before the crash may not have been answered: later is fine, earlier is a loss.
                Assert.True(int.Parse(name["name ".Length..]) >= last, $"player {p}: confirmed name {last}, stored '{name}'");
            }
            // Keeps the loop above from passing merely because it skipped every player.
            Assert.Contains(confirmed, c => c > 0);
        }
        finally
        {
            // Pooled connections can keep the database file open, which would make deleting the
            // folder fail on Windows.
            SqliteConnection.ClearAllPools();
            if (Directory.Exists(folder))
            {
                Directory.Delete(folder, recursive: true);
            }
        }
    }

    /// <summary>
    /// Holds the writer with a first write, queues <see cref="QueuedWrites"/> writes behind it, then
    /// lets it go: the queued writes are committed as one batch.
    /// </summary>
    private static async Task<Task<int>[]> RunOneBatchAsync(Database database, Func<int, Func<DbConnection, DbTransaction, Task<int>>> write,
        Action<Task<int>[]>? queued = null)
    {
        // Two signals fix the order: holding says that the writer is inside the first write,
        // release lets that write finish. Queueing before holding is set could put the first write
        // and some of the others into the same batch.
        var holding = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var release = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var holder = database.WriteAsync(async (_, _) =>
        {
            holding.SetResult();
            await release.Task;
            return 0;
        }, CancellationToken.None);
        await holding.Task;
        // ToArray queues all the writes now, while the writer is blocked. The callback then sees
        // the complete array before the release.
        var outcomes = Enumerable.Range(0, QueuedWrites).Select(i => database.WriteAsync(write(i), CancellationToken.None)).ToArray();
        queued?.Invoke(outcomes);
        release.SetResult();
        await holder;
        try
        {
            await Task.WhenAll(outcomes);
        }
        catch (Exception)
        {
            // Each outcome is checked by the test.
        }
        return outcomes;
    }

    /// <summary>
    /// The fixed account "batch" and the source "write N" are what the queries of the tests look
    /// for.
    /// </summary>
    private static Task GrantAsync(DbConnection connection, DbTransaction transaction, int i) =>
        GrantStore.AddAsync(connection, transaction, "batch", 1, 1, "write " + i, 0);

    private static async Task<long> CountOnNewConnectionAsync(Database database, string source)
    {
        await using var connection = await database.OpenAsync(CancellationToken.None);
        return await Sql.ScalarAsync<long>(connection, null, "SELECT COUNT(*) FROM grants WHERE source = @source", new { source });
    }

    private static async Task<Dictionary<string, string>> StoredNamesAsync(string database)
    {
        // Opens the file directly, as the server process is gone by now. Without pooling,
        // disposing the connection closes the file.
        await using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = database, Pooling = false }.ToString());
        await connection.OpenAsync();
        var rows = await Sql.QueryAsync<(string, string)>(connection, null, "SELECT account_id, username FROM accounts");
        return rows.ToDictionary(r => r.Item1, r => r.Item2);
    }
}
