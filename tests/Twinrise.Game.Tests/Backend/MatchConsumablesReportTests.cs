/*
 * Plays a shipped level from opening to finish line and checks that a consumable picked up on the
 * way reaches the analytics, the match report and the inventory booking. An AutoPlayer steers the
 * match while the test places the consumable in the ball's path. The controller counts the pickup
 * in ConsumablesUsed, and the requests at the end of the level are built after that.
 */
using System.Numerics;
using Twinrise.Engine.Assets;
using Twinrise.Game.Content.Bonuses;
using Twinrise.Game.Match;
using Twinrise.Game.Match.Bots;
using Twinrise.Game.Tests.Backend.Support;
using Twinrise.Game.Tests.Data;
using Twinrise.Game.Foundation;

namespace Twinrise.Game.Tests.Backend;

/// <summary>A consumable taken into a shipped level and picked up there reaches the match report.</summary>
public sealed class MatchConsumablesReportTests(CatalogFixture fixture) : CannedGameTest(fixture, watchStartUp: true), IClassFixture<CatalogFixture>
{
    [Fact]
    public void A_consumable_taken_in_the_match_is_reported_and_booked_off_its_free_row()
    {
        var world = Game.World;
        world.Input.SetScreenSize(1080, 1920);
        var level = Catalog.Level(101)!;
        var session = LevelSession.Open(world, Catalog, level);
        world.CreateObject("bot").AddComponent<AutoPlayer>();
        var controller = session.Controller;
        Game.RunUntil(() => controller.CurrentPhase == Phase.Gameplay, "the start of play");
        Game.Settle(30);

        var magnet = Catalog.Bonuses.First(b => b.BonusName == "BonusCoinMagnet");
        var handler = world.CreateObject("Consumables", controller.Transform).AddComponent<BonusConsumablesHandler>();
        var slot = world.CreateObject("Slot0", handler.Transform);
        var ball = controller.GetFirstBall();
        // Puts the slot as far from the ball as it travels in two clock steps; at speed 6 and a
        // step of 0.02 that is 0.24.
        slot.Transform.Position = ball.Transform.Position + new Vector3(ball.GetSpeed() * world.Clock.DeltaTime * 2f, 0f);
        Game.Settle(1);
        handler.InstantiateConsumable(magnet);
        var carrier = slot.GetComponentInChildren<BonusCoinMagnet>()!;
        Game.RunUntil(() => controller.ConsumablesUsed?.GetValueOrDefault(magnet) == 1, "the ball taking the consumable", 5);
        // The collider is switched off once taken, so the same carrier cannot be counted twice.
        Assert.False(carrier.GetComponentInChildren<Twinrise.Engine.Physics.Collider2D>()!.Enabled);

        // The end popup reports the match when the level ends.
        Game.RunUntil(() => controller.CurrentPhase == Phase.EndLevel, "the finish line", 120);
        Game.RunUntil(() => Game.DB.IsIdle, "the match report and its bookings");

        Assert.Contains(Game.Analytics.Events, e => e == "design:World1:Level01:Bonuses:ConsumableUsed:BonusCoinMagnet:1");
        var freeRow = magnet.LinkedRows.Single(r => r.Cost == 0);
        Assert.Single(Server.For("v1.0.5/InsertMatch.php"));
        // One consumable used means a quantity of -1 on the free row; other bookings may be sent
        // alongside it.
        Assert.Contains(Server.For("InsertInventory.php"), r => r.Field("id_item") == freeRow.DatabaseId.ToString(System.Globalization.CultureInfo.InvariantCulture) && r.Field("quantity") == "-1");
    }
}
