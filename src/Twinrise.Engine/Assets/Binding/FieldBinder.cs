/*
 * Turns parsed JSON into field values on objects. BindFields walks the properties of one object
 * and hands each value to BindValue, which picks a reader by the declared type; readers for
 * records, inner assets, arrays and lists call back into these two, so nesting is handled by
 * recursion. The JSON path grows with each step, as in "$.waves[2].speed", and serves both error
 * messages and the lookup of inner assets. The file's root and inner assets must therefore exist
 * before binding starts, while plain records are created on the way.
 */
using Twinrise.Engine.Rendering;
using System.Collections;
using System.Numerics;
using System.Text.Json;
using Twinrise.Engine.Numerics;

namespace Twinrise.Engine.Assets.Binding;

/// <summary>
/// Second pass over a file: sets every authored field from its JSON value. Anything that does not
/// fit (an unknown field, a wrong kind of value, an unknown enum name or reference) fails with the
/// file and JSON path; a field that is not written keeps the default its type gives it.
/// </summary>
internal sealed class FieldBinder
{
    private readonly AssetTypeRegistry _registry;
    private readonly AssetFile _file;
    private readonly IReferenceResolver _references;
    /// <summary>
    /// Null when a data asset is bound; ReadObjectReference then refuses every value but null.
    /// </summary>
    private readonly IObjectResolver? _objects;

    public FieldBinder(AssetTypeRegistry registry, AssetFile file, IReferenceResolver references, IObjectResolver? objects = null)
    {
        _registry = registry;
        _file = file;
        _references = references;
        _objects = objects;
    }

    /// <summary>
    /// The path starts at "$", and "$name" is refused on the root like an unknown field.
    /// </summary>
    public void BindRoot(JsonElement root) => BindFields(root, _file.Root, _file.Root.GetType(), "$", allowName: false);

    /// <summary>Binds the fields of an object that already exists (a template component, for example).</summary>
    public void BindInto(JsonElement obj, object target, string jsonPath) =>
        BindFields(obj, target, target.GetType(), jsonPath, allowName: false, allowEnabled: true);

    /// <summary>
    /// The declared type decides how the value is read, never the JSON alone. Numbers must fit that
    /// type exactly: 300 for a byte or 1.5 for an int fails instead of being wrapped or rounded.
    /// For a nullable type, null gives null and anything else is read as the inner type under the
    /// same path.
    /// </summary>
    public object? BindValue(JsonElement element, Type type, string jsonPath)
    {
        var kind = ValueKinds.Of(type);
        return kind switch
        {
            ValueKind.String => element.ValueKind == JsonValueKind.String ? element.GetString() : throw Expected("a string", element, jsonPath),
            ValueKind.Bool => element.ValueKind is JsonValueKind.True or JsonValueKind.False ? element.GetBoolean() : throw Expected("true or false", element, jsonPath),
            ValueKind.Int32 => element.ValueKind == JsonValueKind.Number && element.TryGetInt32(out var i32) ? i32 : throw Expected("a whole number (int)", element, jsonPath),
            ValueKind.UInt32 => element.ValueKind == JsonValueKind.Number && element.TryGetUInt32(out var u32) ? u32 : throw Expected("a whole number of at least 0 (uint)", element, jsonPath),
            ValueKind.Int64 => element.ValueKind == JsonValueKind.Number && element.TryGetInt64(out var i64) ? i64 : throw Expected("a whole number (long)", element, jsonPath),
            ValueKind.Int16 => element.ValueKind == JsonValueKind.Number && element.TryGetInt16(out var i16) ? i16 : throw Expected("a whole number (short)", element, jsonPath),
            ValueKind.Byte => element.ValueKind == JsonValueKind.Number && element.TryGetByte(out var u8) ? u8 : throw Expected("a whole number 0..255", element, jsonPath),
            ValueKind.Single => ReadSingle(element, jsonPath),
            ValueKind.Double => element.ValueKind == JsonValueKind.Number ? element.GetDouble() : throw Expected("a number", element, jsonPath),
            ValueKind.Enum => ReadEnum(element, type, jsonPath),
            ValueKind.Vector2 => ToVector2(ReadVector(element, 2, jsonPath)),
            ValueKind.Vector3 => ToVector3(ReadVector(element, 3, jsonPath)),
            ValueKind.Vector4 => ToVector4(ReadVector(element, 4, jsonPath)),
            ValueKind.Color => ReadColor(element, jsonPath),
            ValueKind.AssetReference => ReadAssetReference(element, jsonPath),
            ValueKind.DataAsset => ReadDataAsset(element, type, jsonPath),
            ValueKind.ObjectReference => ReadObjectReference(element, type, jsonPath),
            ValueKind.Array => ReadArray(element, type, jsonPath),
            ValueKind.List => ReadList(element, type, jsonPath),
            ValueKind.Nullable => element.ValueKind == JsonValueKind.Null ? null : BindValue(element, ValueKinds.Inner(type), jsonPath),
            _ => ReadRecord(element, type, jsonPath),
        };
    }

