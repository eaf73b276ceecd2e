/*
 * Records autoplayed matches together with their replays, reports them to test servers and checks
 * the verdicts and what follows from them. Record plays a match, Encode turns its replay into form
 * text, ReportAsync posts it with numbers a test may falsify, and JudgedAsync polls until the
 * verdict is stored. Refusals come in two kinds: a replay turned down at the request leaves the
 * database as it was, while one that fails when played again leaves a stored but unranked match.
 * Each report follows a MatchRequestAsync, which also settles which consumables count as owned.
 * Recordings used by several cases are kept in static fields.
 */
using System.Buffers.Text;
using System.Globalization;
using Dapper;
using Twinrise.Shared.Protocol;
using Twinrise.Game.Data;
using Twinrise.Game.Match;
using Twinrise.Game.Match.Replays;
using Twinrise.Game.Match.Simulation;
using Twinrise.Shared.Catalog;
using Twinrise.Server.Hosting;
using Twinrise.Server.Tests.Support;
using Twinrise.Server.Verification;
using static Twinrise.Server.Tests.Support.TestAccount;
using F = Twinrise.Shared.Protocol.FormFields;

namespace Twinrise.Server.Tests;

/// <summary>
/// Results verified by playing their replays again: a match report carries its replay, the server plays it with
/// the game's own simulation off the request threads, and only a replay that reproduces the report ranks.
/// </summary>
public sealed class ReplayVerificationTests
{
    private const int Level = 101;
    /// <summary>
    /// Stands for "nothing equipped" in reports and loadouts alike; the server's messages show it
    /// as skin -1.
    /// </summary>
    private const int NoSkin = MatchLoadout.DefaultSkin;
    private static readonly Lazy<GameCatalog> Game = new(GameCatalog.LoadDefault);
    /// <summary>
    /// Built from the very catalog the matches are recorded on. A replay names its content version
    /// and is refused when that is not the server's.
    /// </summary>
    private static readonly Lazy<IServerCatalog> Server = new(() => GameCatalogAdapter.Create(Game.Value));
    /// <summary>
    /// One recording serves many tests, so it is not to be changed in place: Clone and WithLoadout
    /// build altered copies.
    /// </summary>
    private static readonly Lazy<Recorded> FirstLevel = new(() => Record(Level, seed: 1));

    /// <summary>
    /// Keeps the simulation's numbers next to the replay that led to them. Text encodes the replay
    /// anew on each reading.
    /// </summary>
    private sealed record Recorded(SimulationReport Report, Replay Replay)
    {
        public string Text => Encode(Replay);
    }

    /// <summary>
    /// Registered in the simulated world to catch the replay the simulation hands over. Replay
    /// stays null until Keep is called, and a further call replaces it.
    /// </summary>
    private sealed class KeptReplay : IReplaySink
    {
        public Replay? Replay { get; private set; }

        public void Keep(Replay replay) => Replay = replay;
    }

    /// <summary>
    /// The sink is registered through the world callback, which gives the simulation a place to
    /// leave its replay. A match still running after maxSeconds is cut off with the result
    /// "timeout", and its replay up to then is kept as well; the test of the short replay relies on
    /// that.
    /// </summary>
    private static Recorded Record(int level, int seed, double maxSeconds = 300, MatchLoadout? loadout = null)
    {
        var sink = new KeptReplay();
        var report = MatchSimulation.Run(Game.Value, Game.Value.Level(level)!, seed, bot: true, maxSeconds,
            world => world.Services.Register<IReplaySink>(sink), loadout: loadout);
        return new Recorded(report, sink.Replay!);
    }

    /// <summary>
    /// The server takes the replay as URL-safe base64 and refuses any other text, so the file's
    /// bytes are sent in that alphabet.
    /// </summary>
    private static string Encode(Replay replay) => Base64Url.EncodeToString(ReplayFile.ToBytes(replay));

    /// <summary>
    /// Passes the game's full catalog, because the levels, skins and consumables used here are the
    /// game's own and a replay has to be played on the same content.
    /// </summary>
    private static Task<GameServer> StartAsync(string provider, Func<ServerSettings, ServerSettings>? configure = null) =>
        GameServer.StartAsync(provider, configure, Server.Value);

