/*
 * Plays one player against a test server over HTTP. Page calls go through PostAsync, which builds
 * the form, sends it with the secret through GameServer.PostRawAsync and parses the body that
 * comes back. Methods returning a ParsedResponse leave the verdict to the caller, who wraps them
 * in Ok or Refused, while those returning parsed values check with Ok themselves. The object holds
 * nothing but the id, the secret and the server to call, so a second instance with the same id and
 * secret on a sibling server acts as the same player.
 */
using Twinrise.Shared.Protocol;
using F = Twinrise.Shared.Protocol.FormFields;

namespace Twinrise.Server.Tests.Support;

/// <summary>One player of a test: an account id and its secret, with a call per page as the game makes it.</summary>
public sealed class TestAccount(GameServer server, string id, string secret)
{
    public string Id { get; } = id;

    public string Secret { get; } = secret;

    /// <summary>
    /// The id in the quoted form that text fields such as the username also use; daily ids and
    /// booking keys go out unquoted.
    /// </summary>
    public string QuotedId => WireFormat.Quote(Id);

    /// <summary>Posts a page with id_account first and the given fields after it, in order.</summary>
    public async Task<ParsedResponse> PostAsync(string page, params (string Name, string Value)[] fields)
    {
        // The HTTP status is dropped here, since success is read from the status inside the body.
        // A test that looks at the HTTP status calls PostRawAsync itself.
        var (_, body) = await server.PostRawAsync(page, GameServer.Form(
            [new(F.AccountId, QuotedId), .. fields.Select(f => new KeyValuePair<string, string>(f.Name, f.Value))]), Secret);
        return ResponseFraming.Parse(body);
    }

    /// <summary>
    /// The tab-separated ids are those of TestCatalog.Daily1 to Daily3 written out as text, so
    /// renumbering the constants means changing this literal too.
    /// </summary>
    public Task<ParsedResponse> AccountRequestAsync(string page, string username = "Player") =>
        PostAsync(page, (F.Username, WireFormat.Quote(username)), (F.DailyIds, "7001\t7002\t7003"));

    public async Task<string[]> GetAccountAsync(string username = "Player")
    {
        // Assert.Single makes an empty answer, or one with several rows, fail here instead of
        // handing back the first row.
        var response = Ok(await AccountRequestAsync(BackendPages.GetAccount, username));
        return ResponseFraming.Fields(Assert.Single(response.Rows));
    }

    /// <summary>
    /// Field 0 is the currency id and field 1 the amount. ToDictionary throws on a repeated id, so
    /// a currency listed twice fails the test.
    /// </summary>
    public async Task<Dictionary<int, long>> CurrenciesAsync() =>
        Ok(await AccountRequestAsync(BackendPages.GetCurrentCurrencies)).Rows
            .Select(ResponseFraming.Fields).ToDictionary(f => int.Parse(f[0]), f => long.Parse(f[1]));

    public async Task<Dictionary<int, long>> ConsumablesAsync() =>
        Ok(await AccountRequestAsync(BackendPages.GetConsumables)).Rows
            .Select(ResponseFraming.Fields).ToDictionary(f => int.Parse(f[0]), f => long.Parse(f[1]));

    /// <summary>
    /// A row is one bare number, parsed whole. The list keeps the server's order and any
    /// duplicates, so a skin granted twice would show.
    /// </summary>
    public async Task<List<int>> SkinsAsync() =>
        [.. Ok(await AccountRequestAsync(BackendPages.GetAccountSkins)).Rows.Select(int.Parse)];

    /// <summary>
    /// A missing gold row reads as 0, the same as an empty balance.
    /// </summary>
    public async Task<long> GoldAsync() => (await CurrenciesAsync()).GetValueOrDefault(TestCatalog.Gold);

