/*
 * Checks that consumables fill their slots in order, that a taken one is counted and booked off
 * the account once, and that the bounce counter fades and removes itself. The consumables tests
 * share Bed(), which hangs three slots under a handler, gives it a recording ledger as its account
 * and only then starts play. Each test then calls the handler or a carrier directly and reads the
 * slots, the statistics and the ledger.
 */
using System.Numerics;
using Twinrise.Engine.Assets;
using Twinrise.Engine.Core;
using Twinrise.Game.Content.Bonuses;
using Twinrise.Game.Data;
using Twinrise.Game.Foundation;

namespace Twinrise.Game.Tests.Content;

public class ConsumablesTests
{
    /// <summary>
    /// Records consumable changes in call order and drops currency and skins, so a test can compare
    /// the whole list exactly.
    /// </summary>
    private sealed class AccountLedger : IAccountCache
    {
        public List<(int Id, int Amount)> Consumables { get; } = [];
        public void AddCurrencyValue(int id, int amount) { }
        public void AddConsumable(int id, int amount) => Consumables.Add((id, amount));
        public void AddObtainedSkins(int[] ids) { }
    }

    /// <summary>
    /// Play starts only once the handler, slots and template exist. The slots are the handler's
    /// children, so their creation order is the order in which they fill.
    /// </summary>
    private static (CourseBed Bed, BonusConsumablesHandler Handler, AccountLedger Ledger) Bed()
    {
        var bed = new CourseBed(start: false);
        var ledger = new AccountLedger();
        var handler = bed.World.CreateObject("Consumables", bed.Controller.Transform).AddComponent<BonusConsumablesHandler>(h => h.account = ledger);
        for (var i = 0; i < 3; i++)
        {
            var slot = bed.World.CreateObject("Slot" + i, handler.Transform);
            slot.Transform.Position = new Vector3(-1f + i, 4f, 0f);
        }
        bed.Templates.Add("Test/LifeCarrier", parent => bed.World.CreateObject("LifeCarrier", parent).AddComponent<BonusLife>(b => b.isConsumable = true).GameObject);
        bed.Start();
        return (bed, handler, ledger);
    }

    [Fact]
    public void Consumables_go_to_the_slots_in_order_and_one_without_a_carrier_leaves_its_slot_empty()
    {
        var (bed, handler, _) = Bed();
        var withCarrier = new BonusData { BonusTemplate = new AssetReference("Test/LifeCarrier") };
        handler.InstantiateConsumable(withCarrier);
        // Data without a template still uses up a slot: the index ends at 3 although only two
        // carriers were made.
        handler.InstantiateConsumable(new BonusData());
        handler.InstantiateConsumable(withCarrier);
        Assert.Equal([1, 0, 1], handler.Transform.Children.Select(slot => slot.ChildCount));
        Assert.Equal(3, handler.index);
        Assert.Same(handler, bed.Controller.bonusConsumablesHandler);
    }

    [Fact]
    public void Taking_a_consumable_carrier_counts_it_once_and_books_one_off_the_inventory()
    {
        var (bed, handler, ledger) = Bed();
        var data = new BonusData { DatabaseId = 51, BonusTemplate = new AssetReference("Test/LifeCarrier") };
        handler.InstantiateConsumable(data);
        var carrier = handler.Transform.GetChild(0).GameObject.GetComponentInChildren<BonusLife>()!;
        carrier.bonusData = data;
        carrier.Damage(1);
        Assert.Equal(1, bed.Controller.ConsumablesUsed![data]);
        Assert.Equal([(51, -1)], ledger.Consumables);
        // This carrier shares the data but did not come from the handler, so taking it raises
        // collectedCount to 2 while the used count and the ledger stay at one.
        var course = bed.Add<BonusLife>(new Vector2(0f, 20f), b => b.bonusData = data, trigger: true);
        course.Damage(1);
        Assert.Equal(1, handler.ConsumablesUsed[data]);
        Assert.Single(ledger.Consumables);
        Assert.Equal(2, Assert.Single(bed.Controller.Statistics.Bonuses).collectedCount);
    }
}

public class BounceCounterTests
{
    [Fact]
    public void The_counter_rises_and_fades_out_over_its_duration_then_goes()
    {
        var bed = new CourseBed();
        var counter = bed.World.CreateObject("Counter", bed.Level).AddComponent<UIBonusNumber>();
        counter.Transform.Position = new Vector3(1f, 5f, 0f);
        counter.Init(12);
        Assert.Equal("12", counter.Text);
        Assert.Equal(2, counter.Transform.ChildCount);
        bed.Driver.RunSeconds(0.25f);
        // A quarter of a second lifts it from 5 to about 5.25 with alpha near one half; by 0.55
        // seconds it must be gone.
        Assert.InRange(counter.Transform.Position.Y, 5.2f, 5.3f);
        Assert.InRange(counter.CurrentColor.A, 0.4f, 0.6f);
        bed.Driver.RunSeconds(0.3f);
        Assert.False(counter.IsAlive());
    }
}
