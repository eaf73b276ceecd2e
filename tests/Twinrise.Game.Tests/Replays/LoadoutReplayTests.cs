/*
 * Checks that skins and consumables are part of what a replay reproduces. Matches are recorded
 * into a KeptReplay sink, turned into file bytes and read back, then run again with their own
 * loadout, with the default one, or with one the game must refuse. With swaps the loadout while
 * keeping the recorded steps, and ReplayFileBytes edits the header to imitate a file that has no
 * loadout fields. One test skips replays and follows a single consumable from its place on the
 * course to its being counted.
 */
using Twinrise.Game.Data;
using Twinrise.Game.Match;
using Twinrise.Game.Match.Replays;
using Twinrise.Game.Match.Simulation;
using Twinrise.Game.Tests.Data;

namespace Twinrise.Game.Tests.Replays;

/// <summary>
/// A match played with a skin whose bonus changes play, or with consumables taken in, names them in its replay and
/// plays again to the same report; played with the default loadout instead, the same input makes another match.
/// </summary>
public sealed class LoadoutReplayTests(CatalogFixture fixture) : IClassFixture<CatalogFixture>
{
    /// <summary>
    /// The default skin, which the header stores as -1.
    /// </summary>
    private const int None = MatchLoadout.DefaultSkin;

    /// <summary>
    /// Holds the last replay handed to it; Replay stays null until a run delivers one, hence the
    /// null-forgiving reads after each run.
    /// </summary>
    private sealed class KeptReplay : IReplaySink
    {
        public Replay? Replay { get; private set; }

        public void Keep(Replay replay) => Replay = replay;
    }

    /// <summary>
    /// The columns are a description, the level, the ball skin, the bar skin and the consumables.
    /// The description is used only in the failure message.
    /// </summary>
    public static TheoryData<string, int, int, int, int[]> Loadouts() => new()
    {
        { "bars that grow (Quorb)", 101, None, 211, [] },
        { "bars that bounce faster (Razzo)", 102, None, 210, [] },
        { "a ball that drops magnets (Disco)", 104, 111, None, [] },
        { "a magnet and bigger bars taken in", 101, None, None, [46, 43] },
        { "a coin bag taken in with a skin", 103, 114, 211, [55] },
    };

    [Theory]
    [MemberData(nameof(Loadouts))]
    public void A_match_with_a_loadout_replays_to_its_own_report_and_not_to_a_default_one(string what, int levelId, int ball, int bar, int[] consumables)
    {
        var catalog = fixture.Catalog;
        var loadout = new MatchLoadout(ball, bar, consumables);
        var kept = new KeptReplay();
        var played = MatchSimulation.Run(catalog, catalog.Level(levelId)!, seed: 3, bot: true, maxSeconds: 300,
            world => world.Services.Register<IReplaySink>(kept), loadout: loadout);

        // The replay goes through bytes and back, so the loadout compared next is the one the file
        // format kept, not the object the run started with.
        var replay = ReplayFile.Read(new MemoryStream(ReplayFile.ToBytes(kept.Replay!)));
        Assert.Equal(loadout, replay.Loadout);
        Assert.Equal(played.ToJson(), ReplaySimulation.Run(catalog, replay).ToJson());

        // Same seed and same steps, only the loadout differs. If the reports matched, the loadout
        // would have had no effect on play and the equality above would prove nothing about it.
        var asDefault = ReplaySimulation.Run(catalog, With(replay, MatchLoadout.Default));
        Assert.True(played.ToJson() != asDefault.ToJson(), what + " plays the same as the default loadout");
    }

    [Fact]
    public void A_consumable_taken_in_is_placed_on_the_course_before_the_first_step_and_counted_when_taken()
    {
        var catalog = fixture.Catalog;
        var magnet = catalog.Bonus(46)!;
        var world = Twinrise.Game.App.GameWorld.Create(7, dataFolder: null);
        world.Input.SetScreenSize(1080, 1920);
        var session = LevelSession.Open(world, catalog, catalog.Level(101)!, seed: 7, loadout: new MatchLoadout(None, None, [46]));
        world.CreateObject("bot").AddComponent<Twinrise.Game.Match.Bots.AutoPlayer>();

        // Inactive objects are searched too, so a carrier that is not switched on yet is still
        // found. No step has run at this point, which shows that opening the session places the
        // consumable.
        var carriers = session.Controller.GameObject.GetComponentsInChildren<Twinrise.Game.Content.Obstacles.ObstacleBonus>(includeInactive: true);
        Assert.Same(magnet, Assert.Single(carriers).bonusData);
        var driver = new Engine.Timing.FixedStepDriver(world);
        // ConsumablesUsed may be null; the comparison with 1 is then false and the driver keeps
        // stepping until the magnet is counted or the limit ends the run.
        Assert.True(driver.RunUntil(() => session.Controller.ConsumablesUsed?.GetValueOrDefault(magnet) == 1, 60 * 60));
    }

