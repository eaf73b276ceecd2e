/*
 * Plays matches through a running server and checks what the reports, the leaderboard and the
 * ranking rewards answer. A match is started, then reported; accepted results feed the ranking,
 * and the rank reached decides which rewards a redeem grants. Leaderboard rows are text with nine
 * fields, where index 7 is the rank and index 8 the account. Each test starts its own server, so
 * ranks depend only on the plays made in that test.
 */
using Twinrise.Shared.Protocol;
using Twinrise.Server.Tests.Support;
using static Twinrise.Server.Tests.Support.TestAccount;
using C = Twinrise.Server.Tests.Support.TestCatalog;

namespace Twinrise.Server.Tests;

/// <summary>"v1.0.5/InsertMatch.php", "v1.0.5/GetLevelLeaderboard.php" and "RankingRedeem.php".</summary>
public sealed class MatchAndLeaderboardTests
{
    [SkippableTheory]
    [MemberData(nameof(GameServer.Providers), MemberType = typeof(GameServer))]
    public async Task A_report_needs_a_started_match_and_adds_its_experience(string provider)
    {
        await using var server = await GameServer.StartAsync(provider);
        var player = server.NewAccount();

        Refused(await player.InsertMatchAsync(C.Level), "no started match");
        Ok(await player.MatchRequestAsync(C.Level));
        Ok(await player.InsertMatchAsync(C.Level, experience: 20));
        // The accepted report used up the started match, so a second one needs a new start.
        Refused(await player.InsertMatchAsync(C.Level), "no started match");
        // A match is started again so that the next refusal comes from the experience, not from a
        // missing start. 20 is accepted for this level and 21 is not.
        Ok(await player.MatchRequestAsync(C.Level));
        Refused(await player.InsertMatchAsync(C.Level, experience: 21), "more experience");

        // Field 2 of the account holds the experience. It shows 20, so the refused report added
        // nothing.
        Assert.Equal("20", (await player.GetAccountAsync())[2]);
    }

    [SkippableTheory]
    [MemberData(nameof(GameServer.Providers), MemberType = typeof(GameServer))]
    public async Task The_tutorial_can_be_reported_once_without_a_start(string provider)
    {
        await using var server = await GameServer.StartAsync(provider);
        var player = server.NewAccount();

        Ok(await player.InsertMatchAsync(C.Tutorial, experience: 5));
        // The same report that was accepted a moment ago now falls under the ordinary rule and
        // needs a start.
        Refused(await player.InsertMatchAsync(C.Tutorial, experience: 5), "no started match");
    }

    [SkippableTheory]
    [MemberData(nameof(GameServer.Providers), MemberType = typeof(GameServer))]
    public async Task The_leaderboard_ranks_best_scores_with_nine_fields_and_adds_the_players_own_line(string provider)
    {
        await using var server = await GameServer.StartAsync(provider);
        var players = Enumerable.Range(0, 6).Select(i => server.NewAccount($"p{i}")).ToList();
        // Ten more coins per player give six different scores, 150 to 250 in steps of 20, so the
        // order holds no ties.
        for (var i = 0; i < players.Count; i++)
        {
            await players[i].GetAccountAsync($"Name{i}");
            await players[i].PlayAsync(C.Level, coins: i * 10, distance: 1.5f, time: 120);
        }
        // A worse second run of the best player keeps its best.
        await players[5].PlayAsync(C.Level, coins: 0, distance: 0, time: 120);

        var topRows = Ok(await players[5].LeaderboardAsync(C.Level)).Rows;
        var lastRows = Ok(await players[0].LeaderboardAsync(C.Level)).Rows;

        // floor(100 * 60 / 120 + coins / 50 * 100) + 100.
        Assert.Equal(
        [
            $"Name5|120|50|1.5|{C.DefaultSkin}|{C.DefaultSkin}|250|1|p5",
            $"Name4|120|40|1.5|{C.DefaultSkin}|{C.DefaultSkin}|230|2|p4",
            $"Name3|120|30|1.5|{C.DefaultSkin}|{C.DefaultSkin}|210|3|p3",
        ], topRows);
        // Three top lines plus the player's own, since p0 is sixth. The request of p5 above gets
        // three rows only, because its line is already among them.
        Assert.Equal(4, lastRows.Count);
        Assert.Equal($"Name0|120|0|1.5|{C.DefaultSkin}|{C.DefaultSkin}|150|6|p0", lastRows[3]);
        Assert.All(lastRows, r => Assert.Equal(9, ResponseFraming.Fields(r).Length));
    }

