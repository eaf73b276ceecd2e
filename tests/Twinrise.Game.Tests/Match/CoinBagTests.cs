/*
 * Opens the shipped first level with a bot at the controls, spawns coin bag carriers by hand and
 * breaks them, then lets the bot finish the level. The final statistics, the values sent to a
 * multiplier listener and the HUD badge must agree on the same factor. The bags are taken only
 * after Gameplay has begun and before the run to the finish.
 */
using Twinrise.Engine.Timing;
using Twinrise.Engine;
using Twinrise.Engine.Core;
using Twinrise.Engine.UI.Graphics;
using Twinrise.Game.Content;
using Twinrise.Game.Content.Obstacles;
using Twinrise.Game.Data;
using Twinrise.Game.Match;
using Twinrise.Game.Match.Bots;
using Twinrise.Game.Tests.Data;
using Twinrise.Game.UI.Hud;
using Twinrise.Game.Foundation;

namespace Twinrise.Game.Tests.Match;

/// <summary>The Coin Bag consumable in a real match: the shipped carrier taken on the shipped first level.</summary>
public sealed class CoinBagTests(CatalogFixture fixture) : IClassFixture<CatalogFixture>
{
    /// <summary>
    /// The factor grows by a flat 0.5 per bag: two bags give 1 + 0.5 + 0.5 = 2, not 1.5 × 1.5 =
    /// 2.25.
    /// </summary>
    [Theory]
    [InlineData(0, 1f, "")]
    [InlineData(1, 1.5f, "×1.5")]
    [InlineData(2, 2f, "×2")]
    public void Each_bag_taken_makes_every_coin_of_the_match_worth_half_as_much_again(int bags, float factor, string shown)
    {
        var catalog = fixture.Catalog;
        var world = new World(7);
        world.Input.SetScreenSize(1080, 1920);
        var session = LevelSession.Open(world, catalog, catalog.Level(101)!);
        world.CreateObject("bot").AddComponent<AutoPlayer>();
        var heard = new List<float>();
        session.Controller.coinsManager?.RegisterOnMultiplierChange(heard.Add);
        var driver = new FixedStepDriver(world);
        Assert.True(driver.RunUntil(() => session.Controller.CurrentPhase == Phase.Gameplay, 600));

        var bag = catalog.Bonuses.Single(b => b.BonusName == "BonusCoinBag");
        for (var i = 0; i < bags; i++)
        {
            var carrier = Templates.Spawn(world, bag.BonusTemplate, session.Root.Transform).GetComponent<ObstacleBonus>()!;
            // One step lets the new carrier go through a frame in the world before it is damaged.
            driver.Step();
            carrier.Damage(1);
        }
        Assert.True(driver.RunUntil(() => session.Controller.CurrentPhase == Phase.EndLevel, 60 * 180));
        driver.Step();

        var picked = session.Controller.Statistics.PickedCoins;
        Assert.True(picked > 10);
        // A coin is worth 10 before the factor and the product is rounded down: 11 coins with one
        // bag give 10 × 1.5 × 11 = 165.
        Assert.Equal((int)MathF.Floor(10f * factor * picked), session.Controller.Statistics.Coins);
        Assert.Equal(factor, session.Controller.Statistics.CoinMultiplier);
        Assert.Equal(factor, heard[^1]);
        Assert.Equal(1f, heard[0]);
        // The listener hears the starting factor once and then one value per bag, so two bags
        // leave 1, 1.5, 2.
        Assert.Equal(bags + 1, heard.Count);
        // The HUD shows what the bags make every coin worth, and nothing without a bag.
        var multiplier = world.FindObjectOfType<UICoinMultiplier>()!;
        Assert.Equal(bags > 0, multiplier.badge!.ActiveSelf);
        if (bags > 0) Assert.Equal(shown, multiplier.multiplierText!.Text);
        Assert.Equal(0, world.ExceptionCount);
    }
}