    /// <summary>
    /// Takes the id of a price row, not of the item it delivers, although the field is called
    /// ItemId: TestCatalog.BonusPaidRow (202), not Bonus (10). No booking key is sent, so use the
    /// other overload to test retries.
    /// </summary>
    public Task<ParsedResponse> BookAsync(int row, int quantity) =>
        PostAsync(BackendPages.InsertInventory, (F.ItemId, WireFormat.Int(row)), (F.Quantity, WireFormat.Int(quantity)));

    /// <summary>A booking with the key the game sends with it (and sends again when it retries the booking).</summary>
    public Task<ParsedResponse> BookAsync(int row, int quantity, string bookingKey) =>
        PostAsync(BackendPages.InsertInventory, (F.ItemId, WireFormat.Int(row)), (F.Quantity, WireFormat.Int(quantity)), (F.BookingKey, bookingKey));

    /// <summary>
    /// Takes the chest's own id, such as TestCatalog.Chest (40), unlike BookAsync, which would take
    /// its price row (401).
    /// </summary>
    public Task<ParsedResponse> OpenChestAsync(int chest) => PostAsync(BackendPages.ChestShopped, (F.ChestId, WireFormat.Int(chest)));

    /// <summary>
    /// The page has two uses: a real level asks to start a match, while F.EnergyQueryLevel reads
    /// the energy record, as EnergyAsync does.
    /// </summary>
    public Task<ParsedResponse> MatchRequestAsync(int level) => PostAsync(BackendPages.MatchRequest, (F.LevelId, WireFormat.Int(level)));

    /// <summary>The energy count of the record the server answers to the energy query.</summary>
    public async Task<(int Count, DateTime Stamp)> EnergyAsync()
    {
        var fields = ResponseFraming.Fields(Assert.Single(Ok(await MatchRequestAsync(F.EnergyQueryLevel)).Rows));
        // The raw field doubles as the failure message, so a malformed stamp shows up in the test
        // output.
        Assert.True(WireFormat.TryParseDateTime(fields[1], out var stamp), fields[1]);
        return (int.Parse(fields[0]), stamp);
    }

    public Task<ParsedResponse> AddEnergyAsync(int quantity) => PostAsync(BackendPages.AddEnergy, (F.Quantity, WireFormat.Int(quantity)));

    /// <summary>
    /// The defaults fit the bounds of TestCatalog.Level: 10 of 50 coins, 50.5 of 100 units, 42.25
    /// seconds against a minimum of 10, 2 of 3 lives and 10 of 20 experience. A test can therefore
    /// push one argument over its limit and know which one caused a refusal.
    /// </summary>
    public Task<ParsedResponse> InsertMatchAsync(int level, int coins = 10, float distance = 50.5f, float time = 42.25f, int bounces = 12,
        int lives = 2, int ballSkin = TestCatalog.DefaultSkin, int barSkin = TestCatalog.DefaultSkin, int experience = 10) =>
        PostAsync(BackendPages.InsertMatch,
            (F.CoinsCollected, WireFormat.Int(coins)),
            (F.DistanceReached, WireFormat.Float(distance)),
            (F.LevelId, WireFormat.Int(level)),
            (F.TimeElapsed, WireFormat.Float(time)),
            (F.BouncesCount, WireFormat.Int(bounces)),
            (F.RemainingLives, WireFormat.Int(lives)),
            (F.BallSkinId, WireFormat.Int(ballSkin)),
            (F.BarSkinId, WireFormat.Int(barSkin)),
            (F.Experience, WireFormat.Int(experience)));

    /// <summary>Starts a match of the level and reports it, as a finished match with stars does.</summary>
    public async Task PlayAsync(int level, int coins = 10, float distance = 50.5f, float time = 42.25f, int experience = 10)
    {
        // The request comes before the report because the match has to be started first; a refusal
        // stops the test here, with no result sent.
        Ok(await MatchRequestAsync(level));
        // Bounces, lives and skins keep the defaults of InsertMatchAsync.
        Ok(await InsertMatchAsync(level, coins, distance, time, experience: experience));
    }

    public Task<ParsedResponse> LeaderboardAsync(int level) => PostAsync(BackendPages.GetLevelLeaderboard, (F.LevelId, WireFormat.Int(level)));

