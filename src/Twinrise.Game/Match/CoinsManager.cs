using Twinrise.Engine.Assets;
using Twinrise.Engine.Core;

namespace Twinrise.Game.Match;

/// <summary>
/// The match's coin counter: picked coins, the level's total and the extra coins apart. The reward coins are the
/// picked ones times <see cref="multiplier"/> (the authored rate) times the bonus factor that coin-multiplier
/// bonuses such as the Coin Bag raise for the rest of the match.
/// </summary>
public sealed class CoinsManager : Component
{
    [Authored] public int totalCoins;
    [Authored] public int coins;
    [Authored] public int extraCoins;
    [Authored] public float multiplier = 10f;

    private float _bonusFactor = 1f;
    private Action<int, int>? _onCoinChange;
    private Action<int>? _onExtraCoinChange;
    private Action<float>? _onMultiplierChange;

    public int TotalCoins => totalCoins;
    public int PickedCoins => coins;
    public int Coins => (int)MathF.Floor(multiplier * _bonusFactor * coins);
    public int ExtraCoins => (int)MathF.Floor(multiplier * _bonusFactor * extraCoins);

    /// <summary>What coin-multiplier bonuses made every coin worth in this match: 1 without any, 1.5 with a Coin Bag.</summary>
    public float BonusMultiplier => _bonusFactor;

    public void ChangeCoin(int value, bool isExtra, bool additive)
    {
        if (isExtra)
        {
            // Extra coins always add up, whatever the caller asks.
            extraCoins += value;
            _onExtraCoinChange?.Invoke(extraCoins);
            return;
        }
        coins = Math.Max(0, additive ? coins + value : value);
        _onCoinChange?.Invoke(coins, totalCoins);
    }

    public void ChangeTotalCoin(int value, bool additive)
    {
        totalCoins = additive ? totalCoins + value : value;
        _onCoinChange?.Invoke(coins, totalCoins);
    }

    /// <summary>
    /// A coin-multiplier bonus: adds its variation to the bonus factor (0.5 makes every coin worth half as much
    /// again), or sets the factor when not additive. The factor never goes below 0.
    /// </summary>
    public void ChangeMultiplier(float value, bool additive)
    {
        if (!float.IsFinite(value)) return;
        _bonusFactor = MathF.Max(0f, additive ? _bonusFactor + value : value);
        _onMultiplierChange?.Invoke(_bonusFactor);
    }

    public void RegisterOnMultiplierChange(Action<float> func)
    {
        _onMultiplierChange += func;
        func(_bonusFactor);
    }

    public void UnregisterOnMultiplierChange(Action<float> func) => _onMultiplierChange -= func;

    public void RegisterOnCoinChange(Action<int, int> func)
    {
        _onCoinChange += func;
        func(coins, totalCoins);
    }

    public void UnregisterOnCoinChange(Action<int, int> func) => _onCoinChange -= func;

    public void RegisterOnExtraCoinChange(Action<int> func)
    {
        _onExtraCoinChange += func;
        func(extraCoins);
    }

    public void UnregisterOnExtraCoinChange(Action<int> func) => _onExtraCoinChange -= func;
}
