using Twinrise.Shared.Protocol;
using Twinrise.Server.Tests.Support;
using static Twinrise.Server.Tests.Support.TestAccount;
using C = Twinrise.Server.Tests.Support.TestCatalog;

namespace Twinrise.Server.Tests;

/// <summary>
/// Match reports are bounded by the level: what its course holds, how fast it can be climbed, what
/// the life meter holds and what the game's score can be. Lost matches stay out of the rankings.
/// </summary>
public sealed class PlausibleReportTests
{
    /// <summary>Level 1000 holds 50 coins over 100 units, climbed at most 10 units a second (at least 10 s), with 3 lives.</summary>
    public static TheoryData<int, int, float, float, int, string> ImplausibleReports => new()
    {
        { C.Level, 51, 50f, 42.25f, 2, "more coins than the level holds" },
        { C.Level, 999_999, 50f, 0.001f, 2, "more coins than the level holds" },
        { C.Level, 10, 50f, 42.25f, 4, "more lives than the life meter holds" },
        { C.Level, 10, 101f, 42.25f, 2, "a distance beyond the course" },
        { C.Level, 10, 90f, 5f, 2, "a distance the ball cannot climb in that time" },
        { C.Level, 10, 50f, 9f, 2, "faster than the course can be climbed" },
        { C.Level, 10, 50f, 0f, 2, "a match takes some time" },
        // A level the server knows no course of still cannot overflow the score the game reads.
        { C.CostlyLevel, 10, 50f, 1e-30f, 2, "a score beyond what the game can show" },
    };

    [Theory]
    [MemberData(nameof(ImplausibleReports))]
    public async Task Implausible_reports_are_refused_with_their_reason_and_change_nothing(int level, int coins, float distance, float time, int lives, string reason)
    {
        await using var server = await GameServer.StartAsync(GameServer.Sqlite);
        var player = server.NewAccount();
        await player.GetAccountAsync();
        Ok(await player.MatchRequestAsync(level));
        var before = await server.SnapshotAsync();

        var answer = await player.InsertMatchAsync(level, coins, distance, time, lives: lives);

        Assert.Equal("1:implausible report: " + reason, answer.StatusElement);
        Assert.Equal(before, await server.SnapshotAsync());
        // The started match is still open for a true report.
        Ok(await player.InsertMatchAsync(level, coins: 10, distance: 50f, time: 42.25f));
    }

    [SkippableTheory]
    [MemberData(nameof(GameServer.Providers), MemberType = typeof(GameServer))]
    public async Task A_lost_match_is_kept_in_the_history_but_neither_completes_the_level_nor_ranks(string provider)
    {
        await using var server = await GameServer.StartAsync(provider);
        var player = server.NewAccount();
        Ok(await player.MatchRequestAsync(C.Level));

        Ok(await player.InsertMatchAsync(C.Level, coins: C.LevelCoins, distance: 60f, time: 42.25f, lives: 0, experience: 10));

        Assert.Equal(1, await server.ScalarAsync("SELECT COUNT(*) FROM matches WHERE account_id = @id AND ranked = 0", new { id = player.Id }));
        Assert.Empty(Ok(await player.AccountRequestAsync(BackendPages.GetCompletedLevels)).Rows);
        Assert.Empty(Ok(await player.LeaderboardAsync(C.Level)).Rows);
        Assert.Empty(Ok(await player.RankingRedeemAsync(C.Level)).Rows);
        Assert.Equal("10", (await player.GetAccountAsync())[2]);

        // A won match afterwards completes the level with its own score, not the lost one's.
        await player.PlayAsync(C.Level, coins: 5, distance: 10, time: 60);
        Assert.Equal(["1000|210|1"], Ok(await player.AccountRequestAsync(BackendPages.GetCompletedLevels)).Rows);
    }

    [SkippableTheory]
    [MemberData(nameof(GameServer.Providers), MemberType = typeof(GameServer))]
    public async Task A_report_with_a_skin_the_account_does_not_own_is_refused(string provider)
    {
        await using var server = await GameServer.StartAsync(provider);
        var player = server.NewAccount();
        Ok(await player.MatchRequestAsync(C.Level));

        Refused(await player.InsertMatchAsync(C.Level, ballSkin: C.Skin), $"skin {C.Skin} is not owned");
        Refused(await player.InsertMatchAsync(C.Level, barSkin: C.Skin), $"skin {C.Skin} is not owned");
        Assert.Empty(Ok(await player.LeaderboardAsync(C.Level)).Rows);

        // Nothing equipped (-1) claims no skin.
        Ok(await player.InsertMatchAsync(C.Level, ballSkin: -1, barSkin: -1));
        Ok(await player.MatchRequestAsync(C.Level));
        Ok(await player.BookAsync(C.SkinRow, 1));
        Ok(await player.InsertMatchAsync(C.Level, coins: 20, ballSkin: C.Skin));
        Assert.Equal($"{C.Skin}", ResponseFraming.Fields(Assert.Single(Ok(await player.LeaderboardAsync(C.Level)).Rows))[4]);

        // The owner's next report in it is taken as well; another player naming it still owns nothing.
        Ok(await player.MatchRequestAsync(C.Level));
        Ok(await player.InsertMatchAsync(C.Level, coins: 30, ballSkin: C.Skin, barSkin: C.Skin));
        var other = server.NewAccount();
        Ok(await other.MatchRequestAsync(C.Level));
        Refused(await other.InsertMatchAsync(C.Level, ballSkin: C.Skin), $"skin {C.Skin} is not owned");
        Assert.Equal($"{C.Skin}", ResponseFraming.Fields(Assert.Single(Ok(await player.LeaderboardAsync(C.Level)).Rows))[5]);
    }
}
