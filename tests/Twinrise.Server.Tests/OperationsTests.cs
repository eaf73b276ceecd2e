/*
 * Starts real servers through GameServer and checks over HTTP what their probes, metrics, request
 * ids and request limits answer. The tests of limits shrink a bucket to one to five tokens and set
 * its refill period to an hour, so that the refusals can be counted exactly. Where two instances
 * have to share a limit, StartSiblingAsync starts the second on the first one's Postgres database.
 * SendAsync chooses how a page is called, and NewAccountFromAsync builds its request by hand to
 * add a forwarded address.
 */
using System.Net;
using Twinrise.Shared.Protocol;
using Twinrise.Server.Operations;
using Twinrise.Server.Storage;
using Twinrise.Server.Tests.Support;
using static Twinrise.Server.Tests.Support.TestAccount;

namespace Twinrise.Server.Tests;

/// <summary>
/// What the operators and the load balancer see: health and readiness, metrics, request ids, the
/// client address behind a proxy, and the limits that instances on one database share.
/// </summary>
public sealed class OperationsTests
{
    [SkippableTheory]
    [MemberData(nameof(GameServer.Providers), MemberType = typeof(GameServer))]
    public async Task Health_and_ready_answer_while_the_database_does(string provider)
    {
        await using var server = await GameServer.StartAsync(provider);

        using var health = await server.Http.GetAsync(new Uri(server.BaseUrl, HealthEndpoints.HealthPath));
        using var ready = await server.Http.GetAsync(new Uri(server.BaseUrl, HealthEndpoints.ReadyPath));

        Assert.Equal((HttpStatusCode.OK, "ok\n"), (health.StatusCode, await health.Content.ReadAsStringAsync()));
        Assert.Equal((HttpStatusCode.OK, "ready\n"), (ready.StatusCode, await ready.Content.ReadAsStringAsync()));
    }

    [SkippableFact]
    public async Task Ready_fails_when_the_database_is_gone_while_health_still_answers()
    {
        await using var server = await GameServer.StartAsync(GameServer.Postgres);
        var cluster = (await ThrowawayPostgres.GetAsync())!;

        // Dropped while the server keeps running, which separates the two probes: readiness turns
        // to 503 as its database is gone, while health still answers 200 because the process is
        // alive.
        await cluster.DropDatabaseAsync(server.DatabaseSetting);

        using var ready = await server.Http.GetAsync(new Uri(server.BaseUrl, HealthEndpoints.ReadyPath));
        using var health = await server.Http.GetAsync(new Uri(server.BaseUrl, HealthEndpoints.HealthPath));
        Assert.Equal(HttpStatusCode.ServiceUnavailable, ready.StatusCode);
        Assert.Equal("database unreachable\n", await ready.Content.ReadAsStringAsync());
        Assert.Equal(HttpStatusCode.OK, health.StatusCode);
    }

