using Twinrise.Engine.Assets;

namespace Twinrise.Game.Data;

/// <summary>Anything with an identifier on the server; the same id keys the client caches and the save file.</summary>
public abstract class DatabaseData : DataAsset
{
    [Authored] private int databaseId = 1;
    [Authored] private bool insert = true;

    public int DatabaseId { get => databaseId; init => databaseId = value; }

    /// <summary>Offered in the player-facing lists (skin selection, consumable list); records without it are loaded but not listed.</summary>
    public bool Insert { get => insert; init => insert = value; }
}
