/*
 * Checks who may act on an account and how often. Clients made by NewAccount exist only on the
 * test's side; the server stores an account, with a hash of its secret, when the first request
 * arrives. The tests therefore control ownership through the order of requests, and compare
 * database snapshots to show that refused calls leave no trace. Further tests lower the request
 * and sign-up limits to small numbers, and check that invisible characters are removed from
 * display names.
 */
using Twinrise.Shared.Protocol;
using Twinrise.Server.Tests.Support;
using static Twinrise.Server.Tests.Support.TestAccount;

namespace Twinrise.Server.Tests;

/// <summary>Accounts are bound to the secret of their first request.</summary>
public sealed class IdentityTests
{
    [SkippableTheory]
    [MemberData(nameof(GameServer.Providers), MemberType = typeof(GameServer))]
    public async Task A_second_client_with_the_same_account_id_and_another_secret_is_refused(string provider)
    {
        await using var server = await GameServer.StartAsync(provider);
        var owner = server.NewAccount("shared-id");
        var intruder = server.NewAccount("shared-id");
        // The owner's request has to come first, since it is what ties "shared-id" to the owner's
        // secret.
        await owner.GetAccountAsync("Owner");
        var before = await server.SnapshotAsync();

        Refused(await intruder.AccountRequestAsync(BackendPages.GetAccount, "Intruder"), "wrong account secret");
        Refused(await intruder.BookAsync(TestCatalog.SkinRow, 1), "wrong account secret");

        Assert.Equal(before, await server.SnapshotAsync());
        // The owner still gets in after the refused attempts, and the name was not replaced.
        Assert.Equal("Owner", (await owner.GetAccountAsync("Owner"))[1]);
    }

    [SkippableTheory]
    [MemberData(nameof(GameServer.Providers), MemberType = typeof(GameServer))]
    public async Task The_secret_is_stored_only_as_a_salted_hash(string provider)
    {
        await using var server = await GameServer.StartAsync(provider);
        var first = server.NewAccount();
        var second = server.NewAccount();
        await first.GetAccountAsync();
        await second.GetAccountAsync();

        var snapshot = await server.SnapshotAsync();

        // Searches the whole database snapshot, so a plain copy of the secret in any table it
        // covers would be found.
        Assert.DoesNotContain(first.Secret, snapshot, StringComparison.Ordinal);
        Assert.DoesNotContain(second.Secret, snapshot, StringComparison.Ordinal);
        // Two distinct salts for two accounts rule out one salt shared by all.
        Assert.Equal(2, await server.ScalarAsync("SELECT COUNT(DISTINCT secret_salt) FROM accounts"));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("Bearer")]
    [InlineData("Bearer ")]
    [InlineData("Bearer short")]
    [InlineData("Basic dXNlcjpwYXNzd29yZHBhc3N3b3Jk")]
    [InlineData("Bearer has spaces inside the secret value")]
    public async Task Missing_or_malformed_secrets_are_refused_and_create_no_account(string? header)
    {
        await using var server = await GameServer.StartAsync(GameServer.Sqlite);
        using var request = new HttpRequestMessage(HttpMethod.Post, BackendPages.GetAccount)
        {
            Content = GameServer.Form([new(FormFields.AccountId, "\"nobody\""), new(FormFields.Username, "\"x\""), new(FormFields.DailyIds, "")]),
        };
        // The null case sends no header at all, which differs from the case with an empty value.
        if (header is not null)
        {
            // Adding without validation lets the malformed values through, which the ordinary Add
            // could reject before anything is sent.
            request.Headers.TryAddWithoutValidation(AccountSecret.HeaderName, header);
        }

        using var response = await server.Http.SendAsync(request);
        var parsed = ResponseFraming.Parse(await response.Content.ReadAsStringAsync());

        Assert.Equal(ResponseStatus.Unauthorized, ResponseFraming.StatusCode(parsed.StatusElement));
        Assert.Equal(0, await server.ScalarAsync("SELECT COUNT(*) FROM accounts"));
    }

    [SkippableTheory]
    [MemberData(nameof(GameServer.Providers), MemberType = typeof(GameServer))]
    public async Task Racing_first_requests_with_different_secrets_bind_the_account_to_exactly_one(string provider)
    {
        await using var server = await GameServer.StartAsync(provider);
        var clients = Enumerable.Range(0, 8).Select(_ => server.NewAccount("contested")).ToList();

        // Select and WhenAll start all eight requests before any is awaited, so they compete to
        // create the same account.
        var answers = await Task.WhenAll(clients.Select(c => c.AccountRequestAsync(BackendPages.GetCurrentCurrencies)));

        // One winner is required: none would mean the race locks everybody out, and two would mean
        // that two secrets open one account.
        Assert.Single(answers, a => a.IsSuccess);
        Assert.Equal(1, await server.ScalarAsync("SELECT COUNT(*) FROM accounts"));
    }

