using Twinrise.Game.Data;

namespace Twinrise.Game.Backend.Account;

/// <summary>Finds the catalog item that owns a price row.</summary>
internal static class PriceRows
{
    /// <summary>Scans the items in order and, inside each, its rows in order; the first row with the id wins.</summary>
    public static bool FindOwner(IReadOnlyList<DatabaseLinkedItemData> items, int rowId, out DatabaseLinkedItemData item, out int rowIndex)
    {
        foreach (var candidate in items)
        {
            if (!candidate.HasLinkedRows)
            {
                continue;
            }
            var rows = candidate.LinkedRows;
            for (var i = 0; i < rows.Count; i++)
            {
                if (rows[i].DatabaseId == rowId)
                {
                    item = candidate;
                    rowIndex = i;
                    return true;
                }
            }
        }
        item = null!;
        rowIndex = -1;
        return false;
    }
}
