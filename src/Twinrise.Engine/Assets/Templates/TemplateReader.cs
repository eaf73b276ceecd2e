/*
 * Parses one template file in two steps and throws at the first error, with its place in the file.
 * ReadNode walks the JSON recursively, builds the TemplateNode tree and fills the template's
 * Objects table with paths and component types. Read then binds the components and overrides onto
 * throwaway samples, which checks their fields and references against the finished table. Nested
 * templates come from the _loadNested delegate, and their paths are copied into the table under
 * the nesting object's path. The state belongs to one Read: a second one would find the paths
 * already registered and mark them ambiguous.
 */
using System.Numerics;
using System.Text.Json;
using Twinrise.Engine.Assets.Binding;
using Twinrise.Engine.Core;

namespace Twinrise.Engine.Assets.Templates;

/// <summary>
/// Reads a template file into its object tree and checks everything an instance will need: component types,
/// field names and values, data asset references, and that every object reference names an object of the
/// tree that carries the referenced component.
/// </summary>
internal sealed class TemplateReader
{
    private static readonly string[] NodeKeys = ["name", "active", "tag", "layer", "position", "rotation", "scale", "template", "components", "children", "overrides"];
    private static readonly string[] OverrideKeys = ["object", "active", "component", "fields"];

    private readonly Template _template;
    /// <summary>
    /// Must return a template whose Root and Objects are already filled, since ReadNode takes the
    /// name and the paths from it at once.
    /// </summary>
    private readonly Func<string, Template> _loadNested;
    /// <summary>
    /// Paths registered more than once. ObjectChecker gets this same set and refuses references to
    /// them.
    /// </summary>
    private readonly HashSet<string> _ambiguous = new(StringComparer.Ordinal);
    /// <summary>
    /// Gathered by ReadNode and checked after the tree is complete, because an override's fields
    /// may refer to objects that are read later.
    /// </summary>
    private readonly List<(TemplateNode Node, TemplateOverride Override)> _overrides = [];

    public TemplateReader(Template template, Func<string, Template> loadNested)
    {
        _template = template;
        _loadNested = loadNested;
    }

    private AssetFile File => _template.File;

    public void Read(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object) throw File.Error("$", "a template file holds one JSON object");
        foreach (var property in root.EnumerateObject())
        {
            if (property.Name is not (ContentTypes.TypeKey or "root"))
                throw File.Error("$." + property.Name, $"unknown key '{property.Name}' (a template file has \"{ContentTypes.TypeKey}\": \"Template\" and \"root\")");
        }

        if (!root.TryGetProperty(ContentTypes.TypeKey, out var type) || type.ValueKind != JsonValueKind.String || type.GetString() != "Template")
            throw File.Error("$", $"a template file names its type with \"{ContentTypes.TypeKey}\": \"Template\"");
        if (!root.TryGetProperty("root", out var rootNode)) throw File.Error("$", "the template has no \"root\" object");

