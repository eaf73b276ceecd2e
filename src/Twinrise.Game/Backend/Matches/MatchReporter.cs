using Twinrise.Engine.Platform;
using Twinrise.Game.App;
using Twinrise.Shared.Protocol;
using Twinrise.Game.Data;
using Twinrise.Game.Foundation;

namespace Twinrise.Game.Backend.Matches;

/// <summary>
/// Reports a finished match: the analytics, the report to the server with its replay, the stars saved locally, and
/// the event counters the match moved.
/// </summary>
internal sealed class MatchReporter(DBManager owner)
{
    /// <summary>How the last report sent to the server ended; null while it is on its way or when none was sent.</summary>
    public CompletionStatus? LastReport { get; set; }

    /// <summary>
    /// A match with at least one star is sent to the server and, when won on a story level, its stars are saved
    /// locally at once (whatever the server answers) and the next level unlocked. Used consumables are booked back
    /// and the event counters of every match are queued. <paramref name="report"/>'s completion always runs, so the
    /// result screen never waits forever.
    /// </summary>
    public void Send(MatchReport report)
    {
        ArgumentNullException.ThrowIfNull(report.World);
        ArgumentNullException.ThrowIfNull(report.Level);
        var won = report.RemainingLives > 0;
        var prefix = report.World.Name + ":" + report.Level.Name;
        ReportAnalytics(prefix, won, report);

        if (report.Stars < 1)
        {
            report.OnCompleted?.Invoke();
        }
        else
        {
            SendToServer(report);
            if (won && !report.Level.IsEndless && !report.Level.IsTutorial)
            {
                SaveProgress(report.World, report.Level, report.Stars);
            }
        }
        var counters = new MatchCounters(owner, prefix);
        owner.UpdateEvents(true, EventUpdateText.Serialize(counters.Additive(report, won)));
        owner.UpdateEvents(false, EventUpdateText.Serialize(counters.Best(report)));
    }

    private void SendToServer(MatchReport report)
    {
        var fields = owner.Environment.AccountField();
        fields[FormFields.CoinsCollected] = WireFormat.Int(report.CoinsCollected);
        fields[FormFields.DistanceReached] = WireFormat.Float(report.DistanceReached);
        fields[FormFields.LevelId] = WireFormat.Int(report.Level.DatabaseId);
        fields[FormFields.TimeElapsed] = WireFormat.Float(report.TimeSpent);
        fields[FormFields.BouncesCount] = WireFormat.Int(report.BouncesCount);
        fields[FormFields.RemainingLives] = WireFormat.Int(report.RemainingLives);
        fields[FormFields.BallSkinId] = WireFormat.Int(report.BallSkinId);
        fields[FormFields.BarSkinId] = WireFormat.Int(report.BarSkinId);
        fields[FormFields.Experience] = WireFormat.Int(report.Level.CalculateExperience(report.Stars));
        // The server plays the replay again to verify the result; without one the result stays unverified.
        if (report.Replay is { Length: > 0 } replay) fields[FormFields.Replay] = System.Buffers.Text.Base64Url.EncodeToString(replay);
        LastReport = null;
        owner.StartRoutine(owner.CoPostRequestManipulationData(BackendPages.InsertMatch, fields, DBManager.RowSplitter, null, status =>
        {
            LastReport = status;
            if (status == CompletionStatus.RequestError)
            {
                owner.Environment.ShowNoNetworkPopup(Localization.Of(owner.World)?.GetString(owner.sendMatchError));
            }
            report.OnCompleted?.Invoke();
        }));
    }

    /// <summary>The stars go to the save file straight away, so local progress never depends on the server.</summary>
    private void SaveProgress(WorldData worldData, LevelData levelData, int stars)
    {
        if (owner.World.Services.TryGet<SaveSystem>() is not { } progress)
        {
            DebugMessage.DevError($"no save file to keep the {stars} stars of level {levelData.DatabaseId}.");
            return;
        }
        progress.SaveStars(levelData, stars);
        if (worldData.GetNextLevel(levelData) is { } next && !progress.IsUnlocked(next))
        {
            progress.UnlockLevel(next.DatabaseId);
        }
    }

    private void ReportAnalytics(string prefix, bool won, MatchReport report)
    {
        if (owner.Environment.Analytics is not { } analytics)
        {
            return;
        }
        analytics.ProgressionEvent(won ? ProgressionStatus.Complete : ProgressionStatus.Fail, report.World.Name, report.Level.Name, null, report.Score);
        analytics.DesignEvent(prefix + ":CoinsCollected", report.CoinsCollected);
        analytics.DesignEvent(prefix + ":DistanceReached", report.DistanceReached);
        analytics.DesignEvent(prefix + ":TimeElapsed", report.TimeSpent);
        analytics.DesignEvent(prefix + ":BouncesCount", report.BouncesCount);
        analytics.DesignEvent(prefix + ":RemainingLives", report.RemainingLives);
        analytics.DesignEvent(prefix + ":BallSkinID", report.BallSkinId);
        analytics.DesignEvent(prefix + ":BarSkinID", report.BarSkinId);
    }
}
