using Twinrise.Game.Data;
using Twinrise.Shared.Catalog;

namespace Twinrise.Server.Verification;

/// <summary>
/// The server's catalog of the game's own content together with that content, so replays can be played again on
/// it. The rules see only the server's form; a hand-made catalog has no content and its replays are not played.
/// </summary>
public sealed class GameContentCatalog(IServerCatalog rules, GameCatalog content) : IServerCatalog
{
    /// <summary>The game's content the catalog was made from.</summary>
    public GameCatalog GameContent { get; } = content;

    public IReadOnlyList<EventDefinition> Events => rules.Events;

    public IReadOnlyList<int> LevelUpExperience => rules.LevelUpExperience;

    public Shared.Energy.EnergySettings Energy => rules.Energy;

    public IReadOnlyList<StartingHolding> StartingHoldings => rules.StartingHoldings;

    public PriceRow? FindRow(int rowId) => rules.FindRow(rowId);

    public ChestDefinition? FindChest(int chestId) => rules.FindChest(chestId);

    public LevelDefinition? FindLevel(int levelId) => rules.FindLevel(levelId);

    public EventDefinition? FindEvent(int eventId) => rules.FindEvent(eventId);

    public bool IsMatchRewardRow(int rowId) => rules.IsMatchRewardRow(rowId);

    public bool IsAdvertisementRow(int rowId) => rules.IsAdvertisementRow(rowId);

    public int? StorePackQuantity(int rowId) => rules.StorePackQuantity(rowId);
}
