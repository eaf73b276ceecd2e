using System.Collections.Concurrent;
using System.Threading.Channels;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Twinrise.Shared.Catalog;
using Twinrise.Server.Rules;
using Twinrise.Server.Storage;

namespace Twinrise.Server.Verification;

/// <summary>
/// Plays the replays of stored results again, off the request threads: worker threads of their own (one per
/// core, below the request threads' priority) take match ids from a bounded queue. The database is the real queue: a result waits there as pending until judged,
/// so one that was not in memory (the queue was full, or the server restarted) is found by the next sweep.
/// </summary>
public sealed class VerificationQueue : BackgroundService
{
    private readonly Database _database;
    private readonly ReplayVerifier _verifier;
    private readonly IServerCatalog _catalog;
    private readonly VerificationSettings _settings;
    private readonly ILogger<VerificationQueue> _log;
    private readonly Channel<long> _queue;
    private readonly ConcurrentDictionary<long, byte> _queued = new();
    private int _missed = 1;

    public VerificationQueue(Database database, ReplayVerifier verifier, IServerCatalog catalog, VerificationSettings settings, ILogger<VerificationQueue> log)
    {
        _database = database;
        _verifier = verifier;
        _catalog = catalog;
        _settings = settings;
        _log = log;
        _queue = Channel.CreateBounded<long>(new BoundedChannelOptions(Math.Max(1, settings.QueueCapacity)) { SingleWriter = false, SingleReader = false });
    }

    /// <summary>Results judged since start, for the operator's figures.</summary>
    public long Judged => Interlocked.Read(ref _judged);

    private long _judged;

    /// <summary>Queues a stored result for verification; when the queue is full it waits in the database for the next sweep.</summary>
    public void Enqueue(long matchId)
    {
        if (!_queued.TryAdd(matchId, 0))
        {
            return;
        }
        if (!_queue.Writer.TryWrite(matchId))
        {
            _queued.TryRemove(matchId, out _);
            Interlocked.Exchange(ref _missed, 1);
        }
    }

    protected override Task ExecuteAsync(CancellationToken stoppingToken)
    {
        if (!_verifier.CanVerify)
        {
            return Task.CompletedTask;
        }
        var count = _settings.Workers ?? VerificationSettings.DefaultWorkers;
        if (count <= 0)
        {
            return Task.CompletedTask; // another process verifies; this one only stores
        }
        var workers = new List<Task> { SweepAsync(stoppingToken) };
        for (var i = 0; i < count; i++)
        {
            workers.Add(Task.Factory.StartNew(() => Work(stoppingToken), stoppingToken, TaskCreationOptions.LongRunning, TaskScheduler.Default));
        }
        return Task.WhenAll(workers).ContinueWith(_ => { }, TaskScheduler.Default);
    }

    /// <summary>Brings results waiting in the database into the queue: at start, and whenever some were left out.</summary>
    private async Task SweepAsync(CancellationToken stop)
    {
        while (!stop.IsCancellationRequested)
        {
            try
            {
                if (Interlocked.Exchange(ref _missed, 0) == 1)
                {
                    var room = _settings.QueueCapacity;
                    var pending = await _database.ReadAsync(connection => VerificationStore.PendingAsync(connection, room), stop);
                    foreach (var matchId in pending)
                    {
                        Enqueue(matchId);
                    }
                    if (pending.Count >= room)
                    {
                        Interlocked.Exchange(ref _missed, 1);
                    }
                }
                await Task.Delay(_settings.SweepPeriod, stop);
            }
            catch (OperationCanceledException) when (stop.IsCancellationRequested)
            {
                return;
            }
            catch (Exception e)
            {
                _log.LogError(e, "Searching for results waiting for verification failed");
                Interlocked.Exchange(ref _missed, 1);
                await Task.Delay(_settings.SweepPeriod, stop).ContinueWith(_ => { }, TaskScheduler.Default);
            }
        }
    }

    /// <summary>One worker thread: the replays are played synchronously here, never on a request thread.</summary>
    private void Work(CancellationToken stop)
    {
        Twinrise.Engine.Diagnostics.Logs.SetConsoleEnabled(false);
        WorkerPriority.LowerCurrentThread();
        while (!stop.IsCancellationRequested)
        {
            long matchId;
            try
            {
                matchId = _queue.Reader.ReadAsync(stop).AsTask().GetAwaiter().GetResult();
            }
            catch (Exception e) when (e is OperationCanceledException or ChannelClosedException)
            {
                return;
            }
            try
            {
                JudgeAsync(matchId, stop).GetAwaiter().GetResult();
            }
            catch (OperationCanceledException) when (stop.IsCancellationRequested)
            {
                return; // still pending in the database: the next start picks it up
            }
            catch (Exception e)
            {
                _log.LogError(e, "Verifying match {Match} failed; it stays waiting", matchId);
                Interlocked.Exchange(ref _missed, 1);
            }
            finally
            {
                _queued.TryRemove(matchId, out _);
            }
        }
    }

    private async Task JudgeAsync(long matchId, CancellationToken stop)
    {
        var pending = await _database.ReadAsync(connection => VerificationStore.LoadAsync(connection, matchId), stop);
        if (pending is null)
        {
            return;
        }
        var report = pending.Report;
        var verdict = _verifier.Verify(pending.Replay, report, stop);
        var level = _catalog.FindLevel(report.LevelId);
        var ranked = verdict.State == VerificationState.Verified && level is not null && MatchService.IsRanked(level, report.RemainingLives);
        var judged = await _database.WriteForAccountAsync(report.AccountId, async (connection, transaction) =>
        {
            if (!await VerificationStore.TryJudgeAsync(connection, transaction, matchId, verdict, ranked))
            {
                return false;
            }
            if (ranked)
            {
                await MatchStore.KeepBestAsync(connection, transaction, report, matchId);
            }
            if (verdict.State == VerificationState.Verified)
            {
                await VerificationStore.ForgetReplayTextAsync(connection, transaction, matchId);
            }
            else
            {
                await RefusedResult.GiveBackAsync(connection, transaction, _catalog, matchId, report);
            }
            return true;
        }, stop);
        if (!judged)
        {
            return;
        }
        Interlocked.Increment(ref _judged);
        if (verdict.State == VerificationState.Refused)
        {
            _log.LogWarning("possibleCheat: account {Account}, match {Match}, level {Level}: {Reason}",
                report.AccountId, matchId, report.LevelId, verdict.Reason);
        }
    }
}
