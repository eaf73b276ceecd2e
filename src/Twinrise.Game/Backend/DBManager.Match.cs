using Twinrise.Engine.Platform;
using Twinrise.Game.App;
using Twinrise.Shared.Protocol;
using Twinrise.Game.Backend.Services;
using Twinrise.Game.Data;
using Twinrise.Game.Economy;
using Twinrise.Game.Match;
using Twinrise.Game.Foundation;

namespace Twinrise.Game.Backend;

public sealed partial class DBManager
{
    /// <summary>The local save file, registered by the host.</summary>
    private SaveSystem? Progress => World.Services.TryGet<SaveSystem>();

    private IGameplaySceneFlow? SceneFlow => World.Services.TryGet<IGameplaySceneFlow>();

    /// <summary>How the last match report sent to the server ended; null while it is on its way or when none was sent.</summary>
    public CompletionStatus? lastMatchReport;

    /// <summary>
    /// The play button's match start: the server's energy decides; when the player can pay the match is
    /// requested (which spends the energy) and the gameplay loads without waiting for the answer. When the
    /// energy cannot be read, <paramref name="onFailed"/> is told (the play button explains that a match needs
    /// the server); without one the local meter decides and pays (<see cref="EnergyManager.UseEnergy(int)"/>).
    /// </summary>
    public void SendMatchRequest(int levelId, int cost, Action? noEnergy, Action? onFailed = null)
    {
        var answered = false;
        SyncEnergy(
            energy =>
            {
                answered = true;
                if (energy < cost)
                {
                    noEnergy?.Invoke();
                    return;
                }
                var fields = AccountField();
                fields[FormFields.LevelId] = WireFormat.Int(levelId);
                StartRoutine(CoPostRequestManipulationData(BackendPages.MatchRequest, fields, RowSplitter, row => SaveEnergyRow(row), null));
                LoadGameplay();
            },
            () =>
            {
                answered = true;
                if (onFailed is not null)
                {
                    onFailed();
                    return;
                }
                if (EnergyManager.Of(World) is { } meter && meter.UseEnergy(cost))
                {
                    LoadGameplay();
                }
                else
                {
                    noEnergy?.Invoke();
                }
            },
            () =>
            {
                // Refused or unreadable: no energy row came.
                if (!answered) onFailed?.Invoke();
            });
    }

    /// <summary>
    /// Opens a free match on the server without asking for energy first: the tutorial the first start plays, whose
    /// report and coins the server pays only for a match it saw start (it opens that one once per account). Sent once
    /// the start-up sign-in has ended, since the request needs the account's secret; the energy row it answers is
    /// stored like any match start's. Without a sign-in nothing is sent (the match's coins cannot be booked either).
    /// </summary>
    public void StartFreeMatch(int levelId) => StartRoutine(CoStartFreeMatch(levelId));

    private System.Collections.IEnumerator CoStartFreeMatch(int levelId)
    {
        while (World.Services.TryGet<BackendSettings>() is { IsStarting: true } ||
               ConnectionManager.Of(World) is { State: ConnectionState.Connecting })
        {
            yield return null;
        }
        if (GameServices is not { IsSignedIn: true }) yield break;
        var fields = AccountField();
        fields[FormFields.LevelId] = WireFormat.Int(levelId);
        yield return CoPostRequestManipulationData(BackendPages.MatchRequest, fields, RowSplitter, row => SaveEnergyRow(row), null);
    }

