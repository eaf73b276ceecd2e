using System.Collections;
using Twinrise.Game.Data;

namespace Twinrise.Game.Backend;

/// <summary>
/// One ranking line: position (negative for the signed-in player's own line, its magnitude the rank),
/// then the values as the server sent them.
/// </summary>
public delegate void LeaderboardRowCallback(int position, string username, string timeElapsed, string coinsCollected,
    string distanceReached, int ballSkinId, int barSkinId, string score);

public sealed partial class DBManager
{
    public void GetLevelLeaderboard(LevelData levelData, LeaderboardRowCallback onRowManipulated) =>
        StartRoutine(CoGetLevelLeaderboard(levelData, onRowManipulated));

    /// <summary>The level's top lines, the player's own line, and authored filler lines up to three.</summary>
    public IEnumerator CoGetLevelLeaderboard(LevelData levelData, LeaderboardRowCallback onRowManipulated) =>
        _leaderboard.GetLevelLeaderboard(levelData, onRowManipulated);

    /// <summary>Redeems the ranking reward of a level; what it grants waits in a reward list for the main menu.</summary>
    public void GetRankingReward(int levelId, Action? onCompletion) =>
        StartRoutine(_leaderboard.RedeemRankingReward(levelId, onCompletion));
}
