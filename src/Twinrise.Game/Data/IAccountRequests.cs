namespace Twinrise.Game.Data;

/// <summary>Acquisitions whose effect the server decides: chest contents and granted energy.</summary>
public interface IAccountRequests
{
    /// <summary>Opens <paramref name="quantity"/> chests one after another through the server.</summary>
    void OpenChest(ChestData chest, int quantity);

    /// <summary>Asks the server to add energy to the account.</summary>
    void AddEnergy(int energy);
}
