/*
 * Makes bad replay files, largely from one good recording, and checks that reading and running
 * them fails with a message that names the cause. The recording comes from a bot run and is kept
 * as bytes. The cases cut or patch those bytes directly, edit the header text through WithHeader,
 * or rebuild the file around other steps through WithSteps and GoodStepsThen. The last test edits
 * content files instead and shows which edits make an existing replay refused and which leave it
 * playable.
 */
using System.Buffers.Binary;
using System.Text;
using Twinrise.Game.Data;
using Twinrise.Game.Match.Replays;
using Twinrise.Game.Match.Simulation;
using Twinrise.Game.Tests.Data;

namespace Twinrise.Game.Tests.Replays;

/// <summary>Replay files that are damaged, forged or made for something else are refused with a message that says why.</summary>
public sealed class BadReplayTests : IDisposable
{
    private static readonly Lazy<GameCatalog> Catalog = new(GameCatalog.LoadDefault);
    /// <summary>
    /// Recorded once, on first use; the folder can go at once because the bytes stay in memory. The
    /// array is shared by the cases, so none may write to it: the flipped-bit case clones it first.
    /// </summary>
    private static readonly Lazy<byte[]> Good = new(() =>
    {
        var folder = Directory.CreateTempSubdirectory("twinrise-good-replay-").FullName;
        try { return File.ReadAllBytes(ReplayRoundTripTests.Record(folder, 101, 1, bot: true, seconds: 20).Path); }
        finally { Directory.Delete(folder, recursive: true); }
    });

    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each case gets its own
    /// folder and Dispose removes it afterwards.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("twinrise-bad-replays-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private static Replay GoodReplay() => ReplayFile.Read(new MemoryStream(Good.Value));

    /// <summary>A good replay with its steps replaced (the file is rebuilt, so only the steps are wrong).</summary>
    private static byte[] WithSteps(byte[] steps, int? count = null)
    {
        // Goes through ReplayFile.Write, so the lengths and checksum fit the new steps and the
        // reader gets as far as the steps themselves. When count is null the good count stays,
        // which is how dropping the last 3 bytes leaves a file that ends inside a step.
        var good = GoodReplay();
        var forged = new Replay
        {
            LevelId = good.LevelId, ContentVersion = good.ContentVersion, Seed = good.Seed, EndlessArea = good.EndlessArea, BuildId = good.BuildId,
            Host = good.Host, Bot = good.Bot, StepCount = count ?? good.StepCount, Steps = steps, ResultJson = good.ResultJson, Score = good.Score,
            RecordedAt = good.RecordedAt,
        };
        var stream = new MemoryStream();
        ReplayFile.Write(stream, forged);
        return stream.ToArray();
    }

