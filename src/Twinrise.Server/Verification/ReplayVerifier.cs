using System.Buffers.Text;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Twinrise.Game.Data;
using Twinrise.Game.Match;
using Twinrise.Game.Match.Replays;
using Twinrise.Game.Match.Simulation;
using Twinrise.Shared.Catalog;
using Twinrise.Server.Http;
using Twinrise.Server.Storage;

namespace Twinrise.Server.Verification;

/// <summary>
/// A replay that passed the cheap checks of the request: its file, the fingerprint of the match it plays, its level,
/// and the consumables it takes into the match (one per slot).
/// </summary>
public sealed record ReceivedReplay(string Text, string MatchHash, int LevelId, IReadOnlyList<int> Consumables);

/// <summary>What playing a replay again made of a stored result.</summary>
public sealed record Verdict(VerificationState State, string? Reason)
{
    public static readonly Verdict Verified = new(VerificationState.Verified, null);

    public static Verdict Refused(string reason) => new(VerificationState.Refused, reason);
}

/// <summary>
/// Checks the replays that match reports carry. At the request only what is cheap: the size, the encoding, the
/// file's header and checksum, its level, its content version and a step count the reported time allows; nothing
/// is inflated or played then. Later, off the request threads, the replay is played again headless with the game's
/// own simulation, within a time budget, and its result compared with the report.
/// </summary>
public sealed class ReplayVerifier(IServerCatalog catalog, VerificationSettings settings)
{
    private readonly GameCatalog? _game = (catalog as GameContentCatalog)?.GameContent;

    /// <summary>Whether this server holds the game's content and so can play replays (a hand-made catalog cannot).</summary>
    public bool CanVerify => _game is not null;

    /// <summary>The largest form field a replay may take.</summary>
    public int MaxFieldLength => Base64Url.GetEncodedLength(settings.MaxReplayBytes);

    /// <exception cref="PageRefusal">The replay is refused; the reason says why and nothing was stored.</exception>
    public ReceivedReplay Receive(string text, MatchReport report)
    {
        var replay = Read(text, report, out _);
        var version = ContentVersion.Of(_game!, _game!.Level(replay.LevelId)!);
        if (replay.ContentVersion != version)
        {
            throw Refuse($"it was recorded on content version {replay.ContentVersion} of level {replay.LevelId}; the server's course is version {version}");
        }
        return new ReceivedReplay(text, MatchHash(replay), replay.LevelId, replay.Loadout.Consumables);
    }

    /// <summary>Plays a stored replay again and compares its result with the stored report.</summary>
    public Verdict Verify(string text, MatchReport report, CancellationToken ct)
    {
        Replay replay;
        try
        {
            replay = Read(text, report, out _);
        }
        catch (PageRefusal refusal)
        {
            return Verdict.Refused(refusal.Message);
        }
        SimulationReport played;
        try
        {
            played = ReplaySimulation.Run(_game!, replay, new ReplayBudget(settings.TimeBudget, ct));
        }
        catch (ReplayRefusedException refused)
        {
            return Verdict.Refused("replay refused: " + refused.Message);
        }
        return Compare(played, report) is { } difference ? Verdict.Refused("the replay does not reproduce the report: " + difference) : Verdict.Verified;
    }

    private Replay Read(string text, MatchReport report, out byte[] bytes)
    {
        if (_game is null)
        {
            throw Refuse("this server has no game content to play it on");
        }
        if (text.Length > MaxFieldLength)
        {
            throw Refuse($"it is larger than {settings.MaxReplayBytes} bytes");
        }
        try
        {
            bytes = Base64Url.DecodeFromChars(text);
        }
        catch (FormatException)
        {
            throw Refuse("it is not URL-safe base64");
        }
        Replay replay;
        try
        {
            replay = ReplayFile.Read(new MemoryStream(bytes, writable: false), StepLimit(report));
        }
        catch (ReplayFormatException exception)
        {
            throw Refuse(exception.Message);
        }
        if (replay.LevelId != report.LevelId)
        {
            throw Refuse($"it is of level {replay.LevelId}, the report of level {report.LevelId}");
        }
        if (_game.Level(replay.LevelId) is null)
        {
            throw Refuse($"level {replay.LevelId} is not in the game");
        }
        if (replay.Loadout.Problem(_game) is { } problem)
        {
            throw Refuse("it " + problem);
        }
        if (SkinDifference(replay.Loadout, report) is { } difference)
        {
            throw Refuse(difference);
        }
        return replay;
    }

