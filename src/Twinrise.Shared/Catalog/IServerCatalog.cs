using Twinrise.Shared.Energy;

namespace Twinrise.Shared.Catalog;

/// <summary>
/// What the server needs to know about the game's authored content to enforce its rules: the
/// price rows and what they deliver, chest contents, levels, events and energy settings. The ids
/// are the same as the game's, because both read the same assets.
/// </summary>
public interface IServerCatalog
{
    /// <summary>The price row with this id, or null when no item owns it.</summary>
    PriceRow? FindRow(int rowId);

    ChestDefinition? FindChest(int chestId);

    LevelDefinition? FindLevel(int levelId);

    EventDefinition? FindEvent(int eventId);

    /// <summary>Every authored event: quests, achievements, daily, level-up and ranking events.</summary>
    IReadOnlyList<EventDefinition> Events { get; }

    /// <summary>Ascending experience thresholds of the account levels.</summary>
    IReadOnlyList<int> LevelUpExperience { get; }

    EnergySettings Energy { get; }

    /// <summary>Whether this price row is the one in which a match's collected coins are paid out.</summary>
    bool IsMatchRewardRow(int rowId);

    /// <summary>Whether this free price row is the reward of a rewarded advertisement (the advertisement chests).</summary>
    bool IsAdvertisementRow(int rowId);

    /// <summary>The quantity a real-money pack books through this free price row, or null when the row is no pack's.</summary>
    int? StorePackQuantity(int rowId);

    /// <summary>What a new account owns before its first booking (default skins, starting currency).</summary>
    IReadOnlyList<StartingHolding> StartingHoldings { get; }
}
