/*
 * Picks the type to create for a JSON object. With "$type", the name must be registered and fit
 * the declared type; without it, the declared type itself is used, provided it is concrete and not
 * a System type. Failures carry the file and JSON path.
 */
using System.Text.Json;

namespace Twinrise.Engine.Assets.Binding;

/// <summary>Decides the concrete type of a JSON object from its declared type and an optional <c>$type</c>.</summary>
internal static class ContentTypes
{
    public const string TypeKey = "$type";
    public const string NameKey = "$name";

    public static Type Resolve(AssetTypeRegistry registry, JsonElement obj, Type declared, string jsonPath, AssetFile file)
    {
        if (!obj.TryGetProperty(TypeKey, out var typeElement))
        {
            if (declared.IsAbstract || declared.IsInterface)
                throw file.Error(jsonPath, $"{declared.Name} is abstract: name the concrete type with \"{TypeKey}\"");
            // Without this check a framework type such as Guid would be treated as a record with
            // authored fields.
            CheckSupported(declared, jsonPath, file);
            return declared;
        }
        if (typeElement.ValueKind != JsonValueKind.String)
            throw file.Error(jsonPath + "." + TypeKey, "the type must be written as a string");
        var name = typeElement.GetString()!;
        if (!registry.TryGet(name, out var type))
            throw file.Error(jsonPath + "." + TypeKey, $"unknown type '{name}'");
        if (!declared.IsAssignableFrom(type))
            throw file.Error(jsonPath + "." + TypeKey, $"type '{name}' cannot stand where a {declared.Name} is expected");
        return type;
    }

    private static void CheckSupported(Type type, string jsonPath, AssetFile file)
    {
        var ns = type.Namespace ?? "";
        // The dot in the prefix keeps a namespace such as "Systems" from matching.
        if (ns == "System" || ns.StartsWith("System.", StringComparison.Ordinal))
            throw file.Error(jsonPath, $"content cannot set a value of type {type.Name}");
    }
}
