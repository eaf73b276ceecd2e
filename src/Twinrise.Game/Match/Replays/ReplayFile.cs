/*
 * Turns a `Replay` into one self-contained run of bytes and back. The path and byte-array writers
 * end in the stream `Write`, and the readers end in the `Read` that takes a step limit. That pair
 * must agree on the order and width of the fields, so a change to one needs the same change to the
 * other. Reading runs from cheap checks to costly ones: marker, format, header, lengths, checksum,
 * and only then inflation. The steps are opaque bytes here; what they mean is checked when
 * `ReplaySteps.Reader` walks them.
 */
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Twinrise.Game.Match.Replays;

/// <summary>
/// The replay file: "TWRP", a format number, a JSON header (level, content version, seed, build, host, step
/// count, the skins worn and consumables taken in, the recorded result), and the steps compressed with Brotli behind a SHA-256 of the compressed bytes.
/// Reading is bounded in size and time and refuses a damaged or impossible file with a message that says why.
/// </summary>
public static class ReplayFile
{
    public const string Extension = ".twr";
    /// <summary>
    /// Stored as an unsigned 16-bit number and compared for equality when reading, so raising it
    /// makes files written with the old number unreadable.
    /// </summary>
    public const int FormatVersion = 1;

    /// <summary>An hour of play at 60 steps a second.</summary>
    public const int MaxSteps = 60 * 60 * 60;

    /// <summary>
    /// 8,388,608 bytes. It bounds the whole file when reading by path, and the compressed steps
    /// alone when reading from a stream.
    /// </summary>
    public const int MaxFileBytes = 8 << 20;
    private const int MaxHeaderBytes = 64 << 10;
    /// <summary>
    /// One header byte, 10 for two screen-size varints, 5 for the key varint, and 16 per touch
    /// (finger, x and y at up to 5 each, plus the phase byte). With 10 touches that is 176.
    /// </summary>
    private const int MaxBytesPerStep = 1 + 10 + 5 + ReplaySteps.MaxTouches * 16;
    private static readonly byte[] Magic = "TWRP"u8.ToArray();

