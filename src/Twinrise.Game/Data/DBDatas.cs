using Twinrise.Engine.Assets;

namespace Twinrise.Game.Data;

/// <summary>
/// The catalog of everything that can be bought or rewarded: currencies, bonuses, skins, chests,
/// worlds, energy and revive. The backend client finds the item that owns a price row here.
/// </summary>
public sealed class DBDatas : DataAsset
{
    [Authored] private DatabaseLinkedItemData[] data = [];

    public IReadOnlyList<DatabaseLinkedItemData> Data { get => data; init => data = [.. value]; }

    /// <summary>
    /// The item that owns the price row <paramref name="rowId"/> and the row's index: the first match scanning the
    /// items in order and each item's rows in order; items without rows are skipped.
    /// </summary>
    public bool TryFindRowOwner(int rowId, out DatabaseLinkedItemData item, out int rowIndex) => FindRowOwner(data, rowId, out item, out rowIndex);

    /// <summary>The same search over any list of items (the backend client keeps its own copy of the catalog's).</summary>
    public static bool FindRowOwner(IReadOnlyList<DatabaseLinkedItemData> items, int rowId, out DatabaseLinkedItemData item, out int rowIndex)
    {
        foreach (var candidate in items)
        {
            var rows = candidate.LinkedRows;
            for (var i = 0; i < rows.Count; i++)
            {
                if (rows[i].DatabaseId != rowId) continue;
                item = candidate;
                rowIndex = i;
                return true;
            }
        }
        item = null!;
        rowIndex = -1;
        return false;
    }

    /// <summary>The item that owns the price row, or null.</summary>
    public DatabaseLinkedItemData? GetLinkedItemLinkedData(int rowId) => TryFindRowOwner(rowId, out var item, out _) ? item : null;
}
