/*
 * Checks the shipped catalog against the names, counts and enum values that other code depends on.
 * The tests only read the one catalog the class fixture loads, so their order does not matter.
 * Many of them compare two sorted lists, which fails on a missing entry, an extra one and a
 * duplicate alike. Keys supplies the expected side where the localized text ids decide what must
 * exist.
 */
using Twinrise.Game.Data;
using Twinrise.Shared.Catalog;

namespace Twinrise.Game.Tests.Data;

/// <summary>The shipped catalog holds what the game's screens, texts and server expect to find.</summary>
public sealed class CatalogContentTests(CatalogFixture fixture) : IClassFixture<CatalogFixture>
{
    private GameCatalog Catalog => fixture.Catalog;

    /// <summary>
    /// Selects text ids by the start and end of their names; the default empty suffix matches every
    /// name, so Keys("Quest") filters by prefix alone.
    /// </summary>
    private static IEnumerable<LocalizedStringID> Keys(string prefix, string suffix = "") =>
        Enum.GetValues<LocalizedStringID>().Where(k => k.ToString().StartsWith(prefix, StringComparison.Ordinal) && k.ToString().EndsWith(suffix, StringComparison.Ordinal));

    [Fact]
    public void The_currencies_each_have_their_own_picture_and_buy_more_popup()
    {
        Assert.Equal(["Coins", "Premium", "ShardCommon", "ShardRare", "ShardEpic"], Catalog.Currencies.Select(c => c.Name));
        // The distinct count equals the full count only when no two currencies share an emoji id.
        Assert.Equal(Catalog.Currencies.Count, Catalog.Currencies.Select(c => c.EmojiID).Distinct().Count());
        Assert.All(Catalog.Currencies, c => Assert.NotEmpty(c.BuyCurrencyPopUpName));
        Assert.Equal("10<sprite=1>", Catalog.Currency(2)!.PriceText(10));
    }

    [Fact]
    public void Every_real_money_pack_books_premium_currency()
    {
        // Enum.GetValues returns the values in ascending order, so sorting the packs' products
        // makes the lists comparable. Equality then means exactly one pack for each product.
        Assert.Equal(Enum.GetValues<ShopProductNames>(), Catalog.Packs.Select(p => p.Product).Order());
        Assert.All(Catalog.Packs, p => Assert.Same(Catalog.Currency(2), p.Offer!.Item));
        // Quantities read in product order must already be ascending, so a later product never
        // gives less than an earlier one.
        Assert.Equal(Catalog.Packs.OrderBy(p => p.Product).Select(p => p.Quantity), Catalog.Packs.Select(p => p.Quantity).Order());
    }

    [Fact]
    public void The_chests_are_the_three_shop_chests_and_the_two_advertisement_chests()
    {
        Assert.Equal(["ChestCommon", "ChestRare", "ChestEpic", "ChestAdsBronze", "ChestAdsGold"], Catalog.Chests.Select(c => c.ChestName));
        Assert.All(Catalog.Chests, c => Assert.NotEmpty(c.ChestItems));
        // Single requires exactly one row on each advertisement chest, and that row must cost
        // nothing.
        Assert.All(Catalog.Chests.Where(c => c.ChestName.Contains("Ads")), c => Assert.Equal(0, Assert.Single(c.LinkedRows).Cost));
    }

    [Fact]
    public void Bonuses_are_consumable_exactly_where_a_consumable_text_describes_them()
    {
        // Checks both directions for each bonus: a consumable one needs a description id starting
        // with TextBonusCons, and any other must not have one.
        Assert.All(Catalog.Bonuses, b => Assert.Equal(b.IsConsumable, b.LocalizedDescription.ToString().StartsWith("TextBonusCons", StringComparison.Ordinal)));
        // Starts from the texts instead, so a consumable description that no bonus uses, or that
        // two bonuses share, also fails.
        Assert.Equal(Keys("TextBonusCons", "Desc").Order(), Catalog.Bonuses.Where(b => b.IsConsumable).Select(b => b.LocalizedDescription).Order());
        Assert.True(Catalog.Bonus(51)!.IsConsumable);
        Assert.All(Catalog.Bonuses, b => Assert.All(b.EventTypes, t => Assert.Contains("Bonus", t.ToString())));
    }