    /// <summary>
    /// Unknown header properties are refused, so a build lacking a newly added one cannot read
    /// files that carry it.
    /// </summary>
    private static readonly JsonSerializerOptions Json = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        Converters = { new JsonStringEnumConverter(JsonNamingPolicy.CamelCase) },
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    };

    /// <summary>
    /// Parameter names become the JSON property names, so renaming one breaks existing files.
    /// Parameters with a default may be missing from a file and then take that default. `StepBytes`
    /// is the size of the steps before compression.
    /// </summary>
    private sealed record Header(int Level, string ContentVersion, int Seed, int EndlessArea, string BuildId, ReplayHost Host, bool Bot,
        int Steps, int StepBytes, int Score, DateTime RecordedAt, JsonElement Result, Actors.InputAreaMode InputArea = Actors.InputAreaMode.FollowTheTouch,
        int BallSkin = MatchLoadout.DefaultSkin, int BarSkin = MatchLoadout.DefaultSkin, int[]? Consumables = null);

    public static void Write(string path, Replay replay)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        // Writing beside the target and moving only after the stream is closed means a failed
        // write never replaces an existing replay with half a file.
        var temporary = path + ".tmp";
        using (var stream = File.Create(temporary)) Write(stream, replay);
        File.Move(temporary, path, overwrite: true);
    }

    /// <summary>The replay as the bytes of its file (what a match report carries).</summary>
    public static byte[] ToBytes(Replay replay)
    {
        using var stream = new MemoryStream();
        Write(stream, replay);
        return stream.ToArray();
    }

    public static void Write(Stream stream, Replay replay)
    {
        byte[] payload;
        using (var compressed = new MemoryStream())
        {
            // Disposing the Brotli stream flushes its last block, so the payload can be taken only
            // after this line.
            using (var brotli = new BrotliStream(compressed, CompressionLevel.SmallestSize, leaveOpen: true)) brotli.Write(replay.Steps);
            payload = compressed.ToArray();
        }
        // Embeds the result as JSON rather than as an escaped string. Malformed text throws here,
        // before anything reaches the stream. It must be a JSON object, or `ParseHeader` will
        // refuse the file later.
        using var result = JsonDocument.Parse(replay.ResultJson);
        var header = JsonSerializer.SerializeToUtf8Bytes(new Header(replay.LevelId, replay.ContentVersion, replay.Seed, replay.EndlessArea,
            replay.BuildId, replay.Host, replay.Bot, replay.StepCount, replay.Steps.Length, replay.Score, replay.RecordedAt, result.RootElement.Clone(), replay.InputArea,
            replay.Loadout.BallSkin, replay.Loadout.BarSkin, [.. replay.Loadout.Consumables]), Json);
        using var writer = new BinaryWriter(stream, Encoding.UTF8, leaveOpen: true);
        writer.Write(Magic);
        writer.Write((ushort)FormatVersion);
        // The raw byte array is written without a length of its own, so the reader depends on this
        // prefix.
        writer.Write(header.Length);
        writer.Write(header);
        writer.Write(payload.Length);
        writer.Write(SHA256.HashData(payload));
        writer.Write(payload);
    }

    /// <exception cref="ReplayFormatException">The file is not a readable replay; the message says why.</exception>
    public static Replay Read(string path)
    {
        FileInfo info;
        try { info = new FileInfo(path); }
        catch (Exception exception) when (exception is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw new ReplayFormatException($"'{path}' is not a usable file name");
        }
        if (!info.Exists) throw new ReplayFormatException($"there is no replay file '{path}'");
        if (info.Length > MaxFileBytes) throw new ReplayFormatException($"the file is {info.Length} bytes, more than a replay can be ({MaxFileBytes})");
        // A `ReplayFormatException` from the inner `Read` matches neither catch and keeps its own
        // message.
        try
        {
            using var stream = info.OpenRead();
            return Read(stream);
        }
        catch (IOException exception) { throw new ReplayFormatException($"the file cannot be read ({exception.Message})"); }
        catch (UnauthorizedAccessException exception) { throw new ReplayFormatException($"the file cannot be read ({exception.Message})"); }
    }

    public static Replay Read(Stream stream) => Read(stream, MaxSteps);

    /// <summary>Reads a replay that may hold at most <paramref name="maxSteps"/> steps: a longer one is refused by its header, before its steps are inflated.</summary>
    public static Replay Read(Stream stream, int maxSteps)
    {
        var reader = new BinaryReader(stream, Encoding.UTF8, leaveOpen: true);
        var magic = ReadBytes(reader, 4, "its start");
        if (!magic.AsSpan().SequenceEqual(Magic)) throw new ReplayFormatException("this is not a replay file (it does not start with \"TWRP\")");
        var version = BitConverter.ToUInt16(ReadBytes(reader, 2, "its format number"));
        if (version != FormatVersion) throw new ReplayFormatException($"the replay is of format {version}; this game reads format {FormatVersion}");
        var headerLength = BitConverter.ToInt32(ReadBytes(reader, 4, "its header length"));
        if (headerLength is <= 0 or > MaxHeaderBytes) throw new ReplayFormatException($"the header claims {headerLength} bytes");
        var header = ParseHeader(ReadBytes(reader, headerLength, "its header"));
        // `ParseHeader` has already applied `MaxSteps`, so this can only tighten the limit, not
        // raise it.
        if (header.Steps > maxSteps) throw new ReplayFormatException($"the replay claims {header.Steps} steps; at most {maxSteps} are played here");
        var payloadLength = BitConverter.ToInt32(ReadBytes(reader, 4, "its step data length"));
        if (payloadLength is < 0 or > MaxFileBytes) throw new ReplayFormatException($"the step data claims {payloadLength} bytes");
        var hash = ReadBytes(reader, 32, "its checksum");
        var payload = ReadBytes(reader, payloadLength, "its step data");
        // A seekable stream must end exactly where the replay does. On other streams, whatever
        // follows stays unread.
        if (stream.CanSeek && stream.Position != stream.Length) throw new ReplayFormatException("the file goes on after its step data");
        // The checksum covers the compressed steps only; the header's values rest on the checks in
        // `ParseHeader`.
        if (!SHA256.HashData(payload).AsSpan().SequenceEqual(hash)) throw new ReplayFormatException("the step data is damaged (its checksum does not match)");
        var steps = Decompress(payload, header.StepBytes);
        return new Replay
        {
            LevelId = header.Level,
            ContentVersion = header.ContentVersion,
            Seed = header.Seed,
            EndlessArea = header.EndlessArea,
            BuildId = header.BuildId,
            Host = header.Host,
            Bot = header.Bot,
            InputArea = header.InputArea,
            Loadout = new MatchLoadout(header.BallSkin, header.BarSkin, header.Consumables ?? []),
            StepCount = header.Steps,
            Steps = steps,
            ResultJson = header.Result.GetRawText(),
            Score = header.Score,
            RecordedAt = header.RecordedAt,
        };
    }

    private static Header ParseHeader(byte[] bytes)
    {
        Header? header;
        try { header = JsonSerializer.Deserialize<Header>(bytes, Json); }
        catch (JsonException exception) { throw new ReplayFormatException($"the header is not readable ({exception.Message})"); }
        if (header is null) throw new ReplayFormatException("the header is empty");
        // The serializer leaves a missing string null even though the record declares it
        // non-nullable.
        if (header.ContentVersion is null || header.BuildId is null) throw new ReplayFormatException("the header lacks the content version or the build");
        // The enum converter also accepts plain numbers, so an undefined value can get through
        // parsing.
        if (!Enum.IsDefined(header.Host)) throw new ReplayFormatException($"the header names an unknown host ({(int)header.Host})");
        if (!Enum.IsDefined(header.InputArea)) throw new ReplayFormatException($"the header names an unknown way of steering ({(int)header.InputArea})");
        if (header.Steps is < 0 or > MaxSteps) throw new ReplayFormatException($"the replay claims {header.Steps} steps; at most {MaxSteps} (an hour) are played");
        // A step takes at least one byte, so 600 steps allow 600 to 105,600 bytes, and zero steps
        // allow only zero. This also caps the array `Decompress` allocates.
        if (header.StepBytes < header.Steps || header.StepBytes > (long)header.Steps * MaxBytesPerStep)
            throw new ReplayFormatException($"the replay claims {header.StepBytes} bytes for {header.Steps} steps");
        if (header.EndlessArea is < 0 or > 1000) throw new ReplayFormatException($"the header names endless area {header.EndlessArea}");
        if (header.Consumables is { Length: > MatchLoadout.MaxConsumables } taken)
            throw new ReplayFormatException($"the header takes {taken.Length} consumables into the match; at most {MatchLoadout.MaxConsumables} fit");
        // A missing result arrives as an undefined element and is caught here too, before `Read`
        // asks for its raw text.
        if (header.Result.ValueKind != JsonValueKind.Object) throw new ReplayFormatException("the header holds no result");
        return header;
    }

    /// <summary>Inflates at most the announced size: a small file cannot grow into a huge allocation.</summary>
    private static byte[] Decompress(byte[] payload, int expected)
    {
        var steps = new byte[expected];
        try
        {
            using var brotli = new BrotliStream(new MemoryStream(payload), CompressionMode.Decompress);
            var read = 0;
            // One read may return fewer bytes than asked for, so it repeats until the array is
            // full or the data ends.
            while (read < expected)
            {
                var n = brotli.Read(steps, read, expected - read);
                if (n == 0) break;
                read += n;
            }
            if (read != expected) throw new ReplayFormatException($"the step data holds {read} bytes, not the {expected} the header claims");
            // The array is full by now, so only probing for one more byte shows whether the data
            // runs past the announced size.
            if (brotli.ReadByte() != -1) throw new ReplayFormatException($"the step data holds more than the {expected} bytes the header claims");
        }
        catch (InvalidDataException) { throw new ReplayFormatException("the step data is not valid compressed data"); }
        return steps;
    }

    private static byte[] ReadBytes(BinaryReader reader, int count, string what)
    {
        // At the end of the stream `ReadBytes` returns a shorter array instead of throwing, hence
        // the length check.
        var bytes = reader.ReadBytes(count);
        if (bytes.Length != count) throw new ReplayFormatException($"the file is cut short in {what}");
        return bytes;
    }
}
