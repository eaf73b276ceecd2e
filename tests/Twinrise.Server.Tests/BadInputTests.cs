/*
 * Posts broken, hostile and misdirected requests to a test server and checks how they are refused.
 * The main test takes its bodies from three tables: one written by hand and two generated by
 * putting junk or SQL into each template of NumericFields. It compares database snapshots from
 * before and after the request, so a refusal that still wrote something fails. The remaining tests
 * cover hostile text that is legal and must be stored unchanged, a body of the wrong content type,
 * and an unknown page.
 */
using System.Net;
using System.Text;
using Twinrise.Shared.Protocol;
using Twinrise.Server.Tests.Support;
using static Twinrise.Server.Tests.Support.TestAccount;

namespace Twinrise.Server.Tests;

/// <summary>Malformed, oversize and hostile requests get a non-zero status with a reason and change nothing.</summary>
public sealed class BadInputTests
{
    /// <summary>
    /// The account id travels in double quotes, here escaped as %22. It names the account that the
    /// main test creates, so in rows starting with it the account part is valid and the fault lies
    /// in the rest. Rows about a bad account id spell out their own.
    /// </summary>
    private const string Id = "id_account=%22victim%22";

    /// <summary>Raw bodies, each wrong in one way.</summary>
    public static TheoryData<string, string> MalformedBodies => new()
    {
        { BackendPages.InsertInventory, "" },
        { BackendPages.InsertInventory, Id },
        { BackendPages.InsertInventory, $"{Id}&id_item=202" },
        { BackendPages.InsertInventory, $"{Id}&id_item=abc&quantity=1" },
        { BackendPages.InsertInventory, $"{Id}&id_item=202&quantity=1.5" },
        { BackendPages.InsertInventory, $"{Id}&id_item=202&quantity=1e3" },
        { BackendPages.InsertInventory, $"{Id}&id_item=202&quantity=+%201" },
        { BackendPages.InsertInventory, $"{Id}&id_item=202&quantity=%201" },
        { BackendPages.InsertInventory, $"{Id}&id_item=202&quantity=99999999999" },
        { BackendPages.InsertInventory, $"{Id}&id_item=202&quantity=" },
        { BackendPages.InsertInventory, $"{Id}&id_item=202&quantity=1&quantity=1" },
        { BackendPages.InsertInventory, $"{Id}&id_item=202&quantity=1&bonus=1" },
        { BackendPages.InsertInventory, $"{Id}&id_item=202&quantity=1&=1" },
        { BackendPages.InsertInventory, $"{Id}&id_item=202&quantity" },
        { BackendPages.InsertInventory, $"{Id}&id_item=202&quantity=%G1" },
        { BackendPages.InsertInventory, $"{Id}&id_item=202&quantity=1%" },
        { BackendPages.InsertInventory, $"{Id}&id_item=202&quantity=%FF" },
        { BackendPages.InsertInventory, "id_account=victim&id_item=202&quantity=1" },
        { BackendPages.InsertInventory, "id_account=%22%22&id_item=202&quantity=1" },
        { BackendPages.InsertInventory, "id_account=%22vic%7Ctim%22&id_item=202&quantity=1" },
        { BackendPages.InsertInventory, "id_account=%22vic%09tim%22&id_item=202&quantity=1" },
        { BackendPages.InsertInventory, "id_account=%22vic%22tim%22&id_item=202&quantity=1" },
        { BackendPages.InsertInventory, $"id_account=%22{new string('x', 200)}%22&id_item=202&quantity=1" },
        { BackendPages.InsertMatch, $"{Id}&coinsCollected=1&distanceReached=NaN&id_level=1000&timeElapsed=1&bouncesCount=1&remainingLives=1&id_ballSkin=31&id_barSkin=31&experience=5" },
        { BackendPages.InsertMatch, $"{Id}&coinsCollected=1&distanceReached=Infinity&id_level=1000&timeElapsed=1&bouncesCount=1&remainingLives=1&id_ballSkin=31&id_barSkin=31&experience=5" },
        { BackendPages.InsertMatch, $"{Id}&coinsCollected=1&distanceReached=1%2C5&id_level=1000&timeElapsed=1&bouncesCount=1&remainingLives=1&id_ballSkin=31&id_barSkin=31&experience=5" },
        { BackendPages.InsertMatch, $"{Id}&coinsCollected=1&distanceReached=1.5&id_level=1000&timeElapsed=-1&bouncesCount=1&remainingLives=1&id_ballSkin=31&id_barSkin=31&experience=5" },
        { BackendPages.InsertMatch, $"{Id}&coinsCollected=-1&distanceReached=1.5&id_level=1000&timeElapsed=1&bouncesCount=1&remainingLives=1&id_ballSkin=31&id_barSkin=31&experience=5" },
        { BackendPages.InsertMatch, $"{Id}&coinsCollected=1&distanceReached=1.5&id_level=1000&timeElapsed=1&bouncesCount=1&remainingLives=1&id_ballSkin=31&id_barSkin=31&experience=-5" },
        { BackendPages.InsertMatch, $"{Id}&coinsCollected=1&distanceReached=1.5&id_level=1000&timeElapsed=1&bouncesCount=1&remainingLives=1&id_ballSkin=31&id_barSkin=31" },
        { BackendPages.EventsUpdate, Id },
        { BackendPages.EventsUpdate, $"{Id}&events=31%7C1&singleEvents=31%7C1" },
        { BackendPages.EventsUpdate, $"{Id}&events=31%7Cabc" },
        { BackendPages.EventsUpdate, $"{Id}&events=31" },
        { BackendPages.EventsUpdate, $"{Id}&events=31%7C1%7C2" },
        { BackendPages.EventsUpdate, $"{Id}&events=99%7C1" },
        { BackendPages.EventsUpdate, $"{Id}&events=31%7C-1" },
        { BackendPages.EventRedeem, $"{Id}&id_event=7201&isAchievement=2" },
        { BackendPages.EventRedeem, $"{Id}&id_event=7201&isAchievement=true" },
        { BackendPages.GetAccount, $"{Id}&username=Unquoted&dailyIds=" },
        { BackendPages.GetAccount, $"{Id}&username=%22Pipe%7CName%22&dailyIds=" },
        { BackendPages.GetAccount, $"{Id}&username=%22Tab%09Name%22&dailyIds=" },
        { BackendPages.GetAccount, $"{Id}&username=%22{new string('n', 65)}%22&dailyIds=" },
        { BackendPages.GetAccount, $"{Id}&username=%22A%22&dailyIds=1%09x" },
        { BackendPages.GetAccount, $"{Id}&username=%22A%22" },
        { BackendPages.MatchRequest, $"{Id}&id_level=1.0" },
        { BackendPages.ChestShopped, $"{Id}&id_chest=0x28" },
        { BackendPages.AddEnergy, $"{Id}&quantity=-3" },
        { BackendPages.RerollQuest, $"{Id}&id_event=" },
    };

