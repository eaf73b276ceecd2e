/*
 * Defines the ids, prices and amounts that tests calculate with, and builds the catalog from them.
 * Create ties the constants together: a price row names the item it delivers and the currency it
 * costs, while chests, event rewards and match rewards point to price rows by id.
 * GameServer.StartAsync calls it when a test brings no catalog of its own. Tests use the same
 * constants for requests and expectations, so changing an amount can shift what they expect.
 */
using Twinrise.Shared.Energy;
using Twinrise.Shared.Catalog;

namespace Twinrise.Server.Tests.Support;

/// <summary>A small catalog with one of everything the rules look at.</summary>
public static class TestCatalog
{
    /// <summary>
    /// Currency ids serve twice in a price row, as the item delivered and as the currency paid.
    /// </summary>
    public const int Gold = 1;
    public const int Gems = 2;

    /// <summary>
    /// Constants ending in Row are price row ids, the ones BookAsync takes. Several rows may
    /// deliver the same item: 101 and 102 both give Gold, at different prices.
    /// </summary>
    public const int GoldRewardRow = 101;      // coin reward of a match, free
    /// <summary>
    /// Create gives this row a PackQuantity of 1000; the starting 20 gems cover four bookings at 5.
    /// </summary>
    public const int GoldForGemsRow = 102;     // gold for 5 gems a booking
    /// <summary>
    /// The row's own price is 0; the 80 gems are entered in storePacks under this id.
    /// </summary>
    public const int GemPackRow = 103;         // real-money pack of 80 gems, free row
    public const int BonusFreeRow = 201;       // consumable row of cost 0 (rewards, returns)
    public const int BonusPaidRow = 202;       // 50 gold
    /// <summary>
    /// Priced above StartingGold (5000 against 1000), so a new account cannot afford it.
    /// </summary>
    public const int LuxuryRow = 203;          // 5000 gold
    /// <summary>
    /// The sold chest also lists this row among its contents, so the skin can come from a chest as
    /// well as from a purchase.
    /// </summary>
    public const int SkinRow = 301;            // 100 gold
    public const int ChestPaidRow = 401;       // 200 gold
    /// <summary>
    /// Being free is not its sole mark: Create also lists it in advertisementRows, which sets it
    /// apart from free reward rows such as ChestRewardRow.
    /// </summary>
    public const int ChestAdRow = 402;         // the advertisement chest's only row, free
    public const int BundleRow = 403;          // 50 gold
    /// <summary>
    /// Delivers the same chest as ChestPaidRow, at price 0 instead of 200.
    /// </summary>
    public const int ChestRewardRow = 404;     // free row of the sold chest, for rewards
    public const int EnergyPaidRow = 501;      // 10 gems
    /// <summary>
    /// The reward row of the HardDistance quest.
    /// </summary>
    public const int EnergyFreeRow = 502;
    public const int WorldRow = 601;           // 3 gems

    /// <summary>
    /// From here to World, the ids name the items themselves, which the price rows deliver.
    /// </summary>
    public const int Bonus = 10;
    public const int Skin = 30;
    /// <summary>
    /// Has no price row; accounts get it through startingHoldings, and InsertMatchAsync reports it
    /// for both ball and bar.
    /// </summary>
    public const int DefaultSkin = 31;
    public const int Chest = 40;
    public const int Bundle = 41;
    public const int AdChest = 42;
    public const int Energy = 50;
    public const int World = 60;

    /// <summary>
    /// The one level here with Scoring and Bounds set, so tests of scores or result limits need it.
    /// </summary>
    public const int Level = 1000;             // costs 1 energy
    public const int CostlyLevel = 1001;       // costs 5
    public const int TooCostlyLevel = 1002;    // costs 30, more than a full meter
    /// <summary>
    /// Allows 5 experience at most, below the 10 that InsertMatchAsync and PlayAsync send by
    /// default.
    /// </summary>
    public const int Tutorial = 999;
    /// <summary>
    /// Feeds both TotalCoins in the scoring and MaxCoins in the bounds, which keeps the two in
    /// step.
    /// </summary>
    public const int LevelCoins = 50;          // coins on the course of Level

