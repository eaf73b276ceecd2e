namespace Twinrise.Game.Backend;

/// <summary>
/// One ranking line: position (negative for the signed-in player's own line, its magnitude the rank),
/// then the values as the server sent them.
/// </summary>
public delegate void LeaderboardRowCallback(int position, string username, string timeElapsed, string coinsCollected,
    string distanceReached, int ballSkinId, int barSkinId, string score);