    [SkippableTheory]
    [MemberData(nameof(GameServer.Providers), MemberType = typeof(GameServer))]
    public async Task Requests_beyond_the_rate_limit_of_an_account_are_refused(string provider)
    {
        await using var server = await GameServer.StartAsync(provider,
            // No permit comes back during the test, however slowly the machine sends the eight requests.
            s => s with { Limits = s.Limits with { Burst = 5, PermitsPerSecond = 1, ReplenishmentPeriod = TimeSpan.FromHours(1) } });
        var busy = server.NewAccount();
        var other = server.NewAccount();

        var answers = new List<ParsedResponse>();
        // Sent one after another, so the order of the answers is the order in which permits were
        // used: the first five pass and the last three are refused.
        for (var i = 0; i < 8; i++)
        {
            answers.Add(await busy.AccountRequestAsync(BackendPages.GetConsumables));
        }

        Assert.Equal(5, answers.Count(a => a.IsSuccess));
        Assert.All(answers.Skip(5), a => Assert.Equal(ResponseStatus.TooManyRequests, ResponseFraming.StatusCode(a.StatusElement)));
        // The other account still has its own permits, which shows that the limit is counted per
        // account.
        Ok(await other.AccountRequestAsync(BackendPages.GetConsumables));
    }

    /// <summary>Names as sent (escaped) and as every other player sees them.</summary>
    public static TheoryData<string, string> DisplayNames => new()
    {
        { "\u202Enimda", "nimda" },                 // right-to-left override
        { "\u2066Admin\u2069", "Admin" },           // isolates
        { "Ad\u200Bmin", "Admin" },                 // zero-width space
        { "Ad\u200D\u200Cmin", "Admin" },           // zero-width joiner and non-joiner
        { "\u200FAdmin\u200E", "Admin" },           // direction marks
        { "\uFEFFAdmin\u2060", "Admin" },           // byte order mark, word joiner
        { "Adm\u00ADin", "Admin" },                 // soft hyphen
        { "A\U000E0041dmin", "Admin" },             // a tag character
        { "Zoë Müller", "Zoë Müller" },
        { "Игрок 😀", "Игрок 😀" },
    };

    [Theory]
    [MemberData(nameof(DisplayNames))]
    public async Task Display_names_lose_invisible_format_characters(string sent, string shown)
    {
        await using var server = await GameServer.StartAsync(GameServer.Sqlite);
        var player = server.NewAccount();

        // Checks the name as its owner gets it back. The match played next puts the player on the
        // leaderboard, where a different account reads the name again.
        Assert.Equal(shown, (await player.GetAccountAsync(sent))[1]);
        await player.PlayAsync(TestCatalog.Level);

        Assert.Equal(shown, ResponseFraming.Fields(Assert.Single(Ok(await server.NewAccount().LeaderboardAsync(TestCatalog.Level)).Rows))[0]);
    }

    [SkippableTheory]
    [MemberData(nameof(GameServer.Providers), MemberType = typeof(GameServer))]
    public async Task New_accounts_are_throttled_per_client_address(string provider)
    {
        // With a period of an hour no new permit arrives during the test, so the fourth account is
        // the first to be refused.
        await using var server = await GameServer.StartAsync(provider,
            s => s with { Limits = s.Limits with { NewAccountsBurst = 3, NewAccountPeriod = TimeSpan.FromHours(1) } });
        var accounts = Enumerable.Range(0, 3).Select(i => server.NewAccount("made-" + i)).ToList();
        foreach (var account in accounts)
        {
            await account.GetAccountAsync();
        }
        // Taken after the three accounts exist, so the comparison below shows that the refused
        // request stored no fourth one.
        var before = await server.SnapshotAsync();

        var refused = await server.NewAccount("one-too-many").AccountRequestAsync(BackendPages.GetAccount);

        // Compares the complete status text, code and message together, so changing either one
        // breaks this test.
        Assert.Equal("4:too many new accounts from this address", refused.StatusElement);
        Assert.Equal(before, await server.SnapshotAsync());
        // Accounts made before go on as usual.
        Assert.All(await Task.WhenAll(accounts.Select(a => a.AccountRequestAsync(BackendPages.GetCurrentCurrencies))), a => Ok(a));
    }
}