    /// <summary>
    /// The first skin the replay wears that the report does not name (the report's skins are the ones the page checked
    /// the account owns), or null. No skin and the catalog's default skin are the same look.
    /// </summary>
    private string? SkinDifference(MatchLoadout loadout, MatchReport report)
    {
        var defaults = _game!.SkinSettings;
        foreach (var (kind, worn, reported, fallback) in new[]
        {
            ("ball", loadout.BallSkin, report.BallSkin, defaults.DefaultBallSkin),
            ("bar", loadout.BarSkin, report.BarSkin, defaults.DefaultBarSkin),
        })
        {
            var defaultId = fallback?.DatabaseId ?? MatchLoadout.DefaultSkin;
            if (Normal(worn, defaultId) != Normal(reported, defaultId))
            {
                return $"it wears {kind} skin {worn}, the report names {kind} skin {reported}";
            }
        }
        return null;
    }

    private static int Normal(int skin, int defaultId) => skin == MatchLoadout.DefaultSkin ? defaultId : skin;

    /// <summary>The steps a match of the reported time can take: the match clock's steps and the start and end around them.</summary>
    public int StepLimit(MatchReport report) =>
        (int)Math.Min(settings.MaxSteps, Math.Ceiling(report.TimeElapsed * 60.0) + settings.ExtraSteps);

    /// <summary>
    /// The match a replay plays, whatever its header says of when it was recorded: the same level, content, seed
    /// and input are the same match, so sending another account's replay again is recognised.
    /// </summary>
    private static string MatchHash(Replay replay)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        hash.AppendData(Encoding.UTF8.GetBytes(string.Create(CultureInfo.InvariantCulture,
            $"{replay.LevelId}|{replay.ContentVersion}|{replay.Seed}|{replay.EndlessArea}|{(int)replay.Host}|{replay.StepCount}|")));
        hash.AppendData(replay.Steps);
        return Convert.ToHexString(hash.GetHashAndReset());
    }

    /// <summary>The first reported value the replayed match does not show, or null when it shows them all.</summary>
    public static string? Compare(SimulationReport played, MatchReport report)
    {
        if (played.Result == "timeout") return "the replay ends before its match does";
        if (played.CoinsPicked != report.Coins) return $"coins {played.CoinsPicked}, reported {report.Coins}";
        if (played.Bounces != report.Bounces) return $"bounces {played.Bounces}, reported {report.Bounces}";
        if (played.LifePointsLeft != report.RemainingLives) return $"lives {played.LifePointsLeft}, reported {report.RemainingLives}";
        if (!Same(played.MatchTime, report.TimeElapsed)) return string.Create(CultureInfo.InvariantCulture, $"time {played.MatchTime}, reported {report.TimeElapsed}");
        if (!Same(played.DistanceReached, report.Distance)) return string.Create(CultureInfo.InvariantCulture, $"distance {played.DistanceReached}, reported {report.Distance}");
        if (played.Experience < report.Experience) return $"experience {played.Experience}, reported {report.Experience}";
        return null;
    }

    /// <summary>The wire carries floats in their shortest round-trip text, so a match's own value comes back exactly.</summary>
    private static bool Same(float played, float reported) => played.Equals(reported);

    private static PageRefusal Refuse(string reason) => PageRefusal.Rule("replay refused: " + reason);
}