    [SkippableTheory]
    [MemberData(nameof(GameServer.Providers), MemberType = typeof(GameServer))]
    public async Task A_better_result_moves_the_player_up_past_the_others(string provider)
    {
        await using var server = await GameServer.StartAsync(provider);
        var players = Enumerable.Range(0, 5).Select(i => server.NewAccount($"q{i}")).ToList();
        for (var i = 0; i < players.Count; i++)
        {
            await players[i].PlayAsync(C.Level, coins: 10 + i);
        }
        // With 10 coins against 11 to 14, q0 is last of five, and its own line follows the three
        // top lines at index 3.
        Assert.Equal("5", ResponseFraming.Fields(Ok(await players[0].LeaderboardAsync(C.Level)).Rows[3])[7]);

        await players[0].PlayAsync(C.Level, coins: 12);
        Assert.Equal("3", ResponseFraming.Fields(Ok(await players[0].LeaderboardAsync(C.Level)).Rows[2])[7]);
        await players[0].PlayAsync(C.Level, coins: C.LevelCoins);

        var rows = Ok(await players[1].LeaderboardAsync(C.Level)).Rows.Select(ResponseFraming.Fields).ToList();
        // The range from index 7 keeps the rank and the account, the last two of the nine fields.
        Assert.Equal(["1", "q0"], rows[0][7..]);
        // With q0 gone to the top, q1 and its 11 coins drop to the last place.
        Assert.Equal(["5", "q1"], rows[3][7..]);
        // Seven plays by five accounts must still count as five: a better result has to leave its
        // old score's count when it enters the new one, or ranks drawn from the counts would
        // drift.
        Assert.Equal(5, await server.ScalarAsync("SELECT SUM(accounts) FROM score_counts WHERE level_id = @level", new { level = C.Level }));
    }

    [SkippableTheory]
    [MemberData(nameof(GameServer.Providers), MemberType = typeof(GameServer))]
    public async Task Equal_scores_rank_the_earlier_result_first(string provider)
    {
        await using var server = await GameServer.StartAsync(provider);
        var first = server.NewAccount("first");
        var second = server.NewAccount("second");
        await first.PlayAsync(C.Level, coins: 3);
        await second.PlayAsync(C.Level, coins: 3);

        // Both scores are the same, so only the order of play can separate them. Each account
        // still gets a rank of its own, 1 and 2, not a shared one.
        var rows = Ok(await second.LeaderboardAsync(C.Level)).Rows.Select(ResponseFraming.Fields).ToList();

        Assert.Equal(["1", "first"], rows[0][7..]);
        Assert.Equal(["2", "second"], rows[1][7..]);
    }

    [SkippableTheory]
    [MemberData(nameof(GameServer.Providers), MemberType = typeof(GameServer))]
    public async Task An_empty_leaderboard_has_no_rows_and_an_unknown_level_is_refused(string provider)
    {
        await using var server = await GameServer.StartAsync(provider);
        var player = server.NewAccount();

        // A known level without results is a successful answer with no rows; only an id that is
        // not a level is refused.
        Assert.Empty(Ok(await player.LeaderboardAsync(C.Level)).Rows);
        Refused(await player.LeaderboardAsync(31337), "unknown level");
    }

    [SkippableTheory]
    [MemberData(nameof(GameServer.Providers), MemberType = typeof(GameServer))]
    public async Task Ranking_rewards_are_granted_once_per_new_best_rank(string provider)
    {
        await using var server = await GameServer.StartAsync(provider);
        var leader = server.NewAccount("leader");
        var climber = server.NewAccount("climber");
        await leader.PlayAsync(C.Level, coins: 40);
        await climber.PlayAsync(C.Level, coins: 10);

        var second = Ok(await climber.RankingRedeemAsync(C.Level));
        // Second place behind the leader's 40 coins brings the podium reward of 200.
        Assert.Equal([$"{C.GoldRewardRow}|200|{C.RankPodium}"], second.Rows);
        Assert.Empty(Ok(await climber.RankingRedeemAsync(C.Level)).Rows);

        await climber.PlayAsync(C.Level, coins: C.LevelCoins);
        var first = Ok(await climber.RankingRedeemAsync(C.Level));
        // Reaching first place pays only the 500 of that rank; the podium reward, granted before,
        // is not repeated.
        Assert.Equal([$"{C.GoldRewardRow}|500|{C.RankFirst}"], first.Rows);
        Assert.Empty(Ok(await climber.RankingRedeemAsync(C.Level)).Rows);

        // The rewards are granted: the game books them, and then nothing is left to collect.
        var gold = await climber.GoldAsync();
        await climber.CollectAsync(second);
        await climber.CollectAsync(first);
        Assert.Equal(gold + 700, await climber.GoldAsync());
        Assert.Equal(0, await server.ScalarAsync("SELECT COUNT(*) FROM grants WHERE account_id = 'climber'"));
    }

    [SkippableTheory]
    [MemberData(nameof(GameServer.Providers), MemberType = typeof(GameServer))]
    public async Task A_ranking_redeem_without_a_result_grants_nothing(string provider)
    {
        await using var server = await GameServer.StartAsync(provider);
        var player = server.NewAccount();

        // Having no rank is not an error: the redeem succeeds with no rows, unlike the one for an
        // unknown level.
        Assert.Empty(Ok(await player.RankingRedeemAsync(C.Level)).Rows);
        Refused(await player.RankingRedeemAsync(5555), "unknown level");
    }
}
