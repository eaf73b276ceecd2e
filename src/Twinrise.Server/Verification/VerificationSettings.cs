namespace Twinrise.Server.Verification;

/// <summary>How reported matches are verified by playing their replays again.</summary>
public sealed record VerificationSettings
{
    /// <summary>Largest replay file a report may carry: an hour of endless play is about 140 KiB.</summary>
    public int MaxReplayBytes { get; init; } = 192 * 1024;

    /// <summary>Most steps a replay may hold, whatever the report claims (an hour at 60 steps a second).</summary>
    public int MaxSteps { get; init; } = Game.Match.Replays.ReplayFile.MaxSteps;

    /// <summary>
    /// Steps a replay may hold beyond the reported match time: the start sequence and the end of the
    /// match run while the match clock stands still.
    /// </summary>
    public int ExtraSteps { get; init; } = 60 * 30;

    /// <summary>Wall time one re-simulation may take before the replay is refused (a one-minute level takes about 50 ms).</summary>
    public TimeSpan TimeBudget { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>Replays waiting in memory; more wait in the database and are picked up when there is room.</summary>
    public int QueueCapacity { get; init; } = 256;

    /// <summary>
    /// Replays re-simulated at once; null for <see cref="DefaultWorkers"/>, 0 when another process of the same database
    /// verifies them.
    /// </summary>
    public int? Workers { get; init; }

    /// <summary>
    /// One worker per processor: the workers run below the request threads' priority, so they take the cores the
    /// pages leave idle without slowing the pages.
    /// </summary>
    public static int DefaultWorkers => Math.Max(1, Environment.ProcessorCount);

    /// <summary>How often the database is searched for results still waiting (after a restart, or when the queue was full).</summary>
    public TimeSpan SweepPeriod { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>
    /// Whether results reported without a replay (older clients) still rank, as they did before replays were
    /// sent; off by default, so the rankings show verified results only. A result with a replay ranks only
    /// once verified, whatever this says.
    /// </summary>
    public bool RankUnverified { get; init; }
}