    public Task<ParsedResponse> RankingRedeemAsync(int level) => PostAsync(BackendPages.RankingRedeem, (F.LevelId, WireFormat.Int(level)));

    /// <summary>
    /// The flag picks the field name, and the counters travel together in that one field, so mixing
    /// additive and absolute counters takes two calls.
    /// </summary>
    public Task<ParsedResponse> UpdateEventsAsync(bool additive, params EventCounter[] counters) =>
        PostAsync(BackendPages.EventsUpdate, (additive ? F.AdditiveEvents : F.AbsoluteEvents, EventUpdateText.Serialize(counters)));

    /// <summary>The running events as the game's refresh reads them: per event the summed progress, goal and flags.</summary>
    public async Task<Dictionary<int, RunningEvent>> EventsAsync()
    {
        var events = new Dictionary<int, RunningEvent>();
        // An event with several requirements arrives as several rows with the same id. EasyBonuses
        // with progress 2 on requirement 6 and 1 on requirement 7 becomes one entry with ids [6,
        // 7], Current 3 and Goal 5.
        foreach (var fields in Ok(await AccountRequestAsync(BackendPages.EventsCheck)).Rows.Select(ResponseFraming.Fields))
        {
            Assert.Equal(6, fields.Length);
            var id = int.Parse(fields[0]);
            Assert.True(WireFormat.TryParseFloat(fields[2], out var current));
            Assert.True(WireFormat.TryParseFloat(fields[3], out var goal));
            var row = new RunningEvent(id, [long.Parse(fields[1])], current, goal, fields[4] == "1", fields[5] == "1");
            // Later rows add their requirement id and progress; the goal and both flags stay as
            // the first row gave them, so the goal is not summed.
            events[id] = events.TryGetValue(id, out var known)
                ? known with { RequirementIds = [.. known.RequirementIds, .. row.RequirementIds], Current = known.Current + current }
                : row;
        }
        return events;
    }

    /// <summary>
    /// The achievement flag is not derived from the event id, so the caller has to pass true for an
    /// achievement.
    /// </summary>
    public Task<ParsedResponse> RedeemAsync(int eventId, bool isAchievement = false) =>
        PostAsync(BackendPages.EventRedeem, (F.EventId, WireFormat.Int(eventId)), (F.IsAchievement, WireFormat.Flag(isAchievement)));

    public Task<ParsedResponse> RerollAsync(int eventId) => PostAsync(BackendPages.RerollQuest, (F.EventId, WireFormat.Int(eventId)));

    /// <summary>Books every row of a response of (row id, quantity) rows, as the game does with rewards and chest contents.</summary>
    public async Task CollectAsync(ParsedResponse rewards)
    {
        foreach (var fields in Ok(rewards).Rows.Select(ResponseFraming.Fields))
        {
            // Rows are booked one after another without a key, and a repeated row id is booked
            // again, not merged. A refusal ends the loop and leaves the earlier bookings in place.
            Ok(await BookAsync(int.Parse(fields[0]), int.Parse(fields[1])));
        }
    }

    /// <summary>
    /// Returns its argument so that a call can be checked and read in one expression.
    /// </summary>
    public static ParsedResponse Ok(ParsedResponse response)
    {
        Assert.True(response.IsSuccess, "expected status 0, got " + response.StatusElement);
        return response;
    }

    public static ParsedResponse Refused(ParsedResponse response, string? reasonPart = null)
    {
        Assert.False(response.IsSuccess, "expected a refusal");
        if (reasonPart is not null)
        {
            // The match is ordinal and thus case-sensitive; with no reasonPart, a refusal for any
            // reason passes.
            Assert.Contains(reasonPart, response.Reason, StringComparison.Ordinal);
        }
        return response;
    }
}

/// <summary>A running event summed over its requirement rows.</summary>
public sealed record RunningEvent(int EventId, long[] RequirementIds, float Current, float Goal, bool IsAchievement, bool IsRedeemed);
