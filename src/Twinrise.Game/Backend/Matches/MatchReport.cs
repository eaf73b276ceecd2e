using Twinrise.Game.Data;
using Twinrise.Game.Match;

namespace Twinrise.Game.Backend.Matches;

/// <summary>The figures of one finished match as the backend client reports them.</summary>
internal sealed record MatchReport(WorldData World, LevelData Level, int CoinsCollected, float DistanceReached, float TimeSpent,
    int BouncesCount, int RemainingLives, int BallSkinId, int BarSkinId, IReadOnlyList<ObstacleInfo> Obstacles,
    IReadOnlyList<BonusInfo> Bonuses, IReadOnlyDictionary<BonusData, int>? ConsumablesUsed, int Score, int Stars,
    Action? OnCompleted, byte[]? Replay);