    /// <summary>
    /// The three share requirement 5 with goals 1, 2 and 3 and take DayIndex 0, 1 and 2.
    /// AccountRequestAsync repeats these ids as text.
    /// </summary>
    public const int Daily1 = 7001, Daily2 = 7002, Daily3 = 7003;
    public const int LevelUp1 = 7101;
    /// <summary>
    /// Shares requirement 31 with MediumBounces, so a counter for it concerns both events, with
    /// goals 100 and 50.
    /// </summary>
    public const int BounceAchievement = 7201;
    /// <summary>
    /// EasyBonuses is the one event with two requirements (6 and 7), which exercises the summing in
    /// TestAccount.EventsAsync. The Difficulty in Create decides the group, not the id order.
    /// </summary>
    public const int EasyMatches = 7301, EasyCoins = 7302, EasyBonuses = 7306;
    public const int MediumWins = 7303, MediumBounces = 7304;
    public const int HardDistance = 7305;
    /// <summary>
    /// The goals 1, 3 and 10 are nested rank limits: rank 2 misses the first but lies within the
    /// other two.
    /// </summary>
    public const int RankFirst = 7401, RankPodium = 7402, RankTopTen = 7403;

    public const int StartingGold = 1000;
    /// <summary>
    /// Covers EnergyPaidRow's price of 10 gems twice, so tests can reach an empty gem balance
    /// quickly.
    /// </summary>
    public const int StartingGems = 20;