    [Fact]
    public void There_is_a_skin_for_every_skin_text_and_one_default_of_each_kind()
    {
        // Ball and bar description ids together must match the skins one to one. A new id of that
        // form therefore needs a skin, and a new skin needs its own id.
        Assert.Equal(Keys("SkinBall", "Desc").Concat(Keys("SkinBar", "Desc")).Order(), Catalog.Skins.Select(s => s.LocalizedDescription).Order());
        Assert.All(Catalog.Skins, s => Assert.StartsWith("Skin" + s.SkinObject, s.LocalizedDescription.ToString()));
        Assert.Equal(SkinObject.Ball, Catalog.SkinSettings.DefaultBallSkin!.SkinObject);
        Assert.Equal(SkinObject.Bar, Catalog.SkinSettings.DefaultBarSkin!.SkinObject);
        // A negative crafting index means the skin has no crafting row, so it is skipped before
        // Item is asked for one. For the rest, the row's currency follows the rarity: Rare must be
        // paid in ShardRare.
        Assert.All(Catalog.Skins.Where(s => s.CraftingIndex >= 0), s =>
            Assert.Equal("Shard" + s.SkinUI!.Rarity, s.Item(s.CraftingIndex).CurrencyType!.Name));
    }

    [Fact]
    public void Every_quest_and_achievement_text_names_one_event_of_its_kind()
    {
        // Events are sorted into kinds by the prefix of their raw name, not by IsAchievement, so
        // that the flag can be checked against the name below.
        var quests = Catalog.Events.Where(e => e.EventNameRaw.ToString().StartsWith("Quest", StringComparison.Ordinal)).ToArray();
        var achievements = Catalog.Events.Where(e => e.EventNameRaw.ToString().StartsWith("Achievement", StringComparison.Ordinal)).ToArray();

        Assert.Equal(Keys("Quest").Order(), quests.Select(e => e.EventNameRaw).Order());
        Assert.Equal(Keys("Achievement").Order(), achievements.Select(e => e.EventNameRaw).Order());
        Assert.All(quests, e => Assert.False(e.IsAchievement));
        Assert.All(achievements, e => Assert.True(e.IsAchievement));
        Assert.All(quests.Concat(achievements), e => Assert.NotEmpty(e.Rewards));
    }

    [Fact]
    public void Daily_level_up_and_ranking_rewards_follow_their_counters()
    {
        var families = Catalog.EventFamilies;
        Assert.Equal(7, families.DailyEvents.Count);
        // The daily events must stand in day order with reaching values 1 to 7. The cast is there
        // because the reaching value is a float.
        Assert.Equal(Enumerable.Range(1, 7).Select(d => (float)d), families.DailyEvents.Select(e => e.EventRequirement.ReachingValue));
        Assert.All(families.DailyEvents, e => Assert.Equal([DBEventType.DayRow], e.EventTypes));
        // Thresholds and level-up events are separate lists that must grow together, one event for
        // each threshold.
        Assert.Equal(families.LevelUpExperience.Count, families.LevelUpEvents.Count);
        Assert.All(families.LevelUpEvents, e => Assert.Equal([DBEventType.LevelUp], e.EventTypes));
        Assert.All(families.RankingEvents, e => Assert.Equal([DBEventType.Ranking], e.EventTypes));
    }

    [Fact]
    public void Obstacles_count_touches_and_destructions()
    {
        Assert.Equal(["Crasher", "Bumper", "Magnet", "Warper"], Catalog.Obstacles.OrderBy(o => o.DatabaseId).Select(o => o.ObstacleName));
        // The event type is matched by name, so Crasher needs TObstCrasher among its types. The
        // next check lets an obstacle have further types, provided each ends in its own name.
        Assert.All(Catalog.Obstacles, o => Assert.Contains(o.EventTypes, t => t.ToString() == "TObst" + o.ObstacleName));
        Assert.All(Catalog.Obstacles, o => Assert.All(o.EventTypes, t => Assert.EndsWith(o.ObstacleName, t.ToString())));
    }

    [Fact]
    public void The_story_has_three_worlds_or_more_and_the_first_has_eight_levels_or_more()
    {
        Assert.True(Catalog.Worlds.Count >= 3);
        Assert.True(Catalog.Worlds[0].Levels.Count >= 8);
        // Only the first three ids are fixed, so worlds may be added after them without changing
        // this test.
        Assert.Equal([1, 2, 3], Catalog.Worlds.Select(w => w.DatabaseId).Take(3));
        Assert.True(Catalog.Modes.TutorialLevel!.IsTutorial);
        Assert.True(Catalog.Modes.EndlessLevel!.IsEndless);
        // The tutorial world is reached through Modes alone; listing it among the story worlds as
        // well would fail here.
        Assert.DoesNotContain(Catalog.Modes.TutorialWorld, Catalog.Worlds);
    }
}
