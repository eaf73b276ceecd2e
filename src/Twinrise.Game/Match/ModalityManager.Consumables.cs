using Twinrise.Game.Content.Bonuses;
using Twinrise.Game.Data;

namespace Twinrise.Game.Match;

public abstract partial class ModalityManager
{
    /// <summary>The consumables taken in this match per bonus record; none without a consumables handler.</summary>
    public IReadOnlyDictionary<BonusData, int>? ConsumablesUsed => (bonusConsumablesHandler as BonusConsumablesHandler)?.ConsumablesUsed;
}
