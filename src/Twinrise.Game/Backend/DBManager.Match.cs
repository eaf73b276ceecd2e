using System.Collections;
using Twinrise.Game.Backend.Account;
using Twinrise.Game.Backend.Matches;
using Twinrise.Game.Data;
using Twinrise.Game.Match;

namespace Twinrise.Game.Backend;

public sealed partial class DBManager
{
    /// <summary>How the last match report sent to the server ended; null while it is on its way or when none was sent.</summary>
    public CompletionStatus? lastMatchReport => _reporter.LastReport;

    /// <summary>Forgets the last report's outcome, so a tool can wait for the next one.</summary>
    public void ForgetLastMatchReport() => _reporter.LastReport = null;

    /// <inheritdoc cref="MatchStart.Request"/>
    public void SendMatchRequest(int levelId, int cost, Action? noEnergy, Action? onFailed = null) =>
        _matchStart.Request(levelId, cost, noEnergy, onFailed);

    /// <inheritdoc cref="MatchStart.CoStartFree"/>
    public void StartFreeMatch(int levelId) => StartRoutine(_matchStart.CoStartFree(levelId));

    /// <inheritdoc cref="MatchReporter.Send"/>
    public void SendMatchData(WorldData worldData, LevelData levelData, int coinsCollected, float distanceReached, float timeSpent,
        int bouncesCount, int remainingLives, int ballSkinId, int barSkinId, IReadOnlyList<ObstacleInfo> obstacles,
        IReadOnlyList<BonusInfo> bonuses, IReadOnlyDictionary<BonusData, int>? consumablesUsed, int score, int stars,
        Action? onInsertDataCompleted, byte[]? replay = null) =>
        _reporter.Send(new MatchReport(worldData, levelData, coinsCollected, distanceReached, timeSpent, bouncesCount, remainingLives,
            ballSkinId, barSkinId, obstacles, bonuses, consumablesUsed, score, stars, onInsertDataCompleted, replay));

    /// <inheritdoc cref="EnergySync.Sync"/>
    public void SyncEnergy(Action<int>? onCompletion = null, Action? onRequestError = null, Action? onEnd = null) =>
        _energy.Sync(onCompletion, onRequestError, onEnd);

    /// <summary>Asks the server to add energy; the new record is fetched once it accepted.</summary>
    public void AddEnergy(int energy) => _energy.Add(energy);

    public void GetLevelLeaderboard(LevelData levelData, LeaderboardRowCallback onRowManipulated) =>
        StartRoutine(CoGetLevelLeaderboard(levelData, onRowManipulated));

    /// <summary>The level's top lines, the player's own line, and authored filler lines up to three.</summary>
    public IEnumerator CoGetLevelLeaderboard(LevelData levelData, LeaderboardRowCallback onRowManipulated) =>
        _leaderboard.GetLevelLeaderboard(levelData, onRowManipulated);

    /// <summary>Redeems the ranking reward of a level; what it grants waits in a reward list for the main menu.</summary>
    public void GetRankingReward(int levelId, Action? onCompletion) =>
        StartRoutine(_leaderboard.RedeemRankingReward(levelId, onCompletion));
}