    /// <summary>Every numeric field of every page, with "{0}" where the number goes.</summary>
    private static readonly (string Page, string Fields)[] NumericFields =
    [
        (BackendPages.InsertInventory, "id_item={0}&quantity=1"),
        (BackendPages.InsertInventory, "id_item=202&quantity={0}"),
        (BackendPages.ChestShopped, "id_chest={0}"),
        (BackendPages.AddEnergy, "quantity={0}"),
        (BackendPages.MatchRequest, "id_level={0}"),
        (BackendPages.GetLevelLeaderboard, "id_level={0}"),
        (BackendPages.RankingRedeem, "id_level={0}"),
        (BackendPages.EventRedeem, "id_event={0}&isAchievement=0"),
        (BackendPages.EventRedeem, "id_event=7201&isAchievement={0}"),
        (BackendPages.RerollQuest, "id_event={0}"),
        (BackendPages.EventsUpdate, "events=31%7C{0}"),
        (BackendPages.EventsUpdate, "singleEvents={0}%7C1"),
        (BackendPages.GetAccount, "username=%22A%22&dailyIds={0}"),
        (BackendPages.GetCompletedLevels, "username=%22A%22&dailyIds=7001%09{0}"),
        .. MatchFields.Keys.Select(name => (BackendPages.InsertMatch, string.Join("&", MatchFields.Select(f => f.Key + "=" + (f.Key == name ? "{0}" : f.Value))))),
    ];

