using System.Numerics;
using System.Text.Json;
using Twinrise.Engine.Numerics;

namespace Twinrise.Engine.Assets;

/// <summary>
/// One object of a sprite or animation data file, read field by field from the parsed document under the rules of
/// <see cref="DataJson"/> (names case-insensitive, unknown names refused, vectors as [x, y], colours as "#RRGGBB").
/// The readers read their entries through this instead of the serializer: building the serializer's metadata and
/// compiling its generic code cost a cold start over 80 ms for a few hundred small entries. A wrong value throws a
/// <see cref="JsonException"/> with the field's path, which <see cref="DataJson.Describe"/> words for the author.
/// </summary>
internal readonly struct DataObject
{
    private readonly JsonElement _element;

    private DataObject(JsonElement element, string path)
    {
        _element = element;
        Path = path;
    }

    /// <summary>Where this object is in its entry ("$" for the entry itself, then ".field" and "[index]").</summary>
    public string Path { get; }

    /// <summary>The object at <paramref name="path"/>; every field it writes must be one of <paramref name="fields"/>.</summary>
    public static DataObject Of(JsonElement element, string path, params ReadOnlySpan<string> fields)
    {
        if (element.ValueKind != JsonValueKind.Object) throw WrongKind(path);
        foreach (var property in element.EnumerateObject())
        {
            var known = false;
            foreach (var field in fields)
            {
                if (string.Equals(field, property.Name, StringComparison.OrdinalIgnoreCase)) { known = true; break; }
            }
            if (!known) throw new JsonException($"unknown field '{property.Name}'", Join(path, property.Name), null, null);
        }
        return new DataObject(element, path);
    }

    /// <summary>The field's value and path, when the object writes it (the last one wins, as a serializer reads it).</summary>
    public bool TryGet(string name, out JsonElement value, out string path)
    {
        var found = false;
        value = default;
        path = "";
        foreach (var property in _element.EnumerateObject())
        {
            if (!string.Equals(property.Name, name, StringComparison.OrdinalIgnoreCase)) continue;
            value = property.Value;
            path = Join(Path, property.Name);
            found = true;
        }
        return found;
    }

    /// <summary>The field's value when it is written and not null.</summary>
    private bool TryGetValue(string name, out JsonElement value, out string path) =>
        TryGet(name, out value, out path) && value.ValueKind != JsonValueKind.Null;

    public string? String(string name) => TryGetValue(name, out var value, out var path) ? ReadString(value, path) : null;

    public float? Float(string name) => TryGetValue(name, out var value, out var path) ? ReadFloat(value, path) : null;

    public bool? Bool(string name) =>
        !TryGetValue(name, out var value, out var path) ? null
        : value.ValueKind is JsonValueKind.True or JsonValueKind.False ? value.GetBoolean() : throw Bad("the value must be true or false", path);

    public Vector2? Vector2(string name) => TryGetValue(name, out var value, out var path) ? ReadVector2(value, path) : null;

    public Vector4? Vector4(string name)
    {
        if (!TryGetValue(name, out var value, out var path)) return null;
        Span<float> v = stackalloc float[4];
        ReadFloats(value, v, "A border", path);
        return new Vector4(v[0], v[1], v[2], v[3]);
    }

    public Color? Color(string name) => TryGetValue(name, out var value, out var path) ? ReadColor(value, path) : null;

    /// <summary>An enum written by its camelCase name (any case); numbers are refused.</summary>
    public T? Enum<T>(string name) where T : struct, Enum
    {
        if (!TryGetValue(name, out var value, out var path)) return null;
        var names = System.Enum.GetNames<T>();
        if (value.ValueKind == JsonValueKind.String)
        {
            foreach (var known in names)
            {
                if (string.Equals(known, value.GetString(), StringComparison.OrdinalIgnoreCase)) return System.Enum.Parse<T>(known);
            }
        }
        throw Bad("the value must be one of: " + string.Join(", ", names.Select(JsonNamingPolicy.CamelCase.ConvertName)), path);
    }

    /// <summary>The whole numbers of an array field.</summary>
    public int[]? Ints(string name)
    {
        if (!TryGetValue(name, out var value, out var path)) return null;
        if (value.ValueKind != JsonValueKind.Array) throw WrongKind(path);
        var ints = new int[value.GetArrayLength()];
        var i = 0;
        foreach (var item in value.EnumerateArray())
        {
            ints[i] = item.ValueKind == JsonValueKind.Number && item.TryGetInt32(out var number) ? number : throw Bad("the value must be a number", $"{path}[{i}]");
            i++;
        }
        return ints;
    }

    /// <summary>Each item of an array field, read with the path of the item.</summary>
    public List<T>? List<T>(string name, Func<JsonElement, string, T> read)
    {
        if (!TryGetValue(name, out var value, out var path)) return null;
        if (value.ValueKind != JsonValueKind.Array) throw WrongKind(path);
        var items = new List<T>(value.GetArrayLength());
        var i = 0;
        foreach (var item in value.EnumerateArray()) items.Add(read(item, $"{path}[{i++}]"));
        return items;
    }

    /// <summary>A nested object field, read with its path.</summary>
    public T? Object<T>(string name, Func<JsonElement, string, T> read) where T : class =>
        TryGetValue(name, out var value, out var path) ? read(value, path) : null;

    /// <summary>An object field whose values are texts.</summary>
    public Dictionary<string, string>? Texts(string name)
    {
        if (!TryGetValue(name, out var value, out var path)) return null;
        if (value.ValueKind != JsonValueKind.Object) throw WrongKind(path);
        var texts = new Dictionary<string, string>();
        foreach (var property in value.EnumerateObject())
        {
            texts[property.Name] = property.Value.ValueKind == JsonValueKind.String
                ? property.Value.GetString()!
                : throw Bad("the value must be a text", Join(path, property.Name));
        }
        return texts;
    }

    public static float ReadFloat(JsonElement value, string path) =>
        value.ValueKind == JsonValueKind.Number && value.TryGetSingle(out var number) && float.IsFinite(number) ? number : throw Bad("the value must be a number", path);

    public static string ReadString(JsonElement value, string path) =>
        value.ValueKind == JsonValueKind.String ? value.GetString()! : throw Bad("the value must be a text", path);

    public static Color ReadColor(JsonElement value, string path)
    {
        if (value.ValueKind != JsonValueKind.String) throw Bad("A colour must be a text like \"#RRGGBB\" or \"#RRGGBBAA\"", path);
        var text = value.GetString()!;
        return Numerics.Color.TryParseHex(text, out var color) ? color : throw Bad($"'{text}' is not a colour of the form #RRGGBB or #RRGGBBAA", path);
    }

    public static Vector2 ReadVector2(JsonElement value, string path)
    {
        Span<float> v = stackalloc float[2];
        ReadFloats(value, v, "A vector", path);
        return new Vector2(v[0], v[1]);
    }

    private static void ReadFloats(JsonElement value, Span<float> into, string what, string path)
    {
        if (value.ValueKind != JsonValueKind.Array || value.GetArrayLength() != into.Length) throw Bad($"{what} must be an array of {into.Length} numbers", path);
        var i = 0;
        foreach (var item in value.EnumerateArray())
        {
            into[i++] = item.ValueKind == JsonValueKind.Number && item.TryGetSingle(out var number)
                ? number
                : throw Bad($"{what} must be an array of {into.Length} numbers", path);
        }
    }

    public static JsonException WrongKind(string path) => Bad("the value has the wrong kind", path);

    private static JsonException Bad(string message, string path) => new(message, path, null, null);

    private static string Join(string path, string name) => path + "." + name;
}
