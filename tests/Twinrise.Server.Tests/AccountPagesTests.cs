/*
 * Checks the pages a client loads for its account, against a server started for each test and each
 * database provider. A test makes a new account, drives it through the TestAccount helpers, then
 * compares the returned rows, whose fields are joined by "|". Ok checks and unwraps an answer
 * where the rows are read directly.
 */
using Twinrise.Shared.Protocol;
using Twinrise.Server.Tests.Support;
using static Twinrise.Server.Tests.Support.TestAccount;

namespace Twinrise.Server.Tests;

/// <summary>The account load pages: layouts of their rows and what a new account starts with.</summary>
public sealed class AccountPagesTests
{
    [SkippableTheory]
    [MemberData(nameof(GameServer.Providers), MemberType = typeof(GameServer))]
    public async Task A_new_account_answers_every_load_page_with_its_starting_state(string provider)
    {
        await using var server = await GameServer.StartAsync(provider);
        var player = server.NewAccount();

        Assert.Equal([player.Id, "Ann", "0", "1"], await player.GetAccountAsync("Ann"));
        Assert.Equal(new Dictionary<int, long> { [TestCatalog.Gold] = TestCatalog.StartingGold, [TestCatalog.Gems] = TestCatalog.StartingGems },
            await player.CurrenciesAsync());
        Assert.Equal([TestCatalog.DefaultSkin], await player.SkinsAsync());
        Assert.Empty(await player.ConsumablesAsync());
        Assert.Empty(Ok(await player.AccountRequestAsync(BackendPages.GetCompletedLevels)).Rows);
    }

    [SkippableTheory]
    [MemberData(nameof(GameServer.Providers), MemberType = typeof(GameServer))]
    public async Task Completed_levels_carry_the_level_its_best_score_and_the_number_of_reports(string provider)
    {
        await using var server = await GameServer.StartAsync(provider);
        var player = server.NewAccount();
        await player.PlayAsync(TestCatalog.Level, coins: 5, distance: 10, time: 60);
        // The second report scores less: floor(100 * 60 / 60 + 1 / 50 * 100) + 100 = 202 against
        // 210. The row must therefore keep 210 while its count rises to 2.
        await player.PlayAsync(TestCatalog.Level, coins: 1, distance: 10, time: 60);
        await player.PlayAsync(TestCatalog.CostlyLevel, coins: 2, distance: 0, time: 10);

        var rows = Ok(await player.AccountRequestAsync(BackendPages.GetCompletedLevels)).Rows;

        // The game's story rule: floor(time weight * reference time / time + coin share * coin weight) + base.
        // Level 1000: floor(100 * 60 / 60 + 5 / 50 * 100) + 100; level 1001 (weights 1, no reference time): floor(-1 / 10 + 2 / 1) + 100.
        Assert.Equal(["1000|210|2", "1001|101|1"], rows);
    }

    [SkippableTheory]
    [MemberData(nameof(GameServer.Providers), MemberType = typeof(GameServer))]
    public async Task The_player_name_is_stored_and_shown_on_the_leaderboard(string provider)
    {
        await using var server = await GameServer.StartAsync(provider);
        var player = server.NewAccount();
        await player.GetAccountAsync("First");
        await player.PlayAsync(TestCatalog.Level);
        // The rename comes after the score is stored, so the leaderboard must show the account's
        // current name and not the one it had when it played.
        await player.GetAccountAsync("Renamed");

        var row = ResponseFraming.Fields(Assert.Single(Ok(await player.LeaderboardAsync(TestCatalog.Level)).Rows));
        Assert.Equal("Renamed", row[0]);
    }
}
