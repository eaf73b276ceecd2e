using Twinrise.Shared.Protocol;
using Twinrise.Shared.Catalog;
using Twinrise.Server.Http;
using Twinrise.Server.Storage;

namespace Twinrise.Server.Rules;

/// <summary>
/// "v1.0.5/GetLevelLeaderboard.php" and "RankingRedeem.php": the ranking of each account's best
/// score on a level, and the ranking reward granted once for every new best rank.
/// </summary>
public sealed class LeaderboardService(Database database, IServerCatalog catalog, GameClock clock)
{
    /// <summary>Lines the game shows at the top of a ranking.</summary>
    public const int TopLines = LeaderboardStore.PageTopLines;

    private readonly IReadOnlyList<EventDefinition> _rankingTiers =
        [.. catalog.Events.Where(e => e.Kind == EventKind.Ranking).OrderBy(e => e.ReachingValue)];

    /// <summary>The top lines of the level and, when the player is not among them, the player's own line.</summary>
    public Task<string> GetAsync(string accountId, int levelId, CancellationToken ct) => GetAsync(accountId, levelId, null, ct);

    /// <summary>
    /// As <see cref="GetAsync(string, int, CancellationToken)"/>, taking the account's request limit in
    /// the page's own statement when <paramref name="limit"/> is given (one round trip for both).
    /// </summary>
    public async Task<string> GetAsync(string accountId, int levelId, BucketTake? limit, CancellationToken ct)
    {
        if (catalog.FindLevel(levelId) is null)
        {
            // Refused before any statement: the limit still counts the request, as for every other page.
            if (limit is not null && !await limit.TakeAloneAsync(ct))
            {
                throw PageRefusal.TooManyRequests();
            }
            throw UnknownLevel(levelId);
        }
        var page = await database.ReadAsync<(IReadOnlyList<BestScoreRow> Top, (BestScoreRow Row, long Rank)? Own)?>(async connection => limit is null
            ? await LeaderboardStore.PageAsync(connection, levelId, accountId)
            : await LeaderboardStore.LimitedPageAsync(connection, levelId, accountId, limit), ct);
        if (page is not { } lines)
        {
            throw PageRefusal.TooManyRequests(); // the bucket was empty: the statement read nothing
        }
        var (top, own) = lines;
        var response = new ResponseBuilder();
        for (var i = 0; i < top.Count; i++)
        {
            AppendRow(response, top[i], i + 1);
        }
        if (own is { } line && top.All(r => r.AccountId != accountId))
        {
            AppendRow(response, line.Row, line.Rank);
        }
        return response.ToString();
    }

    /// <summary>
    /// Grants the reward of the ranking tier the player's rank falls in, when that rank is better
    /// than every rank rewarded before on this level. Nothing to grant is answered with no rows.
    /// </summary>
    public Task<string> RedeemAsync(string accountId, int levelId, CancellationToken ct)
    {
        RequireLevel(levelId);
        return database.WriteForAccountAsync(accountId, async (connection, transaction) =>
        {
            var response = new ResponseBuilder();
            if (await LeaderboardStore.OwnAsync(connection, levelId, accountId, transaction) is not { } own)
            {
                return response.ToString();
            }
            var rank = (int)Math.Min(int.MaxValue, await LeaderboardStore.RankAsync(connection, levelId, own.Score, own.MatchId, transaction));
            var rewarded = await LeaderboardStore.RewardedRankAsync(connection, transaction, accountId, levelId);
            var tier = _rankingTiers.FirstOrDefault(e => rank <= e.ReachingValue);
            if (rewarded is { } best && rank >= best || tier is null)
            {
                return response.ToString();
            }
            foreach (var reward in tier.Rewards.Where(r => r.Quantity > 0 && catalog.FindRow(r.RowId) is not null))
            {
                await GrantStore.AddAsync(connection, transaction, accountId, reward.RowId, reward.Quantity, "ranking:" + levelId, clock.UnixSeconds);
                response.Row(WireFormat.Int(reward.RowId), WireFormat.Int(reward.Quantity), WireFormat.Int(tier.EventId));
            }
            await LeaderboardStore.SetRewardedRankAsync(connection, transaction, accountId, levelId, rank);
            return response.ToString();
        }, ct);
    }

    private void RequireLevel(int levelId)
    {
        if (catalog.FindLevel(levelId) is null)
        {
            throw UnknownLevel(levelId);
        }
    }

    private static PageRefusal UnknownLevel(int levelId) => PageRefusal.Rule("unknown level " + levelId);

    private static void AppendRow(ResponseBuilder response, BestScoreRow row, long position) =>
        response.Row(
            // Names stored before format characters were dropped lose them here too.
            Identity.AccountNames.WithoutFormatCharacters(row.Username),
            WireFormat.Float((float)row.TimeElapsed),
            WireFormat.Int(row.Coins),
            WireFormat.Float((float)row.Distance),
            WireFormat.Int(row.BallSkin),
            WireFormat.Int(row.BarSkin),
            WireFormat.Int(row.Score),
            WireFormat.Int(position),
            row.AccountId);
}
