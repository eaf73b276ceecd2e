/*
 * Turns sound descriptions, as JSON or as ready objects, into audio clips. The JSON entry points
 * parse a document, let KindOf pick effect or music, strip that marker with WithoutKind and
 * deserialize the rest under strict options. The typed Render overloads then validate the
 * description before SfxRenderer or MusicRenderer sees it. On the JSON path, failures while
 * deserializing, validating or rendering are rethrown as InvalidDataException carrying the sound's
 * name. Inspect stops after reading a few properties.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Twinrise.Engine.Audio.Synthesis;

/// <summary>
/// Renders the game's sounds from their JSON descriptions under assets/Audio: sound effects
/// (<c>"kind": "sfx"</c>, layers of tones) and music (<c>"kind": "music"</c>, instruments playing note
/// patterns). The same description always renders to the same samples, on any thread, with no device.
/// </summary>
public static class SoundSynthesizer
{
    public const double MaxSeconds = 180;

    /// <summary>
    /// Strict on purpose of the settings below: an unknown property is an error, so a misspelled
    /// name fails instead of leaving a default in place, and enums must be written as names such as
    /// "lowpass", not numbers.
    /// </summary>
    private static readonly JsonSerializerOptions Options = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        Converters = { new JsonStringEnumConverter(JsonNamingPolicy.CamelCase, allowIntegerValues: false) },
    };

    /// <summary>
    /// Text that is not JSON at all fails in Parse with a JsonException, which is not wrapped. The
    /// document must stay open until Render returns, because the root element reads from its
    /// memory.
    /// </summary>
    public static AudioClip Render(Stream json, string name, CancellationToken cancel = default, IProgress<float>? progress = null, MusicPart part = MusicPart.Whole)
    {
        using var document = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        return Render(document.RootElement, name, cancel, progress, part);
    }

    public static AudioClip Render(string json, string name, CancellationToken cancel = default, IProgress<float>? progress = null, MusicPart part = MusicPart.Whole)
    {
        using var document = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        return Render(document.RootElement, name, cancel, progress, part);
    }

    /// <summary>The intro and the loop of a piece that has an intro, rendered together (the intro's end is made from the loop).</summary>
    public static (AudioClip Intro, AudioClip Loop) RenderIntroAndLoop(string json, string name, CancellationToken cancel = default, IProgress<float>? progress = null)
    {
        using var document = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        var root = document.RootElement;
        // This check and KindOf stay outside the try because their messages already name the
        // sound; inside, the last catch would prefix the name a second time.
        if (KindOf(root, name) != "music") throw new InvalidDataException($"Sound '{name}' is a sound effect; only music has an intro and a loop.");
        try
        {
            // The result cannot be null, since WithoutKind always yields a JSON object.
            var music = WithoutKind(root).Deserialize<MusicDescription>(Options)!;
            SoundValidator.Validate(music);
            return MusicRenderer.RenderIntroAndLoop(music, name, cancel, progress);
        }
        catch (JsonException exception) { throw new InvalidDataException($"Sound '{name}' is not a valid description: {exception.Message}", exception); }
        catch (FormatException exception) { throw new InvalidDataException($"Sound '{name}' has a bad note pattern: {exception.Message}", exception); }
        catch (InvalidDataException exception) { throw new InvalidDataException($"Sound '{name}': {exception.Message}", exception); }
    }

    /// <summary>Reads a description without rendering it: "sfx" or "music", and for music whether it has an intro and whether it loops.</summary>
    public static (string Kind, bool HasIntro, bool Loops) Inspect(string json, string name)
    {
        // Nothing is deserialized or validated here, so a description that passes Inspect can
        // still be refused by Render.
        using var document = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        var root = document.RootElement;
        var kind = KindOf(root, name);
        // A missing introBars, or one that is not a number, counts as no intro, as does zero or
        // less.
        var hasIntro = kind == "music" && root.TryGetProperty("introBars", out var bars) && bars.ValueKind == JsonValueKind.Number && bars.GetInt32() > 0;
        // Music loops unless it says otherwise; effects never do.
        var loops = kind == "music" && !(root.TryGetProperty("loop", out var loop) && loop.ValueKind == JsonValueKind.False);
        return (kind, hasIntro, loops);
    }

    /// <summary>
    /// Callers with a ready object get exceptions as thrown, without the sound's name added; the
    /// JSON path adds it in the private Render.
    /// </summary>
    public static AudioClip Render(SfxDescription sfx, string name, CancellationToken cancel = default, IProgress<float>? progress = null)
    {
        SoundValidator.Validate(sfx);
        return SfxRenderer.Render(sfx, name, cancel, progress);
    }

    public static AudioClip Render(MusicDescription music, string name, CancellationToken cancel = default, IProgress<float>? progress = null, MusicPart part = MusicPart.Whole)
    {
        SoundValidator.Validate(music);
        return MusicRenderer.Render(music, name, part, cancel, progress);
    }

    private static string KindOf(JsonElement root, string name)
    {
        // The object check must come first, because TryGetProperty throws on any other kind of
        // element. The comparison below is case-sensitive, so "SFX" is refused.
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("kind", out var kindElement) || kindElement.ValueKind != JsonValueKind.String)
            throw new InvalidDataException($"Sound '{name}' has no \"kind\" (\"sfx\" or \"music\").");
        var kind = kindElement.GetString();
        if (kind is not ("sfx" or "music")) throw new InvalidDataException($"Sound '{name}' has the unknown kind \"{kind}\".");
        return kind;
    }

    private static AudioClip Render(JsonElement root, string name, CancellationToken cancel, IProgress<float>? progress, MusicPart part)
    {
        var kind = KindOf(root, name);
        if (kind == "sfx" && part != MusicPart.Whole) throw new InvalidDataException($"Sound '{name}' is a sound effect; only music has an intro and a loop.");
        var body = WithoutKind(root);
        try
        {
            // The deserialized type selects the public overload, which validates and renders. Both
            // steps run inside this try, so a FormatException from NotePattern or PatternLibrary
            // during them is reported as a bad note pattern.
            return kind == "sfx"
                ? Render(body.Deserialize<SfxDescription>(Options)!, name, cancel, progress)
                : Render(body.Deserialize<MusicDescription>(Options)!, name, cancel, progress, part);
        }
        catch (JsonException exception)
        {
            throw new InvalidDataException($"Sound '{name}' is not a valid description: {exception.Message}", exception);
        }
        catch (FormatException exception)
        {
            throw new InvalidDataException($"Sound '{name}' has a bad note pattern: {exception.Message}", exception);
        }
        catch (InvalidDataException exception)
        {
            throw new InvalidDataException($"Sound '{name}': {exception.Message}", exception);
        }
    }

    /// <summary>
    /// The description classes have no Kind property and Options refuses unknown ones, so "kind"
    /// has to go before deserializing. When a name occurs twice, the last value wins: "seed": 1
    /// followed by "seed": 2 leaves 2.
    /// </summary>
    private static JsonElement WithoutKind(JsonElement root)
    {
        var copy = new Dictionary<string, JsonElement>();
        foreach (var property in root.EnumerateObject())
            if (property.Name != "kind") copy[property.Name] = property.Value;
        return JsonSerializer.SerializeToElement(copy);
    }
}