    /// <summary>Reports a match as the game does, with the replay field when one is given.</summary>
    private static Task<ParsedResponse> ReportAsync(TestAccount player, SimulationReport played, string? replay,
        int? coins = null, int? bounces = null, float? time = null, int level = Level, int ballSkin = NoSkin, int barSkin = NoSkin)
    {
        // An override replaces one number and null keeps the played one, so a test can falsify a
        // single field while the rest still fits the replay. Distance, lives and experience have
        // no override and are sent as played.
        var fields = new List<(string, string)>
        {
            (F.CoinsCollected, WireFormat.Int(coins ?? played.CoinsPicked)),
            (F.DistanceReached, WireFormat.Float(played.DistanceReached)),
            (F.LevelId, WireFormat.Int(level)),
            (F.TimeElapsed, WireFormat.Float(time ?? played.MatchTime)),
            (F.BouncesCount, WireFormat.Int(bounces ?? played.Bounces)),
            (F.RemainingLives, WireFormat.Int(played.LifePointsLeft)),
            (F.BallSkinId, WireFormat.Int(ballSkin)),
            (F.BarSkinId, WireFormat.Int(barSkin)),
            (F.Experience, WireFormat.Int(played.Experience)),
        };
        // With null the field is left out of the form altogether, which is how a report without a
        // replay looks to the server.
        if (replay is not null)
        {
            fields.Add((F.Replay, replay));
        }
        return player.PostAsync(BackendPages.InsertMatch, [.. fields]);
    }

    /// <summary>Waits until the server has judged the account's result and returns its state and reason.</summary>
    private static async Task<(VerificationState State, string? Reason)> JudgedAsync(GameServer server, TestAccount player)
    {
        // At most 600 tries with 50 ms between them, about 30 seconds plus the queries. The state
        // is read by account, so the helper suits an account with one stored match, and the reason
        // is fetched once the state has left Pending.
        for (var attempt = 0; attempt < 600; attempt++)
        {
            var state = (VerificationState)await server.ScalarAsync("SELECT verification FROM matches WHERE account_id = @id", new { id = player.Id });
            if (state != VerificationState.Pending)
            {
                await using var connection = await server.Database.OpenAsync(CancellationToken.None);
                return (state, await connection.ExecuteScalarAsync<string?>("SELECT verification_reason FROM matches WHERE account_id = @id", new { id = player.Id }));
            }
            await Task.Delay(50);
        }
        throw new TimeoutException("the result was never judged");
    }

    /// <summary>
    /// Single fails on an empty ranking as well as on a second row, so reading the line also proves
    /// that exactly one result ranks.
    /// </summary>
    private static async Task<string[]> TopLineAsync(TestAccount player) =>
        ResponseFraming.Fields(Assert.Single(Ok(await player.LeaderboardAsync(Level)).Rows));

    [SkippableTheory]
    [MemberData(nameof(GameServer.Providers), MemberType = typeof(GameServer))]
    public async Task A_replay_that_reproduces_its_report_makes_the_result_verified_and_ranked(string provider)
    {
        await using var server = await StartAsync(provider);
        var player = server.NewAccount();
        var played = FirstLevel.Value;
        Ok(await player.MatchRequestAsync(Level));

        Ok(await ReportAsync(player, played.Report, played.Text));

        // The verdict is awaited before the ranking is read, because the result enters the ranking
        // with it. A verified result carries no reason.
        Assert.Equal((VerificationState.Verified, (string?)null), await JudgedAsync(server, player));
        Assert.Equal(played.Report.Score[^1].ToString(CultureInfo.InvariantCulture), (await TopLineAsync(player))[6]);
        // The replay's fingerprint stays so the match cannot be reported again; its text has done its work.
        Assert.Equal(1, await server.ScalarAsync("SELECT COUNT(*) FROM match_replays WHERE replay = ''"));
    }

    /// <summary>
    /// The numbers are added to the played coins, bounces and seconds. Each row changes one of
    /// them, so the reason has to name exactly that one.
    /// </summary>
    public static TheoryData<string, int, int, float, string> Tamperings() => new()
    {
        { "more coins", 1, 0, 0f, "coins" },
        { "fewer bounces", 0, -3, 0f, "bounces" },
        { "a faster time", 0, 0, -2f, "time" },
    };