    /// <summary>
    /// Each reason is the whole message after the words "the replay ", since the test compares for
    /// equality. Repeats count separately: four times 46 makes 4 consumables, one over the limit of
    /// 3.
    /// </summary>
    public static TheoryData<MatchLoadout, string> Unplayable() => new()
    {
        { new MatchLoadout(999, None, []), "wears ball skin 999, which this game does not have" },
        { new MatchLoadout(None, 101, []), "wears bar skin 101, which this game does not have" },
        { new MatchLoadout(None, None, [56]), "takes consumable 56 into the match, which this game does not have" },
        { new MatchLoadout(None, None, [46, 46, 46, 46]), "takes 4 consumables into the match; at most 3 fit" },
    };

    [Theory]
    [MemberData(nameof(Unplayable))]
    public void A_replay_with_a_loadout_this_game_cannot_give_is_refused(MatchLoadout loadout, string reason)
    {
        var catalog = fixture.Catalog;
        var kept = new KeptReplay();
        // A 5 second run is enough, because only the loadout of its replay matters and the run of
        // the altered replay must be refused.
        MatchSimulation.Run(catalog, catalog.Level(101)!, seed: 1, bot: true, maxSeconds: 5, world => world.Services.Register<IReplaySink>(kept));

        var refusal = Assert.Throws<ReplayRefusedException>(() => ReplaySimulation.Run(catalog, With(kept.Replay!, loadout)));
        Assert.Equal("the replay " + reason, refusal.Message);
    }

    [Fact]
    public void A_file_without_a_loadout_plays_with_the_default_skins_and_no_consumable()
    {
        var catalog = fixture.Catalog;
        var kept = new KeptReplay();
        MatchSimulation.Run(catalog, catalog.Level(101)!, seed: 1, bot: true, maxSeconds: 5, world => world.Services.Register<IReplaySink>(kept));
        var file = ReplayFile.ToBytes(kept.Replay!);
        var text = System.Text.Encoding.UTF8.GetString(file);
        // Guards the edit below: string.Replace does nothing when the text is absent, so without
        // this check a change of order or spelling would leave the fields in and the test would
        // pass without testing their absence.
        Assert.Contains("\"ballSkin\":-1,\"barSkin\":-1,\"consumables\":[]", text);

        // The same header as a build before loadouts wrote it: the three fields left out.
        var older = ReplayFileBytes.WithHeader(file, header => header.Replace(",\"ballSkin\":-1,\"barSkin\":-1,\"consumables\":[]", ""));
        // The removed text begins with a comma, so the remaining header is still valid JSON. It
        // reads back as the default loadout and must replay to the recorded result.
        var replay = ReplayFile.Read(new MemoryStream(older));
        Assert.Equal(MatchLoadout.Default, replay.Loadout);
        Assert.Equal(kept.Replay!.ResultJson, ReplaySimulation.Run(catalog, replay).ToJson());
    }

    /// <summary>
    /// Copies the recorded match field by field and replaces only the loadout. A field left out
    /// here would fall back to its default and could change the replayed match for a reason other
    /// than the loadout.
    /// </summary>
    internal static Replay With(Replay replay, MatchLoadout loadout) => new()
    {
        LevelId = replay.LevelId, ContentVersion = replay.ContentVersion, Seed = replay.Seed, EndlessArea = replay.EndlessArea,
        BuildId = replay.BuildId, Host = replay.Host, Bot = replay.Bot, InputArea = replay.InputArea, Loadout = loadout,
        StepCount = replay.StepCount, Steps = replay.Steps, ResultJson = replay.ResultJson, Score = replay.Score, RecordedAt = replay.RecordedAt,
    };
}

/// <summary>Edits the JSON header of a replay file's bytes, keeping its steps and checksum.</summary>
internal static class ReplayFileBytes
{
    public static byte[] WithHeader(byte[] file, Func<string, string> edit)
    {
        // The length is a four-byte integer at offset 6, counted in UTF-8 bytes rather than
        // characters, and the header follows at offset 10.
        var length = BitConverter.ToInt32(file, 6);
        var header = System.Text.Encoding.UTF8.GetBytes(edit(System.Text.Encoding.UTF8.GetString(file, 10, length)));
        using var stream = new MemoryStream();
        stream.Write(file, 0, 6);
        stream.Write(BitConverter.GetBytes(header.Length));
        stream.Write(header);
        // Copies everything after the old header unchanged. With an old header of 300 bytes that
        // is offset 310 to the end, whatever the length of the new one.
        stream.Write(file, 10 + length, file.Length - 10 - length);
        return stream.ToArray();
    }
}
