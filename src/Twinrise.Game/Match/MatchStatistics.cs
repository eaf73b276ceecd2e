using Twinrise.Game.Data;

namespace Twinrise.Game.Match;

/// <summary>
/// What a match has counted so far, as the HUD, the end screens, the backend report and the tools read it: the
/// bounces, the height reached, the bonuses taken and obstacles hit (counted here), and the coins, clock and lives
/// that their managers keep (read through here, so a missing manager reads as nothing rather than failing).
/// </summary>
public sealed class MatchStatistics(ModalityManager controller)
{
    private readonly List<BonusInfo> _bonuses = [];
    private readonly List<ObstacleInfo> _obstacles = [];

    /// <summary>Bounces of the ball on the bars.</summary>
    public int Bounces { get; private set; }

    /// <summary>The height the ball reached, in world units; the ball raises it.</summary>
    public float Distance { get; set; }

    public IReadOnlyList<BonusInfo> Bonuses => _bonuses;

    public IReadOnlyList<ObstacleInfo> Obstacles => _obstacles;

    /// <summary>Coins the match pays: picked and extra (the coin-multiplier bonus) apart.</summary>
    public int Coins => controller.coinsManager?.Coins ?? 0;

    public int ExtraCoins => controller.coinsManager?.ExtraCoins ?? 0;

    /// <summary>Coins picked from the course, which the stars compare with <see cref="TotalCoins"/>.</summary>
    public int PickedCoins => controller.coinsManager?.PickedCoins ?? 0;

    public int TotalCoins => controller.coinsManager?.TotalCoins ?? 0;

    /// <summary>The coins' bonus factor; 1 without a coin-multiplier bonus.</summary>
    public float CoinMultiplier => controller.coinsManager?.BonusMultiplier ?? 1f;

    /// <summary>Seconds of play on the match clock.</summary>
    public float Time => controller.matchTime?.TimeElapsed ?? 0f;

    public int Lives => controller.lifePoints?.Hp ?? 0;

    public int MaxLives => controller.lifePoints?.GetMaxHp() ?? 0;

    /// <summary>How often the match was resumed from its pause.</summary>
    public int Resumes => controller.pauseUtilities?.Count ?? 0;

    /// <summary>The consumables handler counts picked consumables from here.</summary>
    public event Action<BonusData>? ConsumablePicked;

    internal void CountBounce() => Bounces++;

    public void AddCollectedBonus(BonusData? bonusData, bool isConsumable)
    {
        if (bonusData is null) return;
        // A loop, not a search with a lambda: taking a bonus in play makes no garbage once its kind is known.
        var known = false;
        foreach (var info in _bonuses)
        {
            if (info.bonusData != bonusData) continue;
            info.collectedCount++;
            known = true;
            break;
        }
        if (!known) _bonuses.Add(new BonusInfo(bonusData));
        if (isConsumable) ConsumablePicked?.Invoke(bonusData);
    }

    public void AddCollidedObstacle(ObstacleData obstacleData, bool destroyed)
    {
        var info = _obstacles.Find(o => o.obstacleData == obstacleData);
        if (info is null)
        {
            _obstacles.Add(new ObstacleInfo(obstacleData) { touchedCount = destroyed ? 0 : 1, destroyedCount = destroyed ? 1 : 0 });
            return;
        }
        if (destroyed) info.destroyedCount++;
        else info.touchedCount++;
    }
}
