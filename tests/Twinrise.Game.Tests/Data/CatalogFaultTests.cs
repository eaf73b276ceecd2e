/*
 * Proves that the catalog's checks report broken content. Each case copies the shipped assets to a
 * temporary folder, changes one piece of text in one file, loads the result and looks for the
 * expected message. Most faults leave a catalog that still loads and are found by Validate, while
 * a reference to a missing row stops the load itself and has its own test.
 */
using Twinrise.Game.Data;

namespace Twinrise.Game.Tests.Data;

/// <summary>Each rule of the catalog catches the fault it is there for, on a copy of the shipped catalog.</summary>
public sealed class CatalogFaultTests
{
    /// <summary>
    /// Each row holds the file, the text to find, its replacement and a part of the expected
    /// message. The find text must match the shipped JSON, spacing included, so reformatting or
    /// rebalancing those files means updating the rows here. Some values sit just past a limit:
    /// World3 asks for 19 stars when World2 gives at most 18, and row index 3 is refused for a
    /// chest with 3 rows, whose indexes run from 0 to 2. The threshold case swaps 250 and 500, so
    /// the entry at index 2 is the first that fails to ascend.
    /// </summary>
    public static TheoryData<string, string, string, string> Faults => new()
    {
        { "Resources/Levels/World2/Level01.json", "\"defaultUnlocked\": true", "\"defaultUnlocked\": false", "Resources/Worlds/World2: its first level Resources/Levels/World2/Level01 must be unlocked by default" },
        { "Resources/Levels/World1/Level02.json", "\"databaseId\": 102", "\"databaseId\": 101", "level id 101 is used by Resources/Levels/World1/Level01, Resources/Levels/World1/Level02" },
        { "Resources/Bonuses/BonusLife.json", "\"databaseId\": 5102", "\"databaseId\": 5101", "price row id 5101 is used by" },
        { "Resources/Bonuses/BonusLife.json", "\"databaseId\": 5102, \"currencyType\": \"Resources/Currencies/Coins\", ", "\"databaseId\": 5102, ", "price row Resources/Bonuses/BonusLife#Booking names no currency" },
        { "Resources/Bonuses/BonusLife.json", "\"databaseId\": 5102, \"currencyType\": \"Resources/Currencies/Coins\", \"cost\": 0", "\"databaseId\": 5102, \"currencyType\": \"Resources/Currencies/Coins\", \"cost\": 5", "BonusLife is consumable but has no row of cost 0" },
        { "Resources/Worlds/World3.json", "\"starsRequired\": 10", "\"starsRequired\": 19", "Resources/Worlds/World3 needs 19 stars, but Resources/Worlds/World2 gives at most 18" },
        { "Resources/Worlds/World1.json", "\"starsRequired\": 0", "\"starsRequired\": 3", "World1 is the first world and must be unlocked from the start" },
        { "Resources/DBDatas.json", "\"Resources/Bonuses/BonusCoinBag\",", "", "Resources/Bonuses/BonusCoinBag has price rows but is not in Resources/DBDatas" },
        { "Resources/Config/EventFamilies.json", "\"bounces\": [\"Resources/Events/QuestRimbalzi\"]", "\"bounces\": []", "the counter family bounces is empty" },
        { "Resources/Chests/ChestCommon.json", "\"chestPurchasedEvents\": [\"Resources/Events/QuestChest\", \"Resources/Events/AchievementChest\"],", "", "ChestCommon is sold for a price but counts no chest-purchase event" },
        { "Resources/Areas/Area2.json", "Backgrounds/Area2.asset", "Backgrounds/Area9.asset", "Resources/Areas/Area2: no background at 'Assets/Resources/Backgrounds/Area9.asset'" },
        { "Resources/Events/QuestChest.json", "\"rowIndex\": 2", "\"rowIndex\": 3", "QuestChest offers row 3 of Resources/Chests/ChestRare, which has 3" },
        { "Resources/Config/EventFamilies.json", "[100, 250, 500,", "[100, 500, 250,", "levelUpExperience must ascend, but entry 2 is 250 after 500" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void The_fault_is_reported(string file, string find, string replace, string fault)
    {
        // A new copy for each case keeps one edit from showing up in another and leaves the
        // shipped files untouched.
        using var content = new TempContent(AssetsFolder.Locate());
        content.Edit(file, find, replace);

        var faults = GameCatalog.Load(content.Root).Validate();

        // One edit may break several rules, so the expected message needs only to be among the
        // faults, and only as a fragment.
        Assert.Contains(faults, f => f.Contains(fault, StringComparison.Ordinal));
    }

    [Fact]
    public void A_reward_naming_a_row_that_does_not_exist_fails_the_load_itself()
    {
        using var content = new TempContent(AssetsFolder.Locate());
        // The part after # names a row inside the Coins asset. Rewards does not exist there, so
        // the reference cannot be resolved while loading.
        content.Edit("Resources/Events/QuestMonete.json", "Coins#Reward", "Coins#Rewards");

        var error = Assert.Throws<Twinrise.Engine.Assets.AssetLoadException>(() => GameCatalog.Load(content.Root));

        // The error must point to the file holding the bad reference, not to the Coins file it
        // refers to.
        Assert.Equal("Resources/Events/QuestMonete.json", error.File);
        Assert.Contains("has no asset named 'Rewards'", error.Message);
    }
}
