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

    /// <summary>
    /// The play button's match start: the server's energy decides and the match request spends it; when the energy
    /// cannot be read <paramref name="onFailed"/> is told, without one the local meter decides and pays.
    /// </summary>
    public void SendMatchRequest(int levelId, int cost, Action? noEnergy, Action? onFailed = null) =>
        _matchStart.Request(levelId, cost, noEnergy, onFailed);

    /// <summary>
    /// Opens a free match on the server without asking for energy first: the tutorial the first start plays, whose
    /// report and coins the server pays only for a match it saw start. Sent once the start-up sign-in has ended.
    /// </summary>
    public void StartFreeMatch(int levelId) => StartRoutine(_matchStart.CoStartFree(levelId));

    /// <summary>
    /// Reports a finished match (<see cref="MatchReporter"/>): sent when it earned a star, stars saved locally when
    /// won, consumables booked back, event counters queued. <paramref name="onInsertDataCompleted"/> always runs.
    /// </summary>
    public void SendMatchData(WorldData worldData, LevelData levelData, int coinsCollected, float distanceReached, float timeSpent,
        int bouncesCount, int remainingLives, int ballSkinId, int barSkinId, IReadOnlyList<ObstacleInfo> obstacles,
        IReadOnlyList<BonusInfo> bonuses, IReadOnlyDictionary<BonusData, int>? consumablesUsed, int score, int stars,
        Action? onInsertDataCompleted, byte[]? replay = null) =>
        _reporter.Send(new MatchReport(worldData, levelData, coinsCollected, distanceReached, timeSpent, bouncesCount, remainingLives,
            ballSkinId, barSkinId, obstacles, bonuses, consumablesUsed, score, stars, onInsertDataCompleted, replay));
}