    [SkippableTheory]
    [MemberData(nameof(Tamperings))]
    public async Task A_report_its_replay_does_not_reproduce_is_kept_with_the_reason_but_never_ranks(
        string what, int extraCoins, int extraBounces, float extraTime, string reason)
    {
        await using var server = await StartAsync(GameServer.Sqlite);
        var player = server.NewAccount();
        var played = FirstLevel.Value;
        Ok(await player.MatchRequestAsync(Level));

        // The row "fewer bounces" sends the played bounces minus 3 with coins and time untouched.
        // The request is still answered with Ok, since the numbers are possible for the level; the
        // mismatch comes out when the server plays the replay.
        Ok(await ReportAsync(player, played.Report, played.Text, coins: played.Report.CoinsPicked + extraCoins,
            bounces: played.Report.Bounces + extraBounces, time: played.Report.MatchTime + extraTime));

        var (state, why) = await JudgedAsync(server, player);
        Assert.True(state == VerificationState.Refused, what);
        Assert.StartsWith("the replay does not reproduce the report: " + reason, why);
        // A refused result must have no effect beyond its history row: it neither ranks nor
        // completes the level.
        Assert.Empty(Ok(await player.LeaderboardAsync(Level)).Rows);
        Assert.Empty(Ok(await player.AccountRequestAsync(BackendPages.GetCompletedLevels)).Rows);
    }

    [SkippableTheory]
    [MemberData(nameof(GameServer.Providers), MemberType = typeof(GameServer))]
    public async Task A_replay_cut_short_plays_a_match_that_never_ends_and_is_refused(string provider)
    {
        await using var server = await StartAsync(provider);
        var player = server.NewAccount();
        var played = FirstLevel.Value;
        // The first twenty seconds of the same match, sent with the whole match's report.
        var start = Record(Level, seed: 1, maxSeconds: 20);
        // Makes sure that the recording really stopped in mid-match. If the autoplayer finished
        // within 20 seconds, the replay would be complete and the refusal below could not be
        // expected.
        Assert.Equal("timeout", start.Report.Result);
        Ok(await player.MatchRequestAsync(Level));

        Ok(await ReportAsync(player, played.Report, start.Text));

        var (state, why) = await JudgedAsync(server, player);
        Assert.Equal(VerificationState.Refused, state);
        // The server accepts the short file at the request, as it is well formed. Playing it again
        // uses up the steps while the match is still running, and that is the reason it stores.
        Assert.Contains("the replay ends before its match does", why);
        Assert.Empty(Ok(await player.LeaderboardAsync(Level)).Rows);
    }

    /// <summary>
    /// Builds a new replay with some values exchanged, leaving the shared recording alone. Null
    /// means "keep", and the result and score stay those of the recorded match whatever else is
    /// altered.
    /// </summary>
    private static Replay Clone(Replay replay, int? levelId = null, string? contentVersion = null, int? stepCount = null, byte[]? steps = null, DateTime? recordedAt = null) => new()
    {
        LevelId = levelId ?? replay.LevelId,
        ContentVersion = contentVersion ?? replay.ContentVersion,
        Seed = replay.Seed,
        EndlessArea = replay.EndlessArea,
        BuildId = replay.BuildId,
        Host = replay.Host,
        Bot = replay.Bot,
        InputArea = replay.InputArea,
        Loadout = replay.Loadout,
        StepCount = stepCount ?? replay.StepCount,
        Steps = steps ?? replay.Steps,
        ResultJson = replay.ResultJson,
        Score = replay.Score,
        RecordedAt = recordedAt ?? replay.RecordedAt,
    };

    public static TheoryData<string, string> HostileReplays()
    {
        var replay = FirstLevel.Value.Replay;
        var file = ReplayFile.ToBytes(replay);
        // The step count and the array length agree and sit exactly at the file format's limit, so
        // the file is consistent in itself. The server still refuses it, because it allows fewer
        // steps than the format does.
        var huge = Clone(replay, stepCount: ReplayFile.MaxSteps, steps: new byte[ReplayFile.MaxSteps]);
        // Each row fails at a different check: the alphabet, the file's header, its length, its
        // size, the level, the content version and the number of steps. The row of A's is valid
        // base64, four characters or three bytes over the largest size allowed, so that its size
        // is what gets it refused.
        return new TheoryData<string, string>
        {
            { "not base64 at all %%%", "it is not URL-safe base64" },
            { Base64Url.EncodeToString("garbage, not a replay"u8), "this is not a replay file" },
            { Base64Url.EncodeToString(file.AsSpan(0, file.Length / 2)), "the file is cut short" },
            { new string('A', Base64Url.GetEncodedLength(new VerificationSettings().MaxReplayBytes) + 4), "it is larger than" },
            { Encode(Clone(replay, levelId: 102)), "it is of level 102, the report of level 101" },
            { Encode(Clone(replay, contentVersion: "0000")), "it was recorded on content version 0000" },
            { Encode(huge), $"the replay claims {ReplayFile.MaxSteps} steps; at most" },
        };
    }