    [Fact]
    public async Task Metrics_count_requests_per_page_with_their_latency_status_and_database_time()
    {
        await using var server = await GameServer.StartAsync(GameServer.Sqlite);
        var player = server.NewAccount();
        await player.GetAccountAsync();
        await player.GetAccountAsync();
        // The refused booking is here to give the metrics an answer with status 1; it is counted
        // below under InsertInventory.php.
        Refused(await player.BookAsync(TestCatalog.LuxuryRow, 1), "cannot pay");
        // The random path would show up as a label of its own if the server used raw paths as
        // labels.
        await server.Http.GetAsync("/no/such/path/" + Guid.NewGuid());

        var text = await server.Http.GetStringAsync(new Uri(server.BaseUrl, "/metrics"));
        // Split into lines, so that Contains compares whole lines: a count of 20 does not pass for
        // the expected 2.
        var lines = text.Split('\n');

        Assert.Contains("twinrise_requests_total{page=\"GetAccount.php\",code=\"200\"} 2", lines);
        Assert.Contains("twinrise_request_duration_seconds_count{page=\"GetAccount.php\"} 2", lines);
        Assert.Contains("twinrise_page_answers_total{page=\"GetAccount.php\",status=\"0\"} 2", lines);
        Assert.Contains("twinrise_page_answers_total{page=\"InsertInventory.php\",status=\"1\"} 1", lines);
        // A path nobody serves is counted under one label, whatever it was.
        Assert.Contains("twinrise_requests_total{page=\"other\",code=\"404\"} 1", lines);
        // How many reads and writes the requests cause is left open; the count just must not be
        // zero. The blank in " 0" matters: a line ending in " 10" still passes.
        Assert.Contains(lines, l => l.StartsWith("twinrise_database_duration_seconds_count{operation=\"read\"} ", StringComparison.Ordinal) && !l.EndsWith(" 0", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.StartsWith("twinrise_database_duration_seconds_count{operation=\"write\"} ", StringComparison.Ordinal) && !l.EndsWith(" 0", StringComparison.Ordinal));
        Assert.Contains("# TYPE twinrise_errors_total counter", lines);
    }

    [Theory]
    [InlineData("3fa88b7af0e0b9fb66fa44a765abec72", "3fa88b7af0e0b9fb66fa44a765abec72")] // what the load balancer passes on
    [InlineData("req-42.a:b_c", "req-42.a:b_c")]
    [InlineData("has space", null)]                                                    // not taken: a fresh id instead
    [InlineData("an-id-longer-than-128-characters-0123456789-0123456789-0123456789-0123456789-0123456789-0123456789-0123456789-0123456789-0123456789", null)]
    [InlineData("", null)]
    public async Task Every_answer_carries_the_request_id_it_came_with_or_a_fresh_one(string sent, string? expected)
    {
        await using var server = await GameServer.StartAsync(GameServer.Sqlite);
        using var request = new HttpRequestMessage(HttpMethod.Get, new Uri(server.BaseUrl, HealthEndpoints.HealthPath));
        // The empty case sends no header at all, which covers a client that brings no id.
        if (sent.Length > 0)
        {
            // Added without validation, so that the odd values reach the server as they are and it
            // is the server that judges them.
            request.Headers.TryAddWithoutValidation(RequestLog.HeaderName, sent);
        }

        using var response = await server.Http.SendAsync(request);

        // Single also fails when the answer carries the header twice, for example the sent id next
        // to a fresh one.
        var id = Assert.Single(response.Headers.GetValues(RequestLog.HeaderName));
        if (expected is null)
        {
            // A fresh id is 32 lowercase hex digits. None of the values expected to be replaced
            // has that form, so an echo of one cannot pass.
            Assert.Matches("^[0-9a-f]{32}$", id);
        }
        else
        {
            Assert.Equal(expected, id);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task The_client_address_comes_from_X_Forwarded_For_only_when_the_proxy_is_trusted(bool trusted)
    {
        await using var server = await GameServer.StartAsync(GameServer.Sqlite, s => s with
        {
            Limits = s.Limits with { NewAccountsBurst = 1, NewAccountPeriod = TimeSpan.FromHours(1) },
            TrustedProxies = trusted ? [IPAddress.Loopback] : [],
        });

        // Two players behind the proxy, each at an address of its own; the test connects from 127.0.0.1.
        var first = await NewAccountFromAsync(server, "198.51.100.7");
        var second = await NewAccountFromAsync(server, "198.51.100.8");

        Assert.True(first.IsSuccess, first.StatusElement);
        if (trusted)
        {
            Assert.True(second.IsSuccess, second.StatusElement);
        }
        else
        {
            // Untrusted, the header is ignored: both come from 127.0.0.1, which has made its one account.
            Assert.Equal("4:too many new accounts from this address", second.StatusElement);
        }
    }

    /// <summary>
    /// Pages on each of two instances: the ranking page takes the token in its own statement, the
    /// other pages before they run; every pair draws on one bucket per account.
    /// </summary>
    [SkippableTheory]
    [InlineData(BackendPages.GetConsumables, BackendPages.GetConsumables)]
    [InlineData(BackendPages.GetLevelLeaderboard, BackendPages.GetLevelLeaderboard)]
    [InlineData(BackendPages.GetLevelLeaderboard, BackendPages.GetConsumables)]
    public async Task Instances_on_one_database_share_each_accounts_request_limit(string pageOnFirst, string pageOnSecond)
    {
        // Five tokens and a refill period of an hour: what the eight requests below get depends on
        // how many tokens were taken, not on how fast the test runs.
        await using var first = await GameServer.StartAsync(GameServer.Postgres,
            s => s with { Limits = s.Limits with { Burst = 5, PermitsPerSecond = 1, ReplenishmentPeriod = TimeSpan.FromHours(1) } });
        await using var second = await first.StartSiblingAsync();
        // Another account's result fills the ranking, so a refused page that still read it would show.
        await first.NewAccount().PlayAsync(TestCatalog.Level);
        var player = first.NewAccount();

        var answers = new List<ParsedResponse>();
        // Eight requests in turn, the even answers from the first instance and the odd ones from
        // the second. With one shared bucket, answers 0 to 4 succeed (three on the first, two on
        // the second) and 5 to 7 are refused. With a bucket on each instance, four requests apiece
        // would stay below five and all would succeed.
        for (var i = 0; i < 4; i++)
        {
            answers.Add(await SendAsync(player, pageOnFirst));
            answers.Add(await SendAsync(second.Account(player), pageOnSecond));
        }

        Assert.Equal(5, answers.Count(a => a.IsSuccess));
        // The row count is checked too, since the ranking page takes its token in the statement
        // that reads the ranking: a refusal must not bring rows along.
        Assert.All(answers.Skip(5), a => Assert.Equal(("4:too many requests", 0), (a.StatusElement, a.Rows.Count)));
        // The index tells which page gave an answer, and a ranking that was let through must hold
        // the one row played above.
        Assert.All(answers.Take(5).Where((_, i) => (i % 2 == 0 ? pageOnFirst : pageOnSecond) == BackendPages.GetLevelLeaderboard),
            a => Assert.Single(a.Rows));
        // Another account has a bucket of its own, on either instance.
        Ok(await SendAsync(second.NewAccount(), pageOnSecond));
    }

    /// <summary>A ranking of a level that does not exist reads nothing, and still counts toward the account's limit.</summary>
    [SkippableTheory]
    [MemberData(nameof(GameServer.Providers), MemberType = typeof(GameServer))]
    public async Task A_ranking_request_of_an_unknown_level_counts_toward_the_limit(string provider)
    {
        // Two tokens: the known level spends the first and the unknown level the second, although
        // that request is refused for another reason.
        await using var server = await GameServer.StartAsync(provider,
            s => s with { Limits = s.Limits with { Burst = 2, PermitsPerSecond = 1, ReplenishmentPeriod = TimeSpan.FromHours(1) } });
        var player = server.NewAccount();

        Ok(await player.LeaderboardAsync(TestCatalog.Level));
        Refused(await player.LeaderboardAsync(999_999), "unknown level 999999");

        // The same request that was told "unknown level" a moment ago now meets the limit, and so
        // does a valid one: proof that the refused request was paid for.
        Assert.Equal("4:too many requests", (await player.LeaderboardAsync(999_999)).StatusElement);
        Assert.Equal("4:too many requests", (await player.LeaderboardAsync(TestCatalog.Level)).StatusElement);
    }

    /// <summary>
    /// The ranking page also needs a level, so it goes through LeaderboardAsync; the other pages
    /// are asked with the account alone.
    /// </summary>
    private static Task<ParsedResponse> SendAsync(TestAccount account, string page) =>
        page == BackendPages.GetLevelLeaderboard ? account.LeaderboardAsync(TestCatalog.Level) : account.AccountRequestAsync(page);

    [SkippableFact]
    public async Task Instances_on_one_database_share_the_new_account_limit_of_an_address()
    {
        // Two new accounts per address, and the test reaches both instances from the same one.
        // Each instance creates one account, then both refuse the next; if they counted apart,
        // each would still have a token left.
        await using var first = await GameServer.StartAsync(GameServer.Postgres,
            s => s with { Limits = s.Limits with { NewAccountsBurst = 2, NewAccountPeriod = TimeSpan.FromHours(1) } });
        await using var second = await first.StartSiblingAsync();

        Ok(await first.NewAccount().AccountRequestAsync(BackendPages.GetAccount));
        Ok(await second.NewAccount().AccountRequestAsync(BackendPages.GetAccount));

        Assert.Equal("4:too many new accounts from this address", (await first.NewAccount().AccountRequestAsync(BackendPages.GetAccount)).StatusElement);
        Assert.Equal("4:too many new accounts from this address", (await second.NewAccount().AccountRequestAsync(BackendPages.GetAccount)).StatusElement);
    }

    [SkippableFact]
    public async Task Buckets_untouched_for_longer_than_a_refill_are_swept_and_recent_ones_kept()
    {
        // The two requests below empty this bucket of two. That makes the last assertion telling:
        // had the sweep removed the bucket, the player would start with a full one and the third
        // request would succeed.
        await using var server = await GameServer.StartAsync(GameServer.Postgres,
            s => s with { Limits = s.Limits with { Burst = 2, PermitsPerSecond = 1, ReplenishmentPeriod = TimeSpan.FromHours(1) } });
        var player = server.NewAccount();
        Ok(await player.AccountRequestAsync(BackendPages.GetConsumables));
        Ok(await player.AccountRequestAsync(BackendPages.GetConsumables));
        // Taken from the server's services so that the test can run a sweep itself and read the
        // number of buckets it removed.
        var sweeper = (Twinrise.Server.Http.RequestBucketSweeper)server.Services.GetService(typeof(Twinrise.Server.Http.RequestBucketSweeper))!;
        // The stamp is in seconds by the database's clock and lies 60 seconds beyond the sweeper's
        // horizon, so that the row is clearly old enough however long the test takes.
        await server.ScalarAsync("INSERT INTO rate_buckets (bucket, tokens, stamp) VALUES ('account:long-gone', 0, extract(epoch from clock_timestamp()) - @age)",
            new { age = sweeper.Horizon.TotalSeconds + 60 });

        Assert.Equal(1, await sweeper.SweepAsync(CancellationToken.None));

        Assert.Equal(0, await server.ScalarAsync("SELECT COUNT(*) FROM rate_buckets WHERE bucket = 'account:long-gone'"));
        // The player's empty bucket is recent: it stays, and so does the limit.
        Assert.Equal("4:too many requests", (await player.AccountRequestAsync(BackendPages.GetConsumables)).StatusElement);
    }

    /// <summary>
    /// Built by hand because the request needs an X-Forwarded-For header of its own. The account is
    /// new to the server, so its first GetAccount is what draws on the address's limit for new
    /// accounts.
    /// </summary>
    private static async Task<ParsedResponse> NewAccountFromAsync(GameServer server, string forwardedFor)
    {
        var account = server.NewAccount();
        using var request = new HttpRequestMessage(HttpMethod.Post, BackendPages.GetAccount)
        {
            Content = GameServer.Form([new(FormFields.AccountId, account.QuotedId), new(FormFields.Username, "\"P\""), new(FormFields.DailyIds, "")]),
        };
        request.Headers.TryAddWithoutValidation(AccountSecret.HeaderName, AccountSecret.HeaderValue(account.Secret));
        request.Headers.TryAddWithoutValidation("X-Forwarded-For", forwardedFor);
        using var response = await server.Http.SendAsync(request);
        return ResponseFraming.Parse(await response.Content.ReadAsStringAsync());
    }
}
