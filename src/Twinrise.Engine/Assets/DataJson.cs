/*
 * Sets up System.Text.Json for hand-written data files and rewrites its errors for their authors.
 * Options carries the converters below, which read vectors through ReadFloats and colours through
 * Color.TryParseHex. They report bad input as a JsonException, the type that Describe turns into a
 * short sentence with a location.
 */
using System.Numerics;
using Twinrise.Engine.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Twinrise.Engine.Assets;

/// <summary>
/// Shared reading rules for the sprite and animation data files: comments and trailing commas allowed, property names
/// case-insensitive, unknown properties refused (a misspelt field is an error, not a silent default), vectors as
/// [x, y] and colours as "#RRGGBB" / "#RRGGBBAA".
/// </summary>
public static class DataJson
{
    public static JsonSerializerOptions Options { get; } = CreateOptions();

    /// <summary>
    /// The same leniency towards commas and comments for code that parses into a JsonDocument,
    /// where the serializer options do not apply.
    /// </summary>
    public static JsonDocumentOptions DocumentOptions { get; } = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
    };

    private static JsonSerializerOptions CreateOptions()
    {
        var options = new JsonSerializerOptions
        {
            AllowTrailingCommas = true,
            ReadCommentHandling = JsonCommentHandling.Skip,
            PropertyNameCaseInsensitive = true,
            UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        };
        options.Converters.Add(new Vector2JsonConverter());
        options.Converters.Add(new Vector4JsonConverter());
        options.Converters.Add(new ColorJsonConverter());
        // Enums are written as camelCase names; numbers are refused in their place.
        options.Converters.Add(new JsonStringEnumConverter(JsonNamingPolicy.CamelCase, allowIntegerValues: false));
        // Fills in the default reflection-based resolver and freezes the options. Converters must
        // be added before this line, since changing read-only options throws.
        options.MakeReadOnly(populateMissingResolver: true);
        return options;
    }

    /// <summary>
    /// A reader's error in words for a content author: the serializer's own sentence without its internal type names,
    /// and where it happened (the line for syntax errors, the field path within an entry otherwise).
    /// </summary>
    public static string Describe(JsonException exception)
    {
        var message = exception.Message;
        // The serializer may append " Path: ... | LineNumber: ..." to its sentence. Cutting at
        // each marker removes that tail, and the location is added again below in plainer form.
        foreach (var marker in new[] { " Path:", " LineNumber:" })
        {
            var cut = message.IndexOf(marker, StringComparison.Ordinal);
            if (cut > 0) message = message[..cut];
        }
        const string unknownStart = "The JSON property '";
        // Matches the serializer's English wording. If that wording differs, the message passes
        // through unchanged apart from the trimming.
        if (message.StartsWith(unknownStart, StringComparison.Ordinal) && message.Contains("could not be mapped", StringComparison.Ordinal))
        {
            var name = message[unknownStart.Length..message.IndexOf('\'', unknownStart.Length)];
            message = $"unknown field '{name}'";
        }
        const string convertStart = "The JSON value could not be converted to ";
        // What follows the prefix is a type name with a full stop, such as "System.Single.", which
        // is trimmed to "System.Single" for the lookup.
        if (message.StartsWith(convertStart, StringComparison.Ordinal))
            message = DescribeBadValue(message[convertStart.Length..].TrimEnd('.', ' '));
        message = message.TrimEnd().TrimEnd('.');
        if (exception.Path is { Length: > 1 } path) return $"{message} (at {path})";
        if (exception.LineNumber is { } line) return $"{message} (line {line + 1})";
        return message;
    }

    private static string DescribeBadValue(string typeName)
    {
        const string nullable = "System.Nullable`1[";
        // "System.Nullable`1[System.Single]" is reduced to "System.Single", so a nullable field
        // gets the same advice as a plain one.
        if (typeName.StartsWith(nullable, StringComparison.Ordinal)) typeName = typeName[nullable.Length..].TrimEnd(']');
        // Engine types are looked up first, then the runtime's own. A name found in neither gives
        // null and ends in the general message.
        var type = typeof(DataJson).Assembly.GetType(typeName) ?? Type.GetType(typeName);
        // Uses the naming policy of the enum converter, so the names listed are spelled as content
        // writes them.
        if (type is { IsEnum: true })
            return "the value must be one of: " + string.Join(", ", Enum.GetNames(type).Select(JsonNamingPolicy.CamelCase.ConvertName));
        return type == typeof(float) || type == typeof(int) ? "the value must be a number"
            : type == typeof(bool) ? "the value must be true or false"
            : type == typeof(string) ? "the value must be a text"
            : "the value has the wrong kind";
    }

    /// <summary>Reads a fixed number of floats written as a JSON array.</summary>
    internal static void ReadFloats(ref Utf8JsonReader reader, scoped Span<float> values, string what)
    {
        // The reader must stand on the opening bracket. On success it is left on the closing one,
        // where the serializer expects a converter to stop.
        if (reader.TokenType != JsonTokenType.StartArray) throw new JsonException($"{what} must be an array of {values.Length} numbers.");
        for (var i = 0; i < values.Length; i++)
        {
            // A short array fails here, because its closing bracket arrives where a number is due.
            if (!reader.Read() || reader.TokenType != JsonTokenType.Number)
                throw new JsonException($"{what} must be an array of {values.Length} numbers.");
            values[i] = reader.GetSingle();
        }
        // A long array fails here: with two values wanted, the third number of [1, 2, 3] stands
        // where the bracket must be.
        if (!reader.Read() || reader.TokenType != JsonTokenType.EndArray)
            throw new JsonException($"{what} must be an array of {values.Length} numbers.");
    }
}