    [SkippableTheory]
    [MemberData(nameof(HostileReplays))]
    public async Task A_hostile_replay_is_refused_at_the_request_and_changes_nothing(string replay, string reason)
    {
        await using var server = await StartAsync(GameServer.Sqlite);
        var player = server.NewAccount();
        Ok(await player.MatchRequestAsync(Level));
        // Taken after the match was started, since starting it writes to the database too; a
        // difference found later then comes from the refused report.
        var before = await server.SnapshotAsync();

        var answer = await ReportAsync(player, FirstLevel.Value.Report, replay);

        Assert.StartsWith("1:replay refused: ", answer.StatusElement);
        // Looks for a part of the answer, because some reasons go on with the server's limits,
        // which the test does not repeat.
        Assert.Contains(reason, answer.StatusElement);
        Assert.Equal(before, await server.SnapshotAsync());
    }

    [SkippableTheory]
    [MemberData(nameof(GameServer.Providers), MemberType = typeof(GameServer))]
    public async Task Another_accounts_replay_sent_again_is_refused(string provider)
    {
        await using var server = await StartAsync(provider);
        var played = FirstLevel.Value;
        var owner = server.NewAccount();
        Ok(await owner.MatchRequestAsync(Level));
        Ok(await ReportAsync(owner, played.Report, played.Text));
        var copier = server.NewAccount();
        Ok(await copier.MatchRequestAsync(Level));

        // Even with a fresh recording date the same level, seed and input are the same match.
        var copy = Clone(played.Replay, recordedAt: played.Replay.RecordedAt.AddHours(1));
        var answer = await ReportAsync(copier, played.Report, Encode(copy));

        // Comes at the request itself, without waiting for the owner's verdict: a stored
        // fingerprint of the match is enough to recognise it. The copier therefore gets no history
        // row, and the owner's result is verified all the same.
        Assert.Equal("1:replay refused: this match was reported before", answer.StatusElement);
        Assert.Equal(0, await server.ScalarAsync("SELECT COUNT(*) FROM matches WHERE account_id = @id", new { id = copier.Id }));
        Assert.Equal(VerificationState.Verified, (await JudgedAsync(server, owner)).State);
    }

    [SkippableTheory]
    [MemberData(nameof(GameServer.Providers), MemberType = typeof(GameServer))]
    public async Task A_result_waiting_for_verification_survives_a_restart_and_is_verified_after_it(string provider)
    {
        // The first process only stores (another would verify); the restarted one picks the waiting result up.
        var server = await StartAsync(provider, s => s with { Verification = s.Verification with { Workers = 0 } });
        var player = server.NewAccount();
        var played = FirstLevel.Value;
        Ok(await player.MatchRequestAsync(Level));
        Ok(await ReportAsync(player, played.Report, played.Text));
        Assert.Equal((long)VerificationState.Pending, await server.ScalarAsync("SELECT verification FROM matches"));
        // A waiting result must not rank yet, although its report was accepted.
        Assert.Empty(Ok(await player.LeaderboardAsync(Level)).Rows);

        // Workers = null lifts the 0 set above, so this instance does judge. It finds the waiting
        // result in the database, as nobody reports the match again.
        await using var restarted = await server.RestartAsync(s => s with { Verification = s.Verification with { Workers = null } });
        await server.DisposeAsync();
        // The same id and secret on the new server: the account itself lives in the database and
        // carries over.
        var again = new TestAccount(restarted, player.Id, player.Secret);

        Assert.Equal(VerificationState.Verified, (await JudgedAsync(restarted, again)).State);
        Assert.Equal(played.Report.Score[^1].ToString(CultureInfo.InvariantCulture), (await TopLineAsync(again))[6]);
    }

