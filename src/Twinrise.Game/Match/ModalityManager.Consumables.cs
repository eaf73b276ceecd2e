using Twinrise.Game.Content.Bonuses;
using Twinrise.Game.Data;

namespace Twinrise.Game.Match;

public abstract partial class ModalityManager
{
    /// <summary>The consumables taken in this match per bonus record; none without a consumables handler.</summary>
    public IReadOnlyDictionary<BonusData, int>? ConsumablesUsed => (bonusConsumablesHandler as BonusConsumablesHandler)?.ConsumablesUsed;

    /// <summary>What the player took into this match (skins and consumables), set when the level session opened it.</summary>
    public MatchLoadout? Loadout { get; internal set; }
}