    /// <summary>
    /// A complete, valid set of match fields. NumericFields makes one template per key, with "{0}"
    /// in that field and the valid values in the other eight, so a refusal can be put down to that
    /// field. It must stay a property or be declared above NumericFields: static field initializers
    /// run in textual order, and a field placed here would still be null when that one reads it.
    /// </summary>
    private static Dictionary<string, string> MatchFields => new()
    {
        ["coinsCollected"] = "1", ["distanceReached"] = "1.5", ["id_level"] = "1000", ["timeElapsed"] = "3", ["bouncesCount"] = "1",
        ["remainingLives"] = "1", ["id_ballSkin"] = "31", ["id_barSkin"] = "31", ["experience"] = "5",
    };

    /// <summary>
    /// Valid numbers followed by junk the runtime's number parser would skip (NUL) or that a lax
    /// reader might cut off; each must be refused, not read as the number in front.
    /// </summary>
    public static TheoryData<string, string> TrailingJunkInNumbers
    {
        get
        {
            var data = new TheoryData<string, string>();
            foreach (var (page, fields) in NumericFields)
            {
                // -1 asks for the energy record on MatchRequest, which would succeed if the junk were dropped.
                var number = page == BackendPages.MatchRequest ? "-1" : fields.Contains("isAchievement={0}") ? "0" : "1";
                // After decoding, these are one NUL, two NULs, another control character and a
                // plain letter.
                foreach (var junk in new[] { "%00", "%00%00", "%01", "x" })
                {
                    // The junk is already percent-encoded and must not be escaped again. For
                    // AddEnergy with "%00" the body becomes id_account=%22victim%22&quantity=1%00.
                    data.Add(page, $"{Id}&{string.Format(fields, number + junk)}");
                }
            }
            // Here the NUL follows the first number of a tab-separated list, so checking only the
            // end of the whole value would miss it.
            data.Add(BackendPages.GetAccount, $"{Id}&username=%22A%22&dailyIds=1%00%092");
            // The templates put whole numbers in front of the junk; this row covers a number with
            // a decimal part.
            data.Add(BackendPages.InsertMatch, $"{Id}&coinsCollected=1&distanceReached=1.5%00&id_level=1000&timeElapsed=3&bouncesCount=1&remainingLives=1&id_ballSkin=31&id_barSkin=31&experience=5");
            return data;
        }
    }

    /// <summary>SQL fragments placed in a field that expects a number.</summary>
    public static TheoryData<string, string> InjectionsInNumbers
    {
        get
        {
            // Each payload begins with a digit, so a reader that took just the leading number
            // would accept it and fail the test.
            string[] payloads = ["1; DROP TABLE accounts", "1' OR '1'='1", "1 OR 1=1", "0) UNION SELECT secret_hash FROM accounts --", "1--", "1; DELETE FROM best_scores"];
            var data = new TheoryData<string, string>();
            foreach (var (page, fields) in NumericFields)
            {
                foreach (var payload in payloads)
                {
                    // Escaping keeps the payload inside its one field: "1 OR 1=1" becomes
                    // 1%20OR%201%3D1. Sent raw, characters such as "=" or "+" could alter how the
                    // form is split or decoded, and the number check might not be what refuses it.
                    data.Add(page, $"{Id}&{string.Format(fields, Uri.EscapeDataString(payload))}");
                }
            }
            return data;
        }
    }

