/*
 * Turns the object paths and asset references written in templates into values, and fails with the
 * place in the file when one is wrong. ObjectChecker serves TemplateReader and answers from the
 * template's table of paths, while InstanceObjects serves TemplateBuilder and searches the created
 * tree. LoaderReferences is used in both passes. ObjectPaths.Problem judges only the form of a
 * path, so the resolvers look up the object themselves.
 */
using Twinrise.Engine.Assets.Binding;
using Twinrise.Engine.Core;

namespace Twinrise.Engine.Assets.Templates;

/// <summary>The rule for object paths in templates: "." is the template's root, "Walls/Left" a descendant by names.</summary>
internal static class ObjectPaths
{
    public const string Root = ".";

    /// <summary>
    /// Returns null for a well-formed path, otherwise the words for an error message. "Walls//Left"
    /// splits into "Walls", "" and "Left", and the empty middle name is refused; a leading or
    /// trailing '/' fails the same way.
    /// </summary>
    public static string? Problem(string path) =>
        path == Root ? null
        : path.Length == 0 ? "write \".\" for the template's root"
        : path.Split('/').Any(p => p.Length == 0 || p is "." or "..") ? "names separated by single '/', without '.' or '..'"
        : null;

    public static string Describe(Type type) => type == typeof(GameObject) ? "object" : type == typeof(Transform) ? "transform" : type.Name + " component";
}

/// <summary>Checks object references while a template is read: the object must exist and carry the component.</summary>
internal sealed class ObjectChecker(Template template, IReadOnlySet<string> ambiguous) : IObjectResolver
{
    public object? Resolve(string path, Type expected, AssetFile from, string jsonPath)
    {
        var problem = ObjectPaths.Problem(path);
        if (problem is not null) throw from.Error(jsonPath, $"bad object path '{path}': {problem}");
        if (!template.Objects.TryGetValue(path, out var components))
            throw from.Error(jsonPath, $"unknown object '{path}': {template.Path} has no object with this path");
        // The table holds one entry per path, so it cannot tell which of two objects with the same
        // path is meant.
        if (ambiguous.Contains(path))
            throw from.Error(jsonPath, $"object path '{path}' names more than one object of {template.Path}: give them different names");
        if (typeof(Component).IsAssignableFrom(expected) && !components.Any(expected.IsAssignableFrom))
            throw from.Error(jsonPath, $"the object '{path}' has no {expected.Name} component");
        // No instance exists while a template is read: passing the checks is the whole result.
        return null;
    }
}

/// <summary>Resolves object references inside an instance, from the root of the template that wrote them.</summary>
internal sealed class InstanceObjects(GameObject root) : IObjectResolver
{
    public object? Resolve(string path, Type expected, AssetFile from, string jsonPath)
    {
        // The throw belongs to the Find branch only, as ?? binds tighter than the conditional.
        var target = path == ObjectPaths.Root ? root : root.Transform.Find(path)?.GameObject
            ?? throw from.Error(jsonPath, $"unknown object '{path}' in the instance of {from.AssetPath}");
        if (expected == typeof(GameObject)) return target;
        if (expected == typeof(Transform)) return target.Transform;
        return target.GetComponent(expected) ?? throw from.Error(jsonPath, $"the object '{path}' has no {expected.Name} component");
    }
}

/// <summary>Data asset references written in a template, loaded through the loader.</summary>
internal sealed class LoaderReferences(AssetLoader loader) : IReferenceResolver
{
    public DataAsset Resolve(string reference, Type expected, AssetFile from, string jsonPath)
    {
        // "Items/Swords#iron" gives the file path "Items/Swords" and the inner name "iron";
        // "#iron" leaves an empty path, which is refused below.
        var hash = reference.IndexOf('#');
        var path = hash < 0 ? reference : reference[..hash];
        var problem = path.Length == 0 ? "a template holds no inner assets: write the path of a data asset file" : AssetPaths.Problem(path);
        if (problem is not null) throw from.Error(jsonPath, $"reference '{reference}': {problem}");
        if (!loader.Exists(path)) throw from.Error(jsonPath, $"unknown reference '{reference}': there is no file {path}{AssetPaths.DataExtension}");
        var asset = hash < 0 ? loader.Load<DataAsset>(path) : loader.LoadInner(path, reference[(hash + 1)..], from, jsonPath);
        // The load above accepts any DataAsset, so a wrong type is found here and reported at the
        // field that wrote it.
        if (!expected.IsInstanceOfType(asset))
            throw from.Error(jsonPath, $"reference '{reference}' is a {asset.GetType().Name}, but this field needs a {expected.Name}");
        return asset;
    }
}
