namespace Twinrise.Game.Match.Replays;

/// <summary>Who played the recorded match, which says how it is played back: the simulation declines every revive itself.</summary>
public enum ReplayHost
{
    /// <summary>The headless simulation: a lost match ends at once, without a revive offer.</summary>
    Simulation = 1,

    /// <summary>The window game: the player (or the autoplayer) answers the match's own popups.</summary>
    Window = 2,
}

/// <summary>
/// One recorded match: what it was played on (level, content version, seed, build), how it ended, and the input
/// of every fixed step as the game saw it (encoded by <see cref="ReplaySteps"/>).
/// </summary>
public sealed class Replay
{
    public required int LevelId { get; init; }
    public required string ContentVersion { get; init; }
    public required int Seed { get; init; }
    public required int EndlessArea { get; init; }
    public required string BuildId { get; init; }
    public required ReplayHost Host { get; init; }

    /// <summary>Whether the autoplayer played (its fingers are in the steps like any others).</summary>
    public required bool Bot { get; init; }

    /// <summary>How the player's touches steered the bars (older replays: following the finger).</summary>
    public Actors.InputAreaMode InputArea { get; init; }

    /// <summary>The skins worn and the consumables taken in (older replays: the default skins and none).</summary>
    public MatchLoadout Loadout { get; init; } = MatchLoadout.Default;

    public required int StepCount { get; init; }

    /// <summary>The encoded steps, uncompressed.</summary>
    public required byte[] Steps { get; init; }

    /// <summary>The report of the recorded run, as <c>sim --json</c> prints it.</summary>
    public required string ResultJson { get; init; }

    /// <summary>The score the match ended with (the last element of the report's score).</summary>
    public required int Score { get; init; }

    /// <summary>When the match ended (UTC).</summary>
    public required DateTime RecordedAt { get; init; }
}