    [SkippableTheory]
    [MemberData(nameof(MalformedBodies))]
    [MemberData(nameof(InjectionsInNumbers))]
    [MemberData(nameof(TrailingJunkInNumbers))]
    public async Task Bad_bodies_are_answered_with_a_reason_and_change_nothing(string page, string body)
    {
        await using var server = await GameServer.StartAsync(GameServer.Sqlite);
        var victim = new TestAccount(server, "victim", AccountSecret.Generate());
        await victim.GetAccountAsync("Victim");
        // The account and its match request are stored before the snapshot, so there is real data
        // that a wrongly accepted body could alter.
        Ok(await victim.MatchRequestAsync(TestCatalog.Level));
        var before = await server.SnapshotAsync();

        // The account's real secret is sent, so a refusal cannot be blamed on a failed login.
        var (status, answer) = await server.PostRawAsync(page, new StringContent(body, Encoding.UTF8, FormBody.ContentType), victim.Secret);

        // Refusals still come with HTTP 200; the failure is told by the status inside the answer,
        // which is why the body has to be parsed.
        Assert.Equal(HttpStatusCode.OK, status);
        var parsed = ResponseFraming.Parse(answer);
        Assert.False(parsed.IsSuccess, $"{page} accepted {body}");
        Assert.NotEmpty(parsed.Reason);
        Assert.Equal(before, await server.SnapshotAsync());
    }

    [SkippableTheory]
    [MemberData(nameof(GameServer.Providers), MemberType = typeof(GameServer))]
    public async Task Hostile_text_in_names_and_ids_is_stored_as_text(string provider)
    {
        await using var server = await GameServer.StartAsync(provider);
        // The id closes a quoted SQL string and the name below does the same, each aimed at a
        // different table. Neither holds a pipe or a tab, which would be refused as malformed.
        const string hostile = "x'); DROP TABLE accounts; --";
        var player = server.NewAccount(hostile);

        Assert.Equal([hostile, "Robert'); DELETE FROM holdings; --", "0", "1"], await player.GetAccountAsync("Robert'); DELETE FROM holdings; --"));
        await player.PlayAsync(TestCatalog.Level);

        // A count of exactly one shows both that the table still exists and that the hostile id
        // made a single account.
        Assert.Equal(1, await server.ScalarAsync("SELECT COUNT(*) FROM accounts"));
        Assert.Equal(TestCatalog.StartingGold, await player.GoldAsync());
        // The row ends with the account id, so the text must come back character for character.
        Assert.EndsWith("|" + hostile, Assert.Single(Ok(await player.LeaderboardAsync(TestCatalog.Level)).Rows));
    }

    [Fact]
    public async Task A_body_that_is_not_a_form_is_refused()
    {
        await using var server = await GameServer.StartAsync(GameServer.Sqlite);
        var player = server.NewAccount();
        // The secret is valid and only the content type is wrong, so the exact reason below shows
        // that the body's type is what was refused.
        var json = new StringContent("{\"id_account\":\"x\"}", Encoding.UTF8, "application/json");

        var (_, answer) = await server.PostRawAsync(BackendPages.GetAccount, json, player.Secret);

        Assert.Equal("2:expected a form body", answer);
    }

    [Fact]
    public async Task An_unknown_page_is_answered_in_the_game_format()
    {
        await using var server = await GameServer.StartAsync(GameServer.Sqlite);

        // No secret is sent, so the page name must be judged without one. Unlike a bad body, this
        // gives HTTP 404, yet the text keeps the "status:reason" form that the client can parse.
        var (status, answer) = await server.PostRawAsync("NoSuchPage.php", GameServer.Form([]), null);

        Assert.Equal(HttpStatusCode.NotFound, status);
        Assert.Equal("2:unknown page", answer);
    }
}