internal sealed class Vector2JsonConverter : JsonConverter<Vector2>
{
    public override Vector2 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        // The buffer lives on the stack. The scoped parameter of ReadFloats promises not to keep
        // it, which lets it be passed along with the reader.
        Span<float> v = stackalloc float[2];
        DataJson.ReadFloats(ref reader, v, "A vector");
        return new Vector2(v[0], v[1]);
    }

    public override void Write(Utf8JsonWriter writer, Vector2 value, JsonSerializerOptions options)
    {
        writer.WriteStartArray();
        writer.WriteNumberValue(value.X);
        writer.WriteNumberValue(value.Y);
        writer.WriteEndArray();
    }
}

internal sealed class Vector4JsonConverter : JsonConverter<Vector4>
{
    public override Vector4 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        Span<float> v = stackalloc float[4];
        // Errors for any Vector4 field call the value a border, since the converter serves the
        // type and not a single field.
        DataJson.ReadFloats(ref reader, v, "A border");
        return new Vector4(v[0], v[1], v[2], v[3]);
    }

    public override void Write(Utf8JsonWriter writer, Vector4 value, JsonSerializerOptions options)
    {
        writer.WriteStartArray();
        writer.WriteNumberValue(value.X);
        writer.WriteNumberValue(value.Y);
        writer.WriteNumberValue(value.Z);
        writer.WriteNumberValue(value.W);
        writer.WriteEndArray();
    }
}

internal sealed class ColorJsonConverter : JsonConverter<Color>
{
    public override Color Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        // The token is checked first because GetString throws an InvalidOperationException on a
        // number, which is not the JsonException that Describe takes.
        if (reader.TokenType != JsonTokenType.String) throw new JsonException("A colour must be a text like \"#RRGGBB\" or \"#RRGGBBAA\".");
        var text = reader.GetString()!;
        return Color.TryParseHex(text, out var color)
            ? color
            : throw new JsonException($"'{text}' is not a colour of the form #RRGGBB or #RRGGBBAA.");
    }

    public override void Write(Utf8JsonWriter writer, Color value, JsonSerializerOptions options) => writer.WriteStringValue(value.ToHex());
}
