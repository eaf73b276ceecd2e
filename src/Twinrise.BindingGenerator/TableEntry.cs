namespace Twinrise.BindingGenerator;

/// <summary>
/// The generated code of one type's table. Its method and accessor names carry <see cref="Prefix"/>, replaced by a
/// name unique in the file when the tables are written. Compared by value, so an edit elsewhere leaves it cached.
/// </summary>
internal sealed class TableEntry(string key, string method, string accessors) : IEquatable<TableEntry>
{
    public const string Prefix = "@@";

    public string Key { get; } = key;
    public string Method { get; } = method;
    public string Accessors { get; } = accessors;

    public bool Equals(TableEntry? other) =>
        other is not null && Key == other.Key && Method == other.Method && Accessors == other.Accessors;

    public override bool Equals(object? obj) => Equals(obj as TableEntry);

    public override int GetHashCode() => Key.GetHashCode();
}

/// <summary>The tables one type declaration gives (the type and its bases from the same assembly), compared by value.</summary>
internal sealed class TableEntries(IReadOnlyList<TableEntry> items) : IEquatable<TableEntries>
{
    public static readonly TableEntries None = new([]);

    public IReadOnlyList<TableEntry> Items { get; } = items;

    public bool Equals(TableEntries? other) => other is not null && Items.SequenceEqual(other.Items);

    public override bool Equals(object? obj) => Equals(obj as TableEntries);

    public override int GetHashCode() => Items.Count == 0 ? 0 : Items[0].GetHashCode();
}