        // The whole tree is read before a field is checked: a component may refer to an object
        // written further down, whose path is in Objects only once ReadNode has reached it.
        _template.Root = ReadNode(rootNode, "$.root", null);
        var data = new LoaderReferences(_template.Loader);
        var objects = new ObjectChecker(_template, _ambiguous);
        Visit(_template.Root, node =>
        {
            // Visit does not enter Nested, so only components written in this file are bound here.
            // The values set on the sample are dropped; a bad one shows as an exception.
            foreach (var component in node.Components)
                new FieldBinder(_template.Loader.Types, File, data, objects).BindInto(component.Fields, Sample(component.Type), component.JsonPath);
        });
        foreach (var (node, change) in _overrides)
        {
            // An override that only sets "active" has no fields to check.
            if (change is { Component: { } componentType, Fields: { } fields })
                new FieldBinder(_template.Loader.Types, File, data, objects).BindInto(fields, Sample(componentType), change.JsonPath + ".fields");
        }
    }

    /// <summary>A throwaway component to check its fields on, made by the binder's factory (generated where it can be).</summary>
    private object Sample(Type componentType) => TypeBinding.For(componentType, _template.Loader.Types.UsesGeneratedBindings).Create();

    private static void Visit(TemplateNode node, Action<TemplateNode> action)
    {
        action(node);
        foreach (var child in node.Children) Visit(child, action);
    }

    /// <summary>
    /// Reads one object and, through its children, the tree under it. parentPath is null only for
    /// the template's root, which gets the path "."; a child of the root is then "Walls", and a
    /// child of that "Walls/Left".
    /// </summary>
    private TemplateNode ReadNode(JsonElement element, string jsonPath, string? parentPath)
    {
        if (element.ValueKind != JsonValueKind.Object) throw File.Error(jsonPath, "an object of a template is written as a JSON object");
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var property in element.EnumerateObject())
        {
            // A JsonElement keeps repeated names and a lookup returns just one of them, so a
            // repeat is refused before a value is read.
            if (!seen.Add(property.Name)) throw File.Error(jsonPath + "." + property.Name, $"'{property.Name}' is written twice");
            if (Array.IndexOf(NodeKeys, property.Name) < 0)
                throw File.Error(jsonPath + "." + property.Name, $"unknown key '{property.Name}' for an object (its keys: {string.Join(", ", NodeKeys)})");
        }

        // Read first, as the name and the registered paths below depend on it.
        var nested = element.TryGetProperty("template", out var templatePath) ? ReadNested(templatePath, jsonPath + ".template") : null;
        var name = ReadString(element, "name", jsonPath);
        // A '/' inside a name would read as two steps of an object path, and an empty name would
        // leave an empty step.
        if (name is not null && (name.Length == 0 || name.Contains('/')))
            throw File.Error(jsonPath + ".name", $"'{name}' is not a usable object name (empty, or with a '/')");
        // The written name comes first, then the name of the nested root, then, for the root only,
        // the template's file name. A plain child without a name has nothing to fall back on and
        // fails.
        var objectName = name ?? nested?.Root.Name ?? (parentPath is null ? _template.Name : null)
            ?? throw File.Error(jsonPath, "the object has no \"name\"");
        var objectPath = parentPath is null ? "." : Join(parentPath, objectName);

        var node = new TemplateNode
        {
            JsonPath = jsonPath,
            ObjectPath = objectPath,
            Name = objectName,
            Active = ReadBool(element, "active", jsonPath),
            Tag = ReadString(element, "tag", jsonPath),
            Layer = ReadLayer(element, jsonPath),
            Position = ReadVector(element, "position", jsonPath, 0f),
            Rotation = ReadFloat(element, "rotation", jsonPath),
            Scale = ReadVector(element, "scale", jsonPath, 1f),
            Nested = nested,
        };
        // An instance of a nested template starts with the component types of that template's
        // root; a plain object starts with none.
        Register(objectPath, nested?.Objects["."] ?? []);
        if (nested is not null)
        {
            // With this object at "Hall/Lamp", the nested path "Bulb" becomes "Hall/Lamp/Bulb".
            // The nested "." is skipped because it is this object, registered above.
            foreach (var (path, types) in nested.Objects)
                if (path != ".") Register(Join(objectPath, path), types);
        }

        if (element.TryGetProperty("components", out var components))
        {
            var i = 0;
            foreach (var component in EnumerateArray(components, jsonPath + ".components"))
                node.Components.Add(ReadComponent(component, $"{jsonPath}.components[{i++}]"));
            // Needs the entry made by Register above, and adds to the types that came from the
            // nested root.
            _template.Objects[objectPath].AddRange(node.Components.Select(c => c.Type));
        }
        if (element.TryGetProperty("children", out var children))
        {
            var i = 0;
            foreach (var child in EnumerateArray(children, jsonPath + ".children"))
                node.Children.Add(ReadNode(child, $"{jsonPath}.children[{i++}]", objectPath));
        }
        if (element.TryGetProperty("overrides", out var overrides))
        {
            if (nested is null) throw File.Error(jsonPath + ".overrides", "only an instance of another template (\"template\") has overrides");
            var i = 0;
            foreach (var change in EnumerateArray(overrides, jsonPath + ".overrides"))
            {
                // Checked against the nested template's own table, so the written path starts at
                // the nested root and cannot name children that this file adds.
                var read = ReadOverride(change, $"{jsonPath}.overrides[{i++}]", nested);
                node.Overrides.Add(read);
                _overrides.Add((node, read));
            }
        }
        return node;
    }

    private Template ReadNested(JsonElement element, string jsonPath)
    {
        if (element.ValueKind != JsonValueKind.String) throw File.Error(jsonPath, "expected the path of a template");
        var path = element.GetString()!;
        var problem = AssetPaths.Problem(path);
        if (problem is not null) throw File.Error(jsonPath, $"bad template path '{path}': {problem}");
        try
        {
            return _loadNested(path);
        }
        catch (AssetLoadException e) when (e.File == path + AssetPaths.DataExtension && e.Problem == AssetLoader.NoTemplateFile)
        {
            // Only a missing file at exactly this path is reworded as an unknown template. An
            // error inside the nested file, or a missing template further down, passes through
            // with its own place.
            throw File.Error(jsonPath, $"unknown template '{path}': {e.Problem}", e);
        }
    }

    /// <summary>
    /// The element is kept whole as the component's fields and is read again at each instantiation.
    /// Unless it comes from a cloned element, the parsed document must therefore stay undisposed
    /// while the template is in use.
    /// </summary>
    private TemplateComponent ReadComponent(JsonElement element, string jsonPath)
    {
        if (element.ValueKind != JsonValueKind.Object) throw File.Error(jsonPath, "a component is written as a JSON object with \"$type\"");
        if (!element.TryGetProperty(ContentTypes.TypeKey, out _)) throw File.Error(jsonPath, $"the component does not name its type with \"{ContentTypes.TypeKey}\"");
        var type = ContentTypes.Resolve(_template.Loader.Types, element, typeof(Component), jsonPath, File);
        var enabled = ReadBool(element, FieldBinder.EnabledKey, jsonPath) ?? true;
        return new TemplateComponent(type, element, jsonPath, enabled);
    }

    private TemplateOverride ReadOverride(JsonElement element, string jsonPath, Template nested)
    {
        if (element.ValueKind != JsonValueKind.Object) throw File.Error(jsonPath, "an override is written as a JSON object");
        foreach (var property in element.EnumerateObject())
        {
            if (Array.IndexOf(OverrideKeys, property.Name) < 0)
                throw File.Error(jsonPath + "." + property.Name, $"unknown key '{property.Name}' for an override (its keys: {string.Join(", ", OverrideKeys)})");
        }

        // Without "object" the override is for the nested root.
        var objectPath = ReadString(element, "object", jsonPath) ?? ".";
        if (!nested.Objects.TryGetValue(objectPath, out var types))
            throw File.Error(jsonPath + ".object", $"{nested.Path} has no object '{objectPath}'");
        Type? component = null;
        if (element.TryGetProperty("component", out var componentName))
        {
            // The tests run left to right: the name is read only from a string value, and found is
            // set before its type is tested.
            if (componentName.ValueKind != JsonValueKind.String || !_template.Loader.Types.TryGet(componentName.GetString()!, out var found) || !typeof(Component).IsAssignableFrom(found))
                throw File.Error(jsonPath + ".component", $"unknown component type {componentName.GetRawText()}");
            // The named type may be a base type of the declared component, as a derived one
            // satisfies it.
            if (!types.Any(found.IsAssignableFrom))
                throw File.Error(jsonPath + ".component", $"the object '{objectPath}' of {nested.Path} has no {found.Name} component");
            component = found;
        }
        JsonElement? fields = element.TryGetProperty("fields", out var f) ? f : null;
        // A missing "fields" is null and passes; a written JSON null is a value of the wrong kind
        // and fails.
        if (fields is { ValueKind: not JsonValueKind.Object }) throw File.Error(jsonPath + ".fields", "the fields are written as a JSON object");
        // Both or neither must be present. An override with only "active" passes, while "fields"
        // alone fails because nothing says which component they belong to.
        if ((component is null) != (fields is null)) throw File.Error(jsonPath, "an override of fields names both \"component\" and \"fields\"");
        return new TemplateOverride(objectPath, ReadBool(element, "active", jsonPath), component, fields, jsonPath);
    }

    /// <summary>
    /// Stores a copy of the types, so components added to this entry later do not change the nested
    /// template's own list. If "Walls" has two children named "Left", the second finds the path
    /// taken: the first entry stays and the path is marked ambiguous, without failing the read.
    /// </summary>
    private void Register(string objectPath, List<Type> types)
    {
        if (!_template.Objects.TryAdd(objectPath, [.. types])) _ambiguous.Add(objectPath);
    }

    /// <summary>
    /// A child of the root is just "Left", as "./Left" would be refused by ObjectPaths.Problem.
    /// </summary>
    private static string Join(string parent, string name) => parent == "." ? name : parent + "/" + name;

    /// <summary>
    /// Not an iterator method, so a wrong kind throws at the call and not at the first step of the
    /// loop.
    /// </summary>
    private IEnumerable<JsonElement> EnumerateArray(JsonElement element, string jsonPath) =>
        element.ValueKind == JsonValueKind.Array ? element.EnumerateArray() : throw File.Error(jsonPath, "expected an array");

    /// <summary>
    /// Null means that the key is missing; a written JSON null is refused like any other wrong
    /// kind. The readers below keep the same rule.
    /// </summary>
    private string? ReadString(JsonElement element, string key, string jsonPath) =>
        !element.TryGetProperty(key, out var value) ? null
        : value.ValueKind == JsonValueKind.String ? value.GetString()
        : throw File.Error(jsonPath + "." + key, $"expected a string, found {value.GetRawText()}");

    private bool? ReadBool(JsonElement element, string key, string jsonPath) =>
        !element.TryGetProperty(key, out var value) ? null
        : value.ValueKind is JsonValueKind.True or JsonValueKind.False ? value.GetBoolean()
        : throw File.Error(jsonPath + "." + key, $"expected true or false, found {value.GetRawText()}");

    private float? ReadFloat(JsonElement element, string key, string jsonPath) =>
        !element.TryGetProperty(key, out var value) ? null
        : value.ValueKind == JsonValueKind.Number ? value.GetSingle()
        : throw File.Error(jsonPath + "." + key, $"expected a number, found {value.GetRawText()}");

    /// <summary>
    /// The kind is tested first because TryGetInt32 throws on a value that is not a number. 31
    /// passes, while 32, -1 and 7.5 are refused.
    /// </summary>
    private int? ReadLayer(JsonElement element, string jsonPath)
    {
        if (!element.TryGetProperty("layer", out var value)) return null;
        return value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var layer) && layer is >= 0 and <= 31
            ? layer
            : throw File.Error(jsonPath + ".layer", $"expected a layer from 0 to 31, found {value.GetRawText()}");
    }

    private static bool IsNumber(JsonElement element) => element.ValueKind == JsonValueKind.Number;

    /// <summary>
    /// defaultZ stands in for a missing third number: a "scale" of [2, 3] becomes (2, 3, 1), and a
    /// "position" of [2, 3] becomes (2, 3, 0). The length is tested before the third item is
    /// touched, since indexing past the end of the array throws.
    /// </summary>
    private Vector3? ReadVector(JsonElement element, string key, string jsonPath, float defaultZ)
    {
        if (!element.TryGetProperty(key, out var value)) return null;
        // Read by index rather than through queries over the elements, whose generic code a cold open would compile.
        if (value.ValueKind == JsonValueKind.Array && value.GetArrayLength() is 2 or 3 && IsNumber(value[0]) && IsNumber(value[1])
            && (value.GetArrayLength() == 2 || IsNumber(value[2])))
        {
            return new Vector3(value[0].GetSingle(), value[1].GetSingle(), value.GetArrayLength() == 3 ? value[2].GetSingle() : defaultZ);
        }
        throw File.Error(jsonPath + "." + key, $"expected [x, y] or [x, y, z], found {value.GetRawText()}");
    }
}