    [SkippableTheory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_report_without_a_replay_stays_unverified_and_ranks_only_while_the_server_allows_it(bool rankUnverified)
    {
        await using var server = await StartAsync(GameServer.Sqlite, s => s with { Verification = s.Verification with { RankUnverified = rankUnverified } });
        var player = server.NewAccount();
        Ok(await player.MatchRequestAsync(Level));

        Ok(await ReportAsync(player, FirstLevel.Value.Report, replay: null));

        // Read without polling, because a report without a replay has nothing to wait for and is
        // stored as Unverified at once.
        Assert.Equal((long)VerificationState.Unverified, await server.ScalarAsync("SELECT verification FROM matches"));
        // The setting decides about the ranking, not about the state: both cases are stored as
        // Unverified, and one of them ranks.
        Assert.Equal(rankUnverified ? 1 : 0, Ok(await player.LeaderboardAsync(Level)).Rows.Count);
    }

    /// <summary>Gives the account a skin, as a purchase would.</summary>
    private static Task OwnAsync(GameServer server, TestAccount player, int skin) => OwnAsync(server, player, ItemKind.Skin, skin);

    /// <summary>Gives the account one more of an item, as a booking would.</summary>
    private static async Task OwnAsync(GameServer server, TestAccount player, ItemKind kind, int item)
    {
        await using var connection = await server.Database.OpenAsync(CancellationToken.None);
        // Writes the holding directly, without a price or a booking. The first call for an item
        // stores 1 and the next raises it to 2; the case "one owned, taken into two slots" below
        // needs that.
        await connection.ExecuteAsync("""
            INSERT INTO holdings (account_id, kind, item_id, amount) VALUES (@id, @kind, @item, 1)
            ON CONFLICT (account_id, kind, item_id) DO UPDATE SET amount = holdings.amount + 1
            """, new { id = player.Id, kind = (int)kind, item });
    }

    /// <summary>
    /// Level, ball skin, bar skin and consumables of each match; NoSkin and an empty list leave a
    /// slot unused. Between them the rows cover each skin slot alone, both together, and
    /// consumables with and without skins.
    /// </summary>
    public static TheoryData<string, int, int, int, int[]> Loadouts() => new()
    {
        { "bars that grow", 101, NoSkin, 211, [] },
        { "a ball that drops magnets", 104, 111, NoSkin, [] },
        { "a magnet and bigger bars taken in", 101, NoSkin, NoSkin, [46, 43] },
        { "a coin bag taken in with both skins", 103, 114, 210, [55] },
    };

    [SkippableTheory]
    [MemberData(nameof(Loadouts))]
    public async Task A_match_with_owned_skins_or_consumables_is_verified_by_playing_it_with_them(string what, int level, int ball, int bar, int[] consumables)
    {
        var played = Record(level, seed: 3, loadout: new MatchLoadout(ball, bar, consumables));
        // The recording has to be a win, because a lost match does not rank and the checks at the
        // end would then fail for a reason that has nothing to do with the loadout.
        Assert.True(played.Report.Result == "won", what);
        await using var server = await StartAsync(GameServer.Sqlite);
        var player = server.NewAccount();
        await player.GetAccountAsync();
        // Skins and consumables are given before the match is requested: a report may name only
        // owned skins, and consumables count as they stood at the start of the match.
        foreach (var skin in new[] { ball, bar }.Where(s => s != NoSkin)) await OwnAsync(server, player, skin);
        foreach (var consumable in consumables) await OwnAsync(server, player, ItemKind.Bonus, consumable);
        Ok(await player.MatchRequestAsync(level));

        Ok(await ReportAsync(player, played.Report, played.Text, level: level, ballSkin: ball, barSkin: bar));

        Assert.Equal((VerificationState.Verified, (string?)null), await JudgedAsync(server, player));
        var top = ResponseFraming.Fields(Assert.Single(Ok(await player.LeaderboardAsync(level)).Rows));
        Assert.Equal(played.Report.Score[^1].ToString(CultureInfo.InvariantCulture), top[6]);
        // Field 4 of a ranking line is the ball skin, -1 when none was worn, so the look named in
        // the report has reached the ranking too.
        Assert.Equal(WireFormat.Int(ball), top[4]);
    }

    private static readonly Dictionary<string, Recorded> WithConsumables = [];

    /// <summary>A match of the first level played with these consumables taken in (recorded once per set).</summary>
    private static Recorded TakingIn(int[] consumables)
    {
        // The ids in their given order make the key: [46, 43] becomes "46,43", and the same pair
        // the other way round would be recorded separately.
        var key = string.Join(',', consumables);
        // Held while the match is recorded, so that a second caller with the same set waits and
        // finds the recording instead of playing it again, and the dictionary is not changed by
        // two threads at once.
        lock (WithConsumables)
        {
            if (!WithConsumables.TryGetValue(key, out var recorded))
                WithConsumables[key] = recorded = Record(Level, seed: 3, loadout: new MatchLoadout(NoSkin, NoSkin, consumables));
            return recorded;
        }
    }

    private const int Magnet = 46;
    private const int BigBars = 43;

    public static TheoryData<string, string, int[], int[], int[], int[], string?> ConsumableOwnership()
    {
        // Read each row as a timeline: owned before the start, gained after it, booked back after
        // it, taken into the match, and the refusal expected (null for a verified result). In the
        // last row the account owns one magnet at the start and a second by the time of the
        // report; the replay uses two, and the refusal still counts one.
        var cases = new (string What, int[] OwnedBefore, int[] GotAfter, int[] BookedBackAfter, int[] TakenIn, string? Refusal)[]
        {
            ("owned when the match started", [Magnet, BigBars], [], [], [Magnet, BigBars], null),
            ("owned when it started and booked back as used before the report", [Magnet], [], [Magnet], [Magnet], null),
            ("never owned", [], [], [], [Magnet],
                $"it takes consumable {Magnet} into the match; the account owned none when the match started"),
            ("bought only after the match started", [BigBars], [Magnet], [], [Magnet, BigBars],
                $"it takes consumable {Magnet} into the match; the account owned none when the match started"),
            ("one owned, taken into two slots", [Magnet], [Magnet], [], [Magnet, Magnet],
                $"it takes consumable {Magnet} into the match 2 times; the account owned 1 when the match started"),
        };
        var data = new TheoryData<string, string, int[], int[], int[], int[], string?>();
        // Each of the five cases runs on both databases, ten rows in all, because the holdings at
        // the start are stored and read back through each provider's SQL.
        foreach (var provider in new[] { GameServer.Sqlite, GameServer.Postgres })
            foreach (var c in cases) data.Add(provider, c.What, c.OwnedBefore, c.GotAfter, c.BookedBackAfter, c.TakenIn, c.Refusal);
        return data;
    }

    [SkippableTheory]
    [MemberData(nameof(ConsumableOwnership))]
    public async Task A_replay_may_take_in_only_consumables_the_account_owned_when_its_match_started(
        string provider, string what, int[] ownedBefore, int[] gotAfter, int[] bookedBackAfter, int[] takenIn, string? refusal)
    {
        var played = TakingIn(takenIn);
        Assert.True(played.Report.Result == "won", what);
        await using var server = await StartAsync(provider);
        var player = server.NewAccount();
        await player.GetAccountAsync();
        foreach (var consumable in ownedBefore) await OwnAsync(server, player, ItemKind.Bonus, consumable);
        // The dividing line of this test: what is given before this call counts for the match, and
        // what is gained or booked back after it must make no difference to the answer.
        Ok(await player.MatchRequestAsync(Level));
        foreach (var consumable in gotAfter) await OwnAsync(server, player, ItemKind.Bonus, consumable);
        foreach (var consumable in bookedBackAfter)
        {
            // The game's own path for a used consumable: its free row, booked with a negative quantity.
            var freeRow = Game.Value.Bonuses.Single(b => b.DatabaseId == consumable).LinkedRows.Single(r => r.Cost == 0).DatabaseId;
            // Takes one away again. In the case that uses it, the account holds no magnet when the
            // report arrives and is still verified, since it held one at the start.
            Ok(await player.BookAsync(freeRow, -1));
        }
        // Taken after the bookings, so that the comparison at the end covers the refused report
        // alone.
        var before = await server.SnapshotAsync();

        var answer = await ReportAsync(player, played.Report, played.Text);

        if (refusal is null)
        {
            Ok(answer);
            Assert.Equal((VerificationState.Verified, (string?)null), await JudgedAsync(server, player));
            Assert.Single(Ok(await player.LeaderboardAsync(Level)).Rows);
            return;
        }
        // Compared as a whole, so the consumable's id and both counts have to be right, not just
        // the kind of refusal.
        Assert.True(answer.StatusElement == "1:replay refused: " + refusal, what + ": " + answer.StatusElement);
        Assert.Equal(before, await server.SnapshotAsync());
        // The started match stays open: the same match reported without its replay is taken, unverified.
        Ok(await ReportAsync(player, played.Report, replay: null));
    }

    [SkippableFact]
    public async Task A_match_started_before_the_server_kept_the_consumables_is_held_to_what_the_account_owns()
    {
        var played = TakingIn([Magnet]);
        await using var server = await StartAsync(GameServer.Sqlite);
        var player = server.NewAccount();
        await player.GetAccountAsync();
        Ok(await player.MatchRequestAsync(Level));
        Ok(await player.MatchRequestAsync(Level));
        // NULL means that no list of consumables was kept for the session, which differs from an
        // empty list. The server then goes by what the account owns when it reports: the first
        // report is refused, and the same report passes once a magnet has been added, although the
        // match started before that.
        await using (var connection = await server.Database.OpenAsync(CancellationToken.None))
            await connection.ExecuteAsync("UPDATE match_sessions SET consumables = NULL WHERE account_id = @id", new { id = player.Id });

        var answer = await ReportAsync(player, played.Report, played.Text);
        Assert.Equal($"1:replay refused: it takes consumable {Magnet} into the match; the account owned none when the match started", answer.StatusElement);
        await OwnAsync(server, player, ItemKind.Bonus, Magnet);
        Ok(await ReportAsync(player, played.Report, played.Text));
        Assert.Equal(VerificationState.Verified, (await JudgedAsync(server, player)).State);
    }

    /// <summary>
    /// The replay's ball skin, its bar skin and the bar skin reported. The report's ball skin is
    /// left at -1, which is why the second row, with ball skin 111 in the replay, disagrees.
    /// </summary>
    public static TheoryData<string, int, int, int, string> DisagreeingSkins() => new()
    {
        { "a replay in the default look, reported with an owned bar skin", NoSkin, NoSkin, 211, "it wears bar skin -1, the report names bar skin 211" },
        { "a replay with a ball skin, reported with none", 111, NoSkin, NoSkin, "it wears ball skin 111, the report names ball skin -1" },
        { "a replay with another owned bar skin", NoSkin, 210, 211, "it wears bar skin 210, the report names bar skin 211" },
    };

    [SkippableTheory]
    [MemberData(nameof(DisagreeingSkins))]
    public async Task A_replay_wearing_other_skins_than_its_report_names_is_refused_and_changes_nothing(string what, int ball, int replayBar, int reportedBar, string reason)
    {
        var played = Record(Level, seed: 1, maxSeconds: 300, loadout: new MatchLoadout(ball, replayBar, []));
        await using var server = await StartAsync(GameServer.Sqlite);
        var player = server.NewAccount();
        await player.GetAccountAsync();
        // All skins involved are owned, so the refusal cannot come from ownership and must come
        // from the disagreement. Distinct keeps a skin named twice from being given twice.
        foreach (var skin in new[] { ball, replayBar, reportedBar }.Where(s => s != NoSkin).Distinct()) await OwnAsync(server, player, skin);
        Ok(await player.MatchRequestAsync(Level));
        var before = await server.SnapshotAsync();

        var answer = await ReportAsync(player, played.Report, played.Text, barSkin: reportedBar);

        Assert.True(answer.StatusElement == "1:replay refused: " + reason, what + ": " + answer.StatusElement);
        Assert.Equal(before, await server.SnapshotAsync());
    }

    [SkippableFact]
    public async Task A_replay_naming_the_default_skins_by_their_ids_agrees_with_a_report_of_no_skin()
    {
        var defaults = Game.Value.SkinSettings;
        var played = FirstLevel.Value;
        // The match was played with no skin chosen; the copy names the default skins by id
        // instead. The look is the same, so the server has to treat these ids and the report's -1
        // as equal, even though the account was never given the skins.
        var named = WithLoadout(played.Replay, new MatchLoadout(defaults.DefaultBallSkin!.DatabaseId, defaults.DefaultBarSkin!.DatabaseId, []));
        await using var server = await StartAsync(GameServer.Sqlite);
        var player = server.NewAccount();
        Ok(await player.MatchRequestAsync(Level));

        Ok(await ReportAsync(player, played.Report, Encode(named)));

        Assert.Equal(VerificationState.Verified, (await JudgedAsync(server, player)).State);
    }

    /// <summary>
    /// Exchanges the loadout alone. The steps remain those of the recorded match, so such a copy
    /// can be verified only when the new loadout plays the same as the old one.
    /// </summary>
    private static Replay WithLoadout(Replay replay, MatchLoadout loadout) => new()
    {
        LevelId = replay.LevelId, ContentVersion = replay.ContentVersion, Seed = replay.Seed, EndlessArea = replay.EndlessArea,
        BuildId = replay.BuildId, Host = replay.Host, Bot = replay.Bot, InputArea = replay.InputArea, Loadout = loadout,
        StepCount = replay.StepCount, Steps = replay.Steps, ResultJson = replay.ResultJson, Score = replay.Score, RecordedAt = replay.RecordedAt,
    };

    /// <summary>
    /// Extra coins claimed, whether the reward is collected before the verdict, and the verdict
    /// expected. The claim of one coin too many is what makes a report tampered.
    /// </summary>
    public static TheoryData<string, int, bool, VerificationState> Bookings() => new()
    {
        { "a tampered report whose coins were collected before the verdict", 1, true, VerificationState.Refused },
        { "a tampered report whose coins are asked for after the verdict", 1, false, VerificationState.Refused },
        { "an honest report whose coins were collected before the verdict", 0, true, VerificationState.Verified },
    };

    [SkippableTheory]
    [MemberData(nameof(Bookings))]
    public async Task A_refused_result_takes_back_its_experience_and_its_coin_reward_and_keeps_only_its_history_row(
        string what, int extraCoins, bool collectBefore, VerificationState verdict)
    {
        var played = FirstLevel.Value;
        var coins = Game.Value.Currencies.Single(c => c.CurrencyName == "Coins");
        // Coins picked up in a match are collected by booking the currency's free row, with the
        // number of coins as the quantity. Single fails if the catalog had no such row or several.
        var rewardRow = coins.LinkedRows.Single(r => r.Cost == 0).DatabaseId;
        // The reward follows the report, not the match: with one extra coin claimed, a match that
        // picked n coins reports and books n + 1.
        var reward = played.Report.CoinsPicked + extraCoins;
        // This process only stores; the restarted one judges, so the bookings can come before the verdict.
        var server = await StartAsync(GameServer.Sqlite, s => s with { Verification = s.Verification with { Workers = 0 } });
        var player = server.NewAccount();
        await player.GetAccountAsync();
        // An account without a holding of coins counts as 0, so the sums below work either way.
        var coinsBefore = (await player.CurrenciesAsync()).GetValueOrDefault(coins.DatabaseId);
        Ok(await player.MatchRequestAsync(Level));
        Ok(await ReportAsync(player, played.Report, played.Text, coins: reward));
        if (collectBefore)
        {
            Ok(await player.BookAsync(rewardRow, reward));
            Assert.Equal(coinsBefore + reward, (await player.CurrenciesAsync())[coins.DatabaseId]);
        }
        // Experience is credited when the report is stored, before any verdict. That is why a
        // refusal has something to take back.
        Assert.Equal(played.Report.Experience, await server.ScalarAsync("SELECT experience FROM accounts WHERE account_id = @id", new { id = player.Id }));

        await using var restarted = await server.RestartAsync(s => s with { Verification = s.Verification with { Workers = null } });
        await server.DisposeAsync();
        var again = new TestAccount(restarted, player.Id, player.Secret);
        var (state, reason) = await JudgedAsync(restarted, again);
        Assert.True(state == verdict, what + ": " + reason);
        // In the late case the verdict is already a refusal, and the reward has gone with it: the
        // booking finds nothing to collect.
        if (!collectBefore)
        {
            Refused(await again.BookAsync(rewardRow, reward), "nothing to collect");
        }

        var kept = verdict == VerificationState.Verified;
        Assert.Equal(kept ? played.Report.Experience : 0,
            await restarted.ScalarAsync("SELECT experience FROM accounts WHERE account_id = @id", new { id = player.Id }));
        // Both refused cases end at the starting balance by different ways: coins collected early
        // are taken back, and those asked for late are not paid out. The honest report keeps its
        // full reward.
        Assert.Equal(coinsBefore + (kept ? reward : 0), (await again.CurrenciesAsync()).GetValueOrDefault(coins.DatabaseId));
        // The match stays in the history, with its verdict.
        Assert.Equal(1, await restarted.ScalarAsync("SELECT COUNT(*) FROM matches WHERE account_id = @id", new { id = player.Id }));
        // The history row stays whatever the verdict, while the ranking holds the match just when
        // it was verified.
        Assert.Equal(kept ? 1 : 0, Ok(await again.LeaderboardAsync(Level)).Rows.Count);
    }
}