    /// <summary>
    /// Reports a finished match. A match with at least one star is sent to the server and, when won on a
    /// story level, its stars are saved locally at once (whatever the server answers) and the next level
    /// unlocked. Used consumables are booked back and the event counters of every match are queued.
    /// <paramref name="onInsertDataCompleted"/> always runs, so the result screen never waits forever.
    /// </summary>
    public void SendMatchData(WorldData worldData, LevelData levelData, int coinsCollected, float distanceReached, float timeSpent,
        int bouncesCount, int remainingLives, int ballSkinId, int barSkinId, IReadOnlyList<ObstacleInfo> obstacles,
        IReadOnlyList<BonusInfo> bonuses, IReadOnlyDictionary<BonusData, int>? consumablesUsed, int score, int stars,
        Action? onInsertDataCompleted, byte[]? replay = null)
    {
        ArgumentNullException.ThrowIfNull(worldData);
        ArgumentNullException.ThrowIfNull(levelData);
        var won = remainingLives > 0;
        var prefix = worldData.Name + ":" + levelData.Name;
        ReportMatchAnalytics(prefix, won, worldData, levelData, score, coinsCollected, distanceReached, timeSpent, bouncesCount,
            remainingLives, ballSkinId, barSkinId);

        if (stars < 1)
        {
            onInsertDataCompleted?.Invoke();
        }
        else
        {
            var fields = AccountField();
            fields[FormFields.CoinsCollected] = WireFormat.Int(coinsCollected);
            fields[FormFields.DistanceReached] = WireFormat.Float(distanceReached);
            fields[FormFields.LevelId] = WireFormat.Int(levelData.DatabaseId);
            fields[FormFields.TimeElapsed] = WireFormat.Float(timeSpent);
            fields[FormFields.BouncesCount] = WireFormat.Int(bouncesCount);
            fields[FormFields.RemainingLives] = WireFormat.Int(remainingLives);
            fields[FormFields.BallSkinId] = WireFormat.Int(ballSkinId);
            fields[FormFields.BarSkinId] = WireFormat.Int(barSkinId);
            fields[FormFields.Experience] = WireFormat.Int(levelData.CalculateExperience(stars));
            // The server plays the replay again to verify the result; without one the result stays unverified.
            if (replay is { Length: > 0 }) fields[FormFields.Replay] = System.Buffers.Text.Base64Url.EncodeToString(replay);
            lastMatchReport = null;
            StartRoutine(CoPostRequestManipulationData(BackendPages.InsertMatch, fields, RowSplitter, null, status =>
            {
                lastMatchReport = status;
                if (status == CompletionStatus.RequestError)
                {
                    ShowNoNetworkPopup(Localization.Of(World)?.GetString(sendMatchError));
                }
                onInsertDataCompleted?.Invoke();
            }));
            if (won && !levelData.IsEndless && !levelData.IsTutorial)
            {
                SaveProgress(worldData, levelData, stars);
            }
        }

        var counters = new List<EventCounter>();
        AddObstacleCounters(counters, prefix, obstacles);
        AddBonusCounters(counters, prefix, bonuses);
        if (consumablesUsed is not null)
        {
            AddConsumableCounters(counters, prefix, consumablesUsed);
        }
        AddFamily(counters, matchesPlayed, nameof(matchesPlayed), 1);
        if (won)
        {
            AddFamily(counters, matchesWon, nameof(matchesWon), 1);
        }
        AddFamily(counters, gameTime, nameof(gameTime), timeSpent / 60f / 60f);
        AddFamily(counters, bounces, nameof(bounces), bouncesCount);
        AddFamily(counters, coins, nameof(coins), coinsCollected);
        AddFamily(counters, distance, nameof(distance), distanceReached);
        UpdateEvents(true, EventUpdateText.Serialize(counters));

        var best = new List<EventCounter>();
        AddFamily(best, singleMatchCoins, nameof(singleMatchCoins), coinsCollected);
        AddFamily(best, singleMatchDistance, nameof(singleMatchDistance), distanceReached);
        UpdateEvents(false, EventUpdateText.Serialize(best));
    }

    private void LoadGameplay()
    {
        if (SceneFlow is { } flow)
        {
            flow.CreateGameplayScene();
        }
        else
        {
            DebugMessage.DevError("no scene flow to load the gameplay.");
        }
    }

