namespace Twinrise.Game.Data;

/// <summary>The account cache of the backend client: the local side of an accepted acquisition.</summary>
public interface IAccountCache
{
    /// <summary>Adds <paramref name="amount"/> (may be negative) to the cached amount of a currency.</summary>
    void AddCurrencyValue(int id, int amount);

    /// <summary>Adds <paramref name="amount"/> to the cached count of an owned consumable bonus.</summary>
    void AddConsumable(int id, int amount);

    /// <summary>Adds the skins to the owned ones.</summary>
    void AddObtainedSkins(int[] ids);
}
