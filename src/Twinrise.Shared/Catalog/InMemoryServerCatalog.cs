/*
 * Serves catalog lookups from collections filled once in the constructor; the class has no method
 * that changes them afterwards. Definitions sit in dictionaries keyed by their own id, while the
 * two kinds of marked rows are plain id sets that need no matching price row. Optional inputs that
 * are left out become empty collections or the default energy settings. A lookup of an unknown id
 * does not throw.
 */
using Twinrise.Shared.Energy;

namespace Twinrise.Shared.Catalog;

/// <summary>A catalog held in dictionaries; built from the game's assets or, in tests, in code.</summary>
public sealed class InMemoryServerCatalog : IServerCatalog
{
    private readonly Dictionary<int, PriceRow> _rows;
    private readonly Dictionary<int, ChestDefinition> _chests;
    private readonly Dictionary<int, LevelDefinition> _levels;
    private readonly Dictionary<int, EventDefinition> _events;
    private readonly HashSet<int> _matchRewardRows;
    private readonly HashSet<int> _advertisementRows;
    private readonly Dictionary<int, int> _storePacks;

    public InMemoryServerCatalog(
        IEnumerable<PriceRow> rows,
        IEnumerable<ChestDefinition> chests,
        IEnumerable<LevelDefinition> levels,
        IEnumerable<EventDefinition> events,
        IEnumerable<int> matchRewardRows,
        IEnumerable<int>? levelUpExperience = null,
        EnergySettings? energy = null,
        IEnumerable<StartingHolding>? startingHoldings = null,
        IEnumerable<int>? advertisementRows = null,
        IReadOnlyDictionary<int, int>? storePacks = null)
    {
        _rows = ToDictionary(rows, r => r.RowId, "price row");
        _chests = ToDictionary(chests, c => c.ChestId, "chest");
        _levels = ToDictionary(levels, l => l.LevelId, "level");
        // Copied to a list first, so the source is enumerated once and the index is built from the
        // same items. A repeated event id stays in this list, although FindEvent returns only its
        // first entry.
        Events = [.. events];
        _events = ToDictionary(Events, e => e.EventId, "event");
        _matchRewardRows = [.. matchRewardRows];
        LevelUpExperience = [.. levelUpExperience ?? []];
        Energy = energy ?? EnergySettings.Default;
        StartingHoldings = [.. startingHoldings ?? []];
        _advertisementRows = [.. advertisementRows ?? []];
        // A copy, so later changes to the caller's dictionary do not show here.
        _storePacks = new Dictionary<int, int>(storePacks ?? new Dictionary<int, int>());
    }

    public IReadOnlyList<EventDefinition> Events { get; }

    public IReadOnlyList<int> LevelUpExperience { get; }

    public EnergySettings Energy { get; }

    public IReadOnlyList<StartingHolding> StartingHoldings { get; }

    public PriceRow? FindRow(int rowId) => _rows.GetValueOrDefault(rowId);

    public ChestDefinition? FindChest(int chestId) => _chests.GetValueOrDefault(chestId);

    public LevelDefinition? FindLevel(int levelId) => _levels.GetValueOrDefault(levelId);

    public EventDefinition? FindEvent(int eventId) => _events.GetValueOrDefault(eventId);

    public bool IsMatchRewardRow(int rowId) => _matchRewardRows.Contains(rowId);

    public bool IsAdvertisementRow(int rowId) => _advertisementRows.Contains(rowId);

    /// <summary>
    /// Null means the row has no store pack entry; a stored quantity of 0 comes back as 0.
    /// </summary>
    public int? StorePackQuantity(int rowId) => _storePacks.TryGetValue(rowId, out var quantity) ? quantity : null;

    // The first occurrence of an id wins, as the game's own lookup of a row id takes the first match.
    private static Dictionary<int, T> ToDictionary<T>(IEnumerable<T> items, Func<T, int> key, string what)
    {
        // The label takes the place of the parameter name in the exception, which tells which
        // input was null.
        ArgumentNullException.ThrowIfNull(items, what);
        var result = new Dictionary<int, T>();
        foreach (var item in items)
        {
            // TryAdd leaves an existing key alone: of two items with id 7, the second is dropped
            // without an error.
            result.TryAdd(key(item), item);
        }
        return result;
    }
}