    /// <summary>
    /// Accepted only through BindInto; elsewhere it is reported as an unknown field.
    /// </summary>
    public const string EnabledKey = "$enabled";

    /// <summary>
    /// Sets only the properties present in the object, in document order, so the target keeps its
    /// other values. The target is passed as object: for a struct this is the box, and the caller
    /// must go on using that same box to see the changes.
    /// </summary>
    private void BindFields(JsonElement obj, object target, Type type, string jsonPath, bool allowName, bool allowEnabled = false)
    {
        var binding = TypeBinding.For(type, _registry.UsesGeneratedBindings);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var property in obj.EnumerateObject())
        {
            var name = property.Name;
            var path = jsonPath + "." + name;
            // JsonElement lists repeated properties one by one, so without this set the later
            // value would silently replace the earlier one. Names differing only in case count as
            // different.
            if (!seen.Add(name)) throw _file.Error(path, $"the field '{name}' is written twice");
            if (name == ContentTypes.TypeKey) continue; // checked when the object was created
            if (name == ContentTypes.NameKey && allowName) continue;
            if (name == EnabledKey && allowEnabled) continue; // read by the template reader
            if (!binding.TryGetField(name, out var field))
                throw _file.Error(path, $"unknown field '{name}' for {type.Name} (its fields: {binding.FieldList})");
            // The value is bound completely before it is set, so a bad value leaves this field
            // untouched, though fields set earlier keep their new values.
            field.Set(target, BindValue(property.Value, field.FieldType, path));
        }
    }

    private float ReadSingle(JsonElement element, string jsonPath)
    {
        if (element.ValueKind != JsonValueKind.Number) throw Expected("a number", element, jsonPath);
        // Read as a double first so that the range can be checked: 1e39 fits a double but exceeds
        // the float maximum of about 3.4e38, and the cast would give infinity.
        var value = element.GetDouble();
        if (Math.Abs(value) > float.MaxValue) throw _file.Error(jsonPath, $"{element.GetRawText()} is too large for a float");
        return (float)value;
    }

    /// <summary>
    /// A value is written as one name; a flags enum also takes an array of names. Numbers are
    /// refused in both forms.
    /// </summary>
    private object ReadEnum(JsonElement element, Type type, string jsonPath)
    {
        var values = EnumValues.Of(type);
        var names = values.Names;
        object Parse(JsonElement item, string path)
        {
            if (item.ValueKind != JsonValueKind.String)
                throw _file.Error(path, $"write {type.Name} values by name (one of {string.Join(", ", names)}), found {Describe(item)}");
            var name = item.GetString()!;
            return values.TryGet(name, out var value)
                ? value
                : throw _file.Error(path, $"unknown {type.Name} value '{name}' (one of {string.Join(", ", names)})");
        }
        // The values of the names are combined with OR: for flags A = 1 and C = 4, ["A", "C"]
        // gives 5. An empty array gives 0, and a repeated name changes nothing.
        if (values.IsFlags && element.ValueKind == JsonValueKind.Array)
        {
            ulong bits = 0;
            var i = 0;
            foreach (var item in element.EnumerateArray())
                bits |= Convert.ToUInt64(Parse(item, $"{jsonPath}[{i++}]"), System.Globalization.CultureInfo.InvariantCulture);
            return Enum.ToObject(type, bits);
        }
        return Parse(element, jsonPath);
    }

    /// <summary>
    /// The length must match exactly; the conversions below index the result without checking it
    /// again.
    /// </summary>
    private float[] ReadVector(JsonElement element, int length, string jsonPath)
    {
        if (element.ValueKind != JsonValueKind.Array || element.GetArrayLength() != length)
            throw Expected($"an array of {length} numbers", element, jsonPath);
        var values = new float[length];
        var i = 0;
        foreach (var item in element.EnumerateArray())
        {
            values[i] = ReadSingle(item, $"{jsonPath}[{i}]");
            i++;
        }
        return values;
    }

    private static Vector2 ToVector2(float[] v) => new(v[0], v[1]);
    private static Vector3 ToVector3(float[] v) => new(v[0], v[1], v[2]);
    private static Vector4 ToVector4(float[] v) => new(v[0], v[1], v[2], v[3]);

    /// <summary>
    /// Takes a hex string, or an array of three or four numbers whose range is not checked here.
    /// </summary>
    private Color ReadColor(JsonElement element, string jsonPath)
    {
        if (element.ValueKind == JsonValueKind.String)
        {
            return Color.TryParseHex(element.GetString()!, out var parsed)
                ? parsed
                : throw _file.Error(jsonPath, $"'{element.GetString()}' is not a colour: write \"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b, a]");
        }

        if (element.ValueKind == JsonValueKind.Array && element.GetArrayLength() is 3 or 4)
        {
            var c = ReadVector(element, element.GetArrayLength(), jsonPath);
            // Three numbers mean an opaque colour: [1, 0.5, 0] becomes (1, 0.5, 0, 1).
            return new Color(c[0], c[1], c[2], c.Length == 4 ? c[3] : 1f);
        }
        throw Expected("a colour (\"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b, a])", element, jsonPath);
    }

    /// <summary>
    /// Checks only the form of the path, not whether anything exists there, so content may name a
    /// resource that is still to be made. An empty string fails as a bad path; null is the way to
    /// write no reference.
    /// </summary>
    private AssetReference ReadAssetReference(JsonElement element, string jsonPath)
    {
        if (element.ValueKind == JsonValueKind.Null) return AssetReference.None;
        if (element.ValueKind != JsonValueKind.String) throw Expected("a path or null", element, jsonPath);
        var path = element.GetString()!;
        var problem = AssetPaths.Problem(path);
        if (problem is not null) throw _file.Error(jsonPath, $"bad path '{path}': {problem}");
        return new AssetReference(path);
    }

    /// <summary>
    /// Null clears the reference, a string is passed to the resolver, and an object is an inner
    /// asset written in place.
    /// </summary>
    private DataAsset? ReadDataAsset(JsonElement element, Type type, string jsonPath)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.Null:
                return null;
            case JsonValueKind.String:
                return _references.Resolve(element.GetString()!, type, _file, jsonPath);
            case JsonValueKind.Object:
                // The key is the JSON path built during this pass, so it must be spelled exactly
                // as the pass that filled InnerByJsonPath spelled it. A change to the ".name" or
                // "[i]" form in one place only would make inner assets fail here.
                if (!_file.InnerByJsonPath.TryGetValue(jsonPath, out var inner))
                    throw _file.Error(jsonPath, $"a {type.Name} cannot be written here: put it in a data asset file of its own and write its path");
                // Fills the instance that already exists instead of creating one, so references
                // resolved earlier to this inner asset see its fields too.
                BindFields(element, inner, inner.GetType(), jsonPath, allowName: true);
                return inner;
            default:
                throw Expected($"a reference to a {type.Name} (a path), an inner asset object or null", element, jsonPath);
        }
    }

    private object? ReadObjectReference(JsonElement element, Type type, string jsonPath)
    {
        // Tested before the resolver, so null is accepted in a data asset as well.
        if (element.ValueKind == JsonValueKind.Null) return null;
        if (_objects is null) throw _file.Error(jsonPath, $"a {type.Name} lives in a template: a data asset cannot refer to one");
        if (element.ValueKind != JsonValueKind.String) throw Expected("the path of an object of this template (\".\" for its root) or null", element, jsonPath);
        return _objects.Resolve(element.GetString()!, type, _file, jsonPath);
    }

    /// <summary>
    /// The array is created at its final length and filled in order; an empty JSON array gives an
    /// empty array, while null is refused.
    /// </summary>
    private Array ReadArray(JsonElement element, Type type, string jsonPath)
    {
        if (element.ValueKind != JsonValueKind.Array) throw Expected("an array", element, jsonPath);
        var itemType = ValueKinds.Inner(type);
        var array = Array.CreateInstance(itemType, element.GetArrayLength());
        var i = 0;
        foreach (var item in element.EnumerateArray())
        {
            array.SetValue(BindValue(item, itemType, $"{jsonPath}[{i}]"), i);
            i++;
        }
        return array;
    }

    /// <summary>
    /// Builds a new list of the declared type, so the written items do not join any the field held
    /// by default. Null is refused, as for arrays.
    /// </summary>
    private IList ReadList(JsonElement element, Type type, string jsonPath)
    {
        if (element.ValueKind != JsonValueKind.Array) throw Expected("an array", element, jsonPath);
        var itemType = ValueKinds.Inner(type);
        // The parameterless constructor: a sized one would go through a reflection call stub the runtime compiles cold.
        var list = (IList)Activator.CreateInstance(type)!;
        var i = 0;
        foreach (var item in element.EnumerateArray())
            list.Add(BindValue(item, itemType, $"{jsonPath}[{i++}]"));
        return list;
    }

    private object? ReadRecord(JsonElement element, Type type, string jsonPath)
    {
        // Null is allowed only for reference types; for a struct it falls through to the error
        // below.
        if (element.ValueKind == JsonValueKind.Null && !type.IsValueType) return null;
        if (element.ValueKind != JsonValueKind.Object) throw Expected($"an object ({type.Name})", element, jsonPath);
        var concrete = ContentTypes.Resolve(_registry, element, type, jsonPath, _file);
        var binding = TypeBinding.For(concrete, _registry.UsesGeneratedBindings);
        if (!binding.CanCreate) throw _file.Error(jsonPath, $"{concrete.Name} cannot be created from content: it has no parameterless constructor");
        var record = binding.Create();
        // Binds with the concrete type, not the declared one, so fields added by the type named in
        // "$type" are found. The object already holds what its creation gave it, and unwritten
        // fields keep that.
        BindFields(element, record, concrete, jsonPath, allowName: false);
        return record;
    }

    private AssetLoadException Expected(string what, JsonElement found, string jsonPath) =>
        _file.Error(jsonPath, $"expected {what}, found {Describe(found)}");

    /// <summary>
    /// Objects and arrays are only named, since their text could be long; other values are quoted
    /// as written in the file, strings with their quotation marks.
    /// </summary>
    private static string Describe(JsonElement element) => element.ValueKind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.Null => "null",
        _ => Truncate(element.GetRawText()),
    };

    /// <summary>
    /// A text of 45 characters is cut to its first 40 plus the ellipsis; one of exactly 40 stays
    /// whole.
    /// </summary>
    private static string Truncate(string text) => text.Length <= 40 ? text : text[..40] + "…";
}
