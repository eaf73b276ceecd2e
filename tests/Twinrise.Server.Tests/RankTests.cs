using Twinrise.Game.Economy;
using Twinrise.Server.Storage;
using Twinrise.Server.Tests.Support;
using Twinrise.Shared.Energy;

namespace Twinrise.Server.Tests;

/// <summary>
/// Ranks come from score bands, score counts within a band and equal scores set earlier. Whatever
/// the scores (band edges, negative ones, the ends of the 32-bit range), every rank equals the
/// player's place in the full ordering, also after best results move up within and across bands.
/// </summary>
public sealed class RankTests
{
    private const int Level = 1000;

    private static readonly long[] Scores =
    [
        int.MinValue, int.MinValue + 1, -129, -128, -65, -64, -63, -1, 0, 0, 1, 62, 63, 63, 64, 65, 127, 128, 128, 129,
        191, 192, 1000, 4095, 4096, 100_000, int.MaxValue - 64, int.MaxValue - 1, int.MaxValue, int.MaxValue,
    ];

    [SkippableTheory]
    [MemberData(nameof(GameServer.Providers), MemberType = typeof(GameServer))]
    public async Task Every_rank_is_the_place_in_the_full_ordering(string provider)
    {
        await using var server = await GameServer.StartAsync(provider);
        var best = new Dictionary<string, (long Score, long MatchId)>();
        for (var i = 0; i < Scores.Length; i++)
        {
            await ReportAsync(server, "rank-" + i, Scores[i], best);
        }
        await AssertRanksAsync(server, best);

        // New bests: a step within the band, a step into the next band, a jump across many, and one that is no better.
        long[] moves = [1, 64, 1_000_000, -5];
        for (var i = 0; i < Scores.Length; i++)
        {
            var move = moves[i % moves.Length];
            var score = Math.Clamp(Scores[i] + move, int.MinValue, int.MaxValue);
            await ReportAsync(server, "rank-" + i, score, best);
        }
        await AssertRanksAsync(server, best);
    }

    private static async Task ReportAsync(GameServer server, string account, long score, Dictionary<string, (long Score, long MatchId)> best)
    {
        var matchId = await server.Database.WriteAsync(async (connection, transaction) =>
        {
            await AccountStore.TryCreateAsync(connection, transaction, account, "salt", "hash", new EnergyRecord(20, DateTime.UnixEpoch), 0);
            await MatchStore.InsertAsync(connection, transaction, new MatchReport(account, Level, 1, 1f, 1f, 1, 1, -1, -1, 0, score), 0, ranked: true);
            return await Sql.ScalarAsync<long>(connection, transaction, "SELECT MAX(match_id) FROM matches");
        }, CancellationToken.None);
        if (!best.TryGetValue(account, out var known) || score > known.Score)
        {
            best[account] = (score, matchId);
        }
    }

    private static async Task AssertRanksAsync(GameServer server, Dictionary<string, (long Score, long MatchId)> best)
    {
        var ordering = best.OrderByDescending(b => b.Value.Score).ThenBy(b => b.Value.MatchId).Select(b => b.Key).ToList();
        foreach (var (account, (score, matchId)) in best)
        {
            var (top, own) = await server.Database.ReadAsync(c => LeaderboardStore.PageAsync(c, Level, account), CancellationToken.None);
            Assert.Equal(ordering.Take(3), top.Select(r => r.AccountId));
            Assert.NotNull(own);
            Assert.Equal((account, score), (own.Value.Row.AccountId, own.Value.Row.Score));
            Assert.Equal(ordering.IndexOf(account) + 1, own.Value.Rank);
            await using var connection = await server.Database.OpenAsync(CancellationToken.None);
            Assert.Equal(ordering.IndexOf(account) + 1, await LeaderboardStore.RankAsync(connection, Level, score, matchId));
        }
    }
}
