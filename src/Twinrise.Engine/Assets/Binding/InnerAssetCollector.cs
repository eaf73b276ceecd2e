/*
 * Walks a parsed JSON file side by side with the declared types of its fields and creates each
 * data asset written in it, still unbound. CollectRoot makes the file's own asset, then
 * CollectFields, Collect and CollectInner call one another down the tree. The results stay on the
 * AssetFile: Root, Named (by name) and InnerByJsonPath (by position). LoadSession binds values
 * only after this pass, so a reference may point to an asset written further down, or in a circle.
 */
using System.Text.Json;

namespace Twinrise.Engine.Assets.Binding;

/// <summary>
/// First pass over a file: creates the root asset and every inner asset (an object with a
/// <c>$name</c> standing in a data asset field) before any value is bound.
/// </summary>
internal sealed class InnerAssetCollector
{
    private readonly AssetTypeRegistry _registry;
    private readonly AssetFile _file;

    public InnerAssetCollector(AssetTypeRegistry registry, AssetFile file)
    {
        _registry = registry;
        _file = file;
    }

    public void CollectRoot(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object)
            throw _file.Error("$", "a data asset file holds one JSON object");
        if (!root.TryGetProperty(ContentTypes.TypeKey, out _))
            throw _file.Error("$", $"the asset does not name its type with \"{ContentTypes.TypeKey}\"");
        if (root.TryGetProperty(ContentTypes.NameKey, out _))
            throw _file.Error("$." + ContentTypes.NameKey, "the file's own asset is named by its file name");
        var type = ContentTypes.Resolve(_registry, root, typeof(DataAsset), "$", _file);
        var asset = (DataAsset)TypeBinding.For(type, _registry.UsesGeneratedBindings).Create();
        asset.Name = System.IO.Path.GetFileName(_file.AssetPath);
        asset.Path = _file.AssetPath;
        _file.Root = asset;
        CollectFields(root, type, "$");
    }

    private void Collect(JsonElement element, Type type, string jsonPath)
    {
        // A value whose JSON kind does not fit the field's type matches no case and is passed over
        // without an error. That includes a string in a data asset field, which creates no
        // instance here.
        switch (ValueKinds.Of(type))
        {
            case ValueKind.DataAsset when element.ValueKind == JsonValueKind.Object:
                CollectInner(element, type, jsonPath);
                break;
            case ValueKind.Array or ValueKind.List when element.ValueKind == JsonValueKind.Array:
                // The index becomes part of the path, so the second item of "$.items" is recorded
                // as "$.items[1]".
                var itemType = ValueKinds.Inner(type);
                var i = 0;
                foreach (var item in element.EnumerateArray())
                    Collect(item, itemType, $"{jsonPath}[{i++}]");
                break;
            case ValueKind.Nullable:
                // A nullable adds no level to the JSON, so the same element and path are tried
                // again with the underlying type.
                Collect(element, ValueKinds.Inner(type), jsonPath);
                break;
            case ValueKind.Record when element.ValueKind == JsonValueKind.Object:
                CollectFields(element, ContentTypes.Resolve(_registry, element, type, jsonPath, _file), jsonPath);
                break;
        }
    }

    private void CollectInner(JsonElement element, Type declared, string jsonPath)
    {
        var type = ContentTypes.Resolve(_registry, element, declared, jsonPath, _file);
        if (!element.TryGetProperty(ContentTypes.NameKey, out var nameElement) || nameElement.ValueKind != JsonValueKind.String
            || string.IsNullOrWhiteSpace(nameElement.GetString()))
        {
            throw _file.Error(jsonPath, $"an asset written inside another file needs a \"{ContentTypes.NameKey}\" so it can be referenced");
        }

        var name = nameElement.GetString()!;
        if (name.Contains('#') || name.Contains('/'))
            throw _file.Error(jsonPath + "." + ContentTypes.NameKey, $"'{name}': names may not contain '#' or '/'");
        var asset = (DataAsset)TypeBinding.For(type, _registry.UsesGeneratedBindings).Create();
        asset.Name = name;
        asset.Path = _file.AssetPath + "#" + name;
        // Names share one table for the whole file, whatever the asset's type or depth, because a
        // "#name" reference carries nothing else to tell two assets apart.
        if (!_file.Named.TryAdd(name, asset))
            throw _file.Error(jsonPath + "." + ContentTypes.NameKey, $"the name '{name}' is used twice in this file");
        _file.InnerByJsonPath.Add(jsonPath, asset);
        // Uses the resolved type, not the declared one, so assets nested in fields that only a
        // derived type has are found too.
        CollectFields(element, type, jsonPath);
    }

    private void CollectFields(JsonElement obj, Type type, string jsonPath)
    {
        var binding = TypeBinding.For(type, _registry.UsesGeneratedBindings);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var property in obj.EnumerateObject())
        {
            // JsonElement lists repeated properties instead of rejecting them, so they are caught
            // here. The comparison is ordinal: "speed" and "Speed" count as two names.
            if (!seen.Add(property.Name))
                throw _file.Error(jsonPath + "." + property.Name, $"the field '{property.Name}' is written twice");
            // A property that matches no authored field is skipped here without an error.
            if (binding.TryGetField(property.Name, out var field))
                Collect(property.Value, field.FieldType, jsonPath + "." + property.Name);
        }
    }
}