    /// <summary>The stars go to the save file straight away, so local progress never depends on the server.</summary>
    private void SaveProgress(WorldData worldData, LevelData levelData, int stars)
    {
        if (Progress is not { } progress)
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

    private void ReportMatchAnalytics(string prefix, bool won, WorldData worldData, LevelData levelData, int score, int coinsCollected,
        float distanceReached, float timeSpent, int bouncesCount, int remainingLives, int ballSkinId, int barSkinId)
    {
        if (Analytics is not { } analytics)
        {
            return;
        }
        analytics.ProgressionEvent(won ? ProgressionStatus.Complete : ProgressionStatus.Fail, worldData.Name, levelData.Name, null, score);
        analytics.DesignEvent(prefix + ":CoinsCollected", coinsCollected);
        analytics.DesignEvent(prefix + ":DistanceReached", distanceReached);
        analytics.DesignEvent(prefix + ":TimeElapsed", timeSpent);
        analytics.DesignEvent(prefix + ":BouncesCount", bouncesCount);
        analytics.DesignEvent(prefix + ":RemainingLives", remainingLives);
        analytics.DesignEvent(prefix + ":BallSkinID", ballSkinId);
        analytics.DesignEvent(prefix + ":BarSkinID", barSkinId);
    }

    /// <summary>Touch counters are the types named "TObst…", destruction counters those named "DObst…".</summary>
    private void AddObstacleCounters(List<EventCounter> counters, string prefix, IReadOnlyList<ObstacleInfo> obstacles)
    {
        foreach (var info in obstacles)
        {
            foreach (var type in info.obstacleData.EventTypes)
            {
                var name = type.ToString();
                if (name.Contains("TObst", StringComparison.Ordinal))
                {
                    counters.Add(new EventCounter((int)type, info.touchedCount));
                }
                else if (name.Contains("DObst", StringComparison.Ordinal))
                {
                    counters.Add(new EventCounter((int)type, info.destroyedCount));
                }
            }
            Analytics?.DesignEvent(prefix + ":Obstacles:TouchedCount:" + info.obstacleData.Name, info.touchedCount);
            Analytics?.DesignEvent(prefix + ":Obstacles:DestroyedCount:" + info.obstacleData.Name, info.destroyedCount);
        }
    }

    /// <summary>Collected bonuses count only towards the types named "Bonus…".</summary>
    private void AddBonusCounters(List<EventCounter> counters, string prefix, IReadOnlyList<BonusInfo> bonuses)
    {
        foreach (var info in bonuses)
        {
            foreach (var type in info.bonusData.EventTypes)
            {
                if (type.ToString().Contains("Bonus", StringComparison.Ordinal))
                {
                    counters.Add(new EventCounter((int)type, info.collectedCount));
                }
            }
            Analytics?.DesignEvent(prefix + ":Bonuses:CollectedCount:" + info.bonusData.BonusName, info.collectedCount);
        }
    }

    /// <summary>Used consumables count towards all their types and are taken out of the inventory through their free rows.</summary>
    private void AddConsumableCounters(List<EventCounter> counters, string prefix, IReadOnlyDictionary<BonusData, int> consumablesUsed)
    {
        foreach (var (bonus, used) in consumablesUsed)
        {
            foreach (var type in bonus.EventTypes)
            {
                counters.Add(new EventCounter((int)type, used));
            }
            foreach (var row in bonus.LinkedRows)
            {
                if (row.Cost == 0)
                {
                    AddItemOnInventory(row.DatabaseId, -used, null);
                }
            }
            Analytics?.DesignEvent(prefix + ":Bonuses:ConsumableUsed:" + bonus.BonusName, used);
        }
    }

    private static void AddFamily(List<EventCounter> counters, EventData[] family, string familyName, float value)
    {
        if (!HasFirstEntry(family, familyName))
        {
            return;
        }
        foreach (var type in family[0].EventRequirement.EventType)
        {
            counters.Add(new EventCounter((int)type, value));
        }
    }
}
