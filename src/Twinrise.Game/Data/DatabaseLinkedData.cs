using Twinrise.Engine.Assets;

namespace Twinrise.Game.Data;

/// <summary>A record with a table of linked rows (for items: their price rows).</summary>
public abstract class DatabaseLinkedData<T> : DatabaseData, IGAType where T : DatabaseData
{
    [Authored] private T[]? linkedRows = null;

    /// <summary>The rows; empty when none are authored.</summary>
    public IReadOnlyList<T> LinkedRows { get => linkedRows ?? []; init => linkedRows = [.. value]; }

    public bool HasLinkedRows => linkedRows is { Length: > 0 };

    /// <summary>The row at <paramref name="index"/>.</summary>
    public T Item(int index) =>
        linkedRows is not null && index >= 0 && index < linkedRows.Length
            ? linkedRows[index]
            : throw new ArgumentOutOfRangeException(nameof(index), index, $"{Path} has {linkedRows?.Length ?? 0} linked rows.");

    /// <summary>The index of the row, or -1 when it is not one of this record's rows.</summary>
    public int IndexOfRow(T row) => linkedRows is null ? -1 : Array.IndexOf(linkedRows, row);

    public abstract string? GetGATypeName();
}
