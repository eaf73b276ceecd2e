using Twinrise.Engine.Assets;
using Twinrise.Engine.Core;
using Twinrise.Game.App;
using Twinrise.Game.Data;
using Twinrise.Game.Match;
using Twinrise.Game.Foundation;

namespace Twinrise.Game.Content.Bonuses;

/// <summary>
/// Places the consumables the player brought into the match on its slots (its child transforms, in order)
/// and counts the ones taken, booking each one off the account's inventory.
/// </summary>
public sealed class BonusConsumablesHandler : Component, IConsumablesUsed
{
    public readonly Dictionary<BonusData, int> consumablesUsed = [];
    [Authored] public int index;

    /// <summary>The account whose inventory is booked; the backend client's cache when none is set.</summary>
    [Authored] public IAccountCache? account;

    private ModalityManager? _controller;

    public IReadOnlyDictionary<BonusData, int> ConsumablesUsed => consumablesUsed;

    IReadOnlyDictionary<BonusData, int> IConsumablesUsed.UsedConsumables => consumablesUsed;

    protected override void Start()
    {
        _controller = ModalityManager.Of(World);
        if (_controller is null) return;
        _controller.bonusConsumablesHandler = this;
        _controller.Statistics.ConsumablePicked += PickedConsumable;
    }

    protected override void OnDestroy()
    {
        if (_controller.IsAlive()) _controller.Statistics.ConsumablePicked -= PickedConsumable;
    }

    /// <summary>Puts the carrier of an equipped consumable on the next slot; a record without a carrier leaves its slot empty.</summary>
    public void InstantiateConsumable(BonusData? bonusData)
    {
        var slot = index++;
        if (bonusData is null || !bonusData.BonusTemplate.IsSet) return;
        if (slot >= Transform.ChildCount)
        {
            DebugMessage.DesignError($"There is no consumable slot {slot} for {bonusData.Name}.");
            return;
        }
        Templates.Spawn(World, bonusData.BonusTemplate, Transform.GetChild(slot));
    }

    /// <summary>A consumable carrier was taken: counted once here and once off the inventory.</summary>
    public void PickedConsumable(BonusData bonusData)
    {
        consumablesUsed[bonusData] = consumablesUsed.TryGetValue(bonusData, out var used) ? used + 1 : 1;
        (account ?? World.Services.TryGet<IAccountCache>())?.AddConsumable(bonusData.DatabaseId, -1);
    }
}