    /// <summary>
    /// Builds a new catalog at each call. Rows, chests and events refer to one another by number,
    /// so renumber through the constants to keep the references intact.
    /// </summary>
    public static InMemoryServerCatalog Create() => new(
        rows:
        [
            new PriceRow(GoldRewardRow, ItemKind.Currency, Gold, Gold, 0),
            new PriceRow(GoldForGemsRow, ItemKind.Currency, Gold, Gems, 5) { PackQuantity = 1000 },
            new PriceRow(GemPackRow, ItemKind.Currency, Gems, Gems, 0),
            new PriceRow(BonusFreeRow, ItemKind.Bonus, Bonus, Gold, 0),
            new PriceRow(BonusPaidRow, ItemKind.Bonus, Bonus, Gold, 50),
            new PriceRow(LuxuryRow, ItemKind.Bonus, Bonus, Gold, 5000),
            new PriceRow(SkinRow, ItemKind.Skin, Skin, Gold, 100),
            new PriceRow(ChestPaidRow, ItemKind.Chest, Chest, Gold, 200),
            new PriceRow(ChestAdRow, ItemKind.Chest, AdChest, Gold, 0),
            new PriceRow(BundleRow, ItemKind.Chest, Bundle, Gold, 50),
            new PriceRow(ChestRewardRow, ItemKind.Chest, Chest, Gold, 0),
            new PriceRow(EnergyPaidRow, ItemKind.Energy, Energy, Gems, 10),
            new PriceRow(EnergyFreeRow, ItemKind.Energy, Energy, Gems, 0),
            new PriceRow(WorldRow, ItemKind.World, World, Gems, 3),
        ],
        chests:
        [
            new ChestDefinition(Chest, IsBundle: false,
            [
                new ChestContent(GoldRewardRow, 10, 20, 100),
                new ChestContent(BonusFreeRow, 1, 3, 50),
                new ChestContent(SkinRow, 1, 1, 10),
            ]),
            new ChestDefinition(AdChest, IsBundle: false, [new ChestContent(GoldRewardRow, 5, 10, 100)]),
            new ChestDefinition(Bundle, IsBundle: true,
            [
                new ChestContent(GoldRewardRow, 5, 5, 0),
                new ChestContent(BonusFreeRow, 2, 2, 0),
            ]),
        ],
        levels:
        [
            // A course of 50 coins and 100 units, climbed at most 10 units a second; the score weights of the rule's worked example.
            new LevelDefinition(Level, EnergyCost: 1, MaxExperience: 20, TimeRequired: 60)
            {
                // Initializer values here are tied together: climbing 100 units at the top speed
                // of 10 takes 10 seconds, which is the MinTime. The default report of 50.5 units
                // in 42.25 seconds is about 1.2 units a second, far below that speed.
                Scoring = new LevelScoring(TimeWeight: 100, CoinsWeight: 100, BaseScore: 100, TotalCoins: LevelCoins),
                Bounds = new MatchBounds(MaxCoins: LevelCoins, MaxDistance: 100, MinTime: 10, MaxLives: 3, MaxCoinReward: 1_000, TopClimbSpeed: 10),
            },
            new LevelDefinition(CostlyLevel, EnergyCost: 5, MaxExperience: 20),
            new LevelDefinition(TooCostlyLevel, EnergyCost: 30, MaxExperience: 20),
            new LevelDefinition(Tutorial, EnergyCost: 0, MaxExperience: 5, IsTutorial: true),
        ],
        events:
        [
            new EventDefinition(Daily1, EventKind.Daily, [5], 1, [new EventReward(GoldRewardRow, 100)], DayIndex: 0),
            new EventDefinition(Daily2, EventKind.Daily, [5], 2, [new EventReward(GoldRewardRow, 200)], DayIndex: 1),
            new EventDefinition(Daily3, EventKind.Daily, [5], 3, [new EventReward(BonusFreeRow, 3)], DayIndex: 2),
            new EventDefinition(LevelUp1, EventKind.LevelUp, [3], 1, [new EventReward(BonusFreeRow, 1)]),
            new EventDefinition(BounceAchievement, EventKind.Achievement, [31], 100, [new EventReward(GoldRewardRow, 50)]),
            new EventDefinition(EasyMatches, EventKind.Quest, [32], 3, [new EventReward(GoldRewardRow, 30)], Difficulty: 1),
            new EventDefinition(EasyCoins, EventKind.Quest, [1], 100, [new EventReward(GoldRewardRow, 40)], Difficulty: 1),
            new EventDefinition(EasyBonuses, EventKind.Quest, [6, 7], 5, [new EventReward(BonusFreeRow, 1)], Difficulty: 1),
            new EventDefinition(MediumWins, EventKind.Quest, [33], 2, [new EventReward(GoldRewardRow, 60)], Difficulty: 2),
            new EventDefinition(MediumBounces, EventKind.Quest, [31], 50, [new EventReward(GoldRewardRow, 70)], Difficulty: 2),
            new EventDefinition(HardDistance, EventKind.Quest, [2], 1000, [new EventReward(EnergyFreeRow, 5)], Difficulty: 3),
            new EventDefinition(RankFirst, EventKind.Ranking, [4], 1, [new EventReward(GoldRewardRow, 500)]),
            new EventDefinition(RankPodium, EventKind.Ranking, [4], 3, [new EventReward(GoldRewardRow, 200)]),
            new EventDefinition(RankTopTen, EventKind.Ranking, [4], 10, [new EventReward(GoldRewardRow, 50)]),
        ],
        matchRewardRows: [GoldRewardRow],
        levelUpExperience: [100, 250, 500],
        energy: EnergySettings.Default,
        startingHoldings:
        [
            new StartingHolding(ItemKind.Currency, Gold, StartingGold),
            new StartingHolding(ItemKind.Currency, Gems, StartingGems),
            new StartingHolding(ItemKind.Skin, DefaultSkin, 1),
        ],
        advertisementRows: [ChestAdRow],
        storePacks: new Dictionary<int, int> { [GemPackRow] = 80 });
}
