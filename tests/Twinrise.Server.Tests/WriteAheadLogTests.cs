using Microsoft.Data.Sqlite;
using Twinrise.Shared.Protocol;
using Twinrise.Server.Storage;
using Twinrise.Server.Tests.Support;
using static Twinrise.Server.Tests.Support.TestAccount;

namespace Twinrise.Server.Tests;

/// <summary>The SQLite write-ahead log stays within its limits under load, and is gone after a clean stop.</summary>
public sealed class WriteAheadLogTests
{
    [Fact]
    public async Task The_log_stays_bounded_while_reads_keep_overlapping_writes()
    {
        var limits = new WriteAheadLogLimits { TruncateAboveBytes = 256 * 1024, MaxBytes = 1024 * 1024 };
        await using var server = await GameServer.StartAsync(GameServer.Sqlite, s => s with { SqliteLog = limits });
        var log = ((SqliteDatabase)server.Database).LogPath;
        var players = Enumerable.Range(0, 16).Select(i => server.NewAccount("load-" + i)).ToList();
        foreach (var player in players)
        {
            await player.GetAccountAsync();
        }

        // Loopback load bounded in count: 8 clients rename their accounts 1,000 times each (one write
        // each), 8 others read without pause until the writers are done, so some read always overlaps the log.
        var largest = 0L;
        var writes = 0;
        var done = false;
        var writers = players.Take(8).Select(player => Task.Run(async () =>
        {
            for (var i = 0; i < 1_000; i++)
            {
                Ok(await player.AccountRequestAsync(BackendPages.GetAccount, "Player " + new string((char)('a' + i % 26), 40)));
                Interlocked.Increment(ref writes);
            }
        })).ToList();
        var readers = players.Skip(8).Select(player => Task.Run(async () =>
        {
            while (!Volatile.Read(ref done))
            {
                await player.CurrenciesAsync();
            }
        })).ToList();
        var watcher = Task.Run(async () =>
        {
            while (!Volatile.Read(ref done))
            {
                largest = Math.Max(largest, File.Exists(log) ? new FileInfo(log).Length : 0);
                await Task.Delay(5);
            }
        });
        // A busy machine may take minutes; a stuck server fails here instead of hanging the run.
        try { await Task.WhenAll(writers).WaitAsync(TimeSpan.FromMinutes(10)); }
        finally { Volatile.Write(ref done, true); }
        await Task.WhenAll([.. readers, watcher]);

        Assert.Equal(8_000, writes);
        // The writer checks the log after each commit, so it can pass the limit by one commit's pages.
        Assert.True(largest <= limits.MaxBytes + 512 * 1024, $"the log reached {largest} bytes after {writes} writes");
    }

    [Fact]
    public async Task The_standalone_server_leaves_no_log_behind_after_SIGTERM()
    {
        var folder = Path.Combine(Path.GetTempPath(), "twinrise-tests", Guid.NewGuid().ToString("N"));
        var database = Path.Combine(folder, "server.db");
        try
        {
            await using (var server = await ServerProcess.StartAsync(database))
            {
                var secret = AccountSecret.Generate();
                var answer = await server.PostAsync(BackendPages.GetAccount, secret,
                    (FormFields.AccountId, "\"kept\""), (FormFields.Username, "\"Kept\""), (FormFields.DailyIds, ""));
                Assert.True(ResponseFraming.Parse(answer).IsSuccess, answer);
                Assert.True(File.Exists(database + "-wal"), "a running server writes through its log");

                Assert.Equal(0, await server.TerminateAsync());
            }

            Assert.False(File.Exists(database + "-wal"), "the log outlived the server");
            await using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = database, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
            await connection.OpenAsync();
            await using var command = connection.CreateCommand();
            command.CommandText = "SELECT username FROM accounts WHERE account_id = 'kept'";
            Assert.Equal("Kept", await command.ExecuteScalarAsync());
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