    /// <summary>A good replay whose header text is edited.</summary>
    private static byte[] WithHeader(Func<string, string> edit)
    {
        var bytes = Good.Value;
        // The file starts with the four bytes TWRP and a two-byte format number, then the header
        // length at offset 6 and the header text from offset 10.
        var length = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(6));
        var header = Encoding.UTF8.GetBytes(edit(Encoding.UTF8.GetString(bytes, 10, length)));
        // The length has to be written anew, or the reader would split header and steps in the
        // wrong place. If an edit grows a header from 300 to 305 bytes, 305 is stored and the rest
        // is copied from old offset 310. That rest, checksum included, stays as it was.
        var result = new List<byte>(bytes[..6]);
        result.AddRange(BitConverter.GetBytes(header.Length));
        result.AddRange(header);
        result.AddRange(bytes[(10 + length)..]);
        return [.. result];
    }

    private static string Field(string name, string value) => $"\"{name}\":{value}";

    /// <summary>The first steps of the good replay with a step appended; the screen is 1080x1920.</summary>
    private static byte[] GoodStepsThen(params byte[] step)
    {
        // The count grows by one along with the bytes, so the appended step is read as a step and
        // refused for its content, not as data left over after the last one.
        var good = GoodReplay();
        return WithSteps([.. good.Steps, .. step], good.StepCount + 1);
    }

    /// <summary>
    /// Each row holds a name, a function that builds the file and a part of the expected message.
    /// Because the bytes come from a function, the good replay is not recorded until a case that
    /// needs it runs.
    /// </summary>
    public static TheoryData<string, Func<byte[]>, string> Files() => new()
    {
        { "empty", () => [], "cut short" },
        { "not a replay", () => Encoding.UTF8.GetBytes("{\"level\": 101}"), "not a replay file" },
        { "a later format", () => [.. "TWRP"u8, 9, 0, .. Good.Value[6..]], "format 9" },
        { "cut in the header", () => Good.Value[..40], "cut short" },
        { "cut in the steps", () => Good.Value[..^10], "cut short" },
        { "one flipped bit", () => { var b = (byte[])Good.Value.Clone(); b[^5] ^= 0x10; return b; }, "damaged" },
        { "junk after the steps", () => [.. Good.Value, 1, 2, 3], "goes on after" },
        { "a header of junk", () => WithHeader(_ => "not json at all"), "header is not readable" },
        { "an unknown header field", () => WithHeader(h => h.Replace("{", "{\"cheat\":true,")), "header is not readable" },
        { "a huge step count", () => WithHeader(h => ReplaceNumber(h, "steps", "2000000000")), "steps; at most" },
        { "a huge step size", () => WithHeader(h => ReplaceNumber(h, "stepBytes", "2000000000")), "bytes for" },
        { "fewer bytes than claimed", () => WithHeader(h => ReplaceNumber(h, "stepBytes", (GoodReplay().Steps.Length + 5).ToString())), "not the" },
        { "an unknown host", () => WithHeader(h => h.Replace("\"simulation\"", "\"server\"")), "header is not readable" },
        { "too many consumables", () => WithHeader(h => h.Replace("\"consumables\":[]", "\"consumables\":[46,46,46,46,46]")), "takes 5 consumables into the match; at most 3 fit" },
        { "a touch outside the screen", () => GoodStepsThen(1, 190, 1, 0, 0, 0x80, 0x80, 0x80, 0x80, 0x01), "outside the" },
        { "a finger moving before it touched", () => GoodStepsThen(1, 190, 1, 1, 2, 2), "before it touched" },
        { "eleven touches", () => GoodStepsThen(11), "11 touches" },
        { "an unknown key", () => GoodStepsThen(0x10, 0x80, 0x80, 0x80, 0x80, 0x08), "unknown key" },
        { "steps missing", () => WithSteps(GoodReplay().Steps[..^3]), "ends inside step" },
        { "steps left over", () => WithSteps([.. GoodReplay().Steps, 0, 0]), "data after its last step" },
    };

    private static string ReplaceNumber(string header, string name, string value)
    {
        // Skips the name, its two quotes and the colon: for "level" that is 5 + 3 = 8 characters,
        // which lands on the first digit. The field must be present and written without a space
        // after the colon, as a failed search is not detected here.
        var start = header.IndexOf($"\"{name}\":", StringComparison.Ordinal) + name.Length + 3;
        var end = start;
        while (end < header.Length && (char.IsDigit(header[end]) || header[end] == '-')) end++;
        return header[..start] + value + header[end..];
    }

    [Theory]
    [MemberData(nameof(Files))]
    public void A_bad_file_is_refused_with_a_clear_message(string what, Func<byte[]> file, string message)
    {
        var path = Path.Combine(_folder, what.Replace(' ', '-') + ReplayFile.Extension);
        File.WriteAllBytes(path, file());
        // Reading and running share one lambda because some faults show up in the reader and
        // others only when the replay is played. ThrowsAny lets any exception through, and the
        // next line narrows it to the two refusal types, so a stray index or parse error fails the
        // test with its type and text.
        var refusal = Assert.ThrowsAny<Exception>(() => ReplaySimulation.Run(Catalog.Value, ReplayFile.Read(path)));
        Assert.True(refusal is ReplayFormatException or ReplayRefusedException, $"{what}: {refusal.GetType().Name}: {refusal.Message}");
        Assert.Contains(message, refusal.Message);
    }

    [Fact]
    public void A_replay_of_another_level_or_of_a_level_the_game_lacks_is_refused()
    {
        // Level 102 exists, but the header still carries the content version recorded for level
        // 101, so the mismatch is what refuses it. Level 99999 is not in the catalog, which gives
        // a different message.
        var forged = WithHeader(h => ReplaceNumber(h, "level", "102"));
        var refusal = Assert.Throws<ReplayRefusedException>(() => ReplaySimulation.Run(Catalog.Value, ReplayFile.Read(new MemoryStream(forged))));
        Assert.Contains("content version", refusal.Message);
        var missing = WithHeader(h => ReplaceNumber(h, "level", "99999"));
        Assert.Contains("does not have", Assert.Throws<ReplayRefusedException>(() => ReplaySimulation.Run(Catalog.Value, ReplayFile.Read(new MemoryStream(missing)))).Message);
    }

    [Fact]
    public void A_change_to_the_course_refuses_an_old_replay_by_its_content_version_and_other_files_do_not()
    {
        // The edits below are made under this temporary root, not in the content the other tests
        // load.
        using var content = new TempContent(Catalog.Value.Assets.Root);
        var catalog = GameCatalog.Load(content.Root);
        var level = catalog.Level(101)!;
        var path = Path.Combine(_folder, "old.twr");
        MatchSimulation.Run(catalog, level, 1, bot: true, 20, world => world.Services.Register<IReplaySink>(new ReplayFileSink(path)));
        var replay = ReplayFile.Read(path);
        // Shows that the replay plays correctly before anything is edited, so a later refusal can
        // only come from the edits.
        Assert.Equal(replay.ResultJson, ReplaySimulation.Run(catalog, replay).ToJson());

        // Neither the localization table nor another level's file belongs to the course of level
        // 101, so changing their bytes must leave the replay playable.
        File.AppendAllText(Path.Combine(content.Root, "Localization", "LocalizationTable.xml"), "\n");
        File.WriteAllText(Path.Combine(content.Root, "Levels", "World1", "Level02.json"), File.ReadAllText(Path.Combine(content.Root, "Levels", "World1", "Level02.json")) + "\n");
        // Forget must follow the edits and precede the run, so that the version is judged from the
        // files as they now stand. The catalog object itself is not loaded again.
        ContentVersion.Forget(content.Root);
        Assert.Equal(replay.ResultJson, ReplaySimulation.Run(catalog, replay).ToJson());

        // One changed number in the played level's own file is enough to refuse the replay, and
        // the message must quote the version it was recorded with.
        content.Edit("Levels/World1/Level01.json", "\"rotation\": 28", "\"rotation\": 29");
        ContentVersion.Forget(content.Root);
        var refusal = Assert.Throws<ReplayRefusedException>(() => ReplaySimulation.Run(catalog, replay));
        Assert.Contains("content version " + replay.ContentVersion, refusal.Message);
    }
}
