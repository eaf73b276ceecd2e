using Twinrise.Engine.Core;

namespace Twinrise.Game.Match;

/// <summary>The match's coin counter: picked coins, the level's total and the extra coins apart.</summary>
public sealed class CoinsManager : Component
{
    public int totalCoins;
    public int coins;
    public int extraCoins;
    public float multiplier = 10f;

    private Action<int, int>? _onCoinChange;
    private Action<int>? _onExtraCoinChange;

    public int TotalCoins => totalCoins;
    public int PickedCoins => coins;
    public int Coins => (int)MathF.Floor(multiplier * coins);
    public int ExtraCoins => (int)MathF.Floor(multiplier * extraCoins);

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

    /// <summary>Receives the coin-multiplier bonus; the reward multiplier itself stays as authored.</summary>
    public void ChangeMultiplier(float value, bool additive) { }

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
