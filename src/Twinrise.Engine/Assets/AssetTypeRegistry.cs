using System.Reflection;

namespace Twinrise.Engine.Assets;

/// <summary>
/// The types that content may name in <c>$type</c>: every data asset type, and any record type that
/// stands in a field declared with one of its base types. Names are the C# type names.
/// </summary>
public sealed class AssetTypeRegistry
{
    private readonly Dictionary<string, Type> _byName = new(StringComparer.Ordinal);
    private readonly object _gate = new();

    /// <summary>
    /// Whether content is bound through the build's generated tables where a type has them (the default), or
    /// always by reflection. Both bind alike; reflection is the slower cold path, kept for types built without
    /// the generator and to check the tables against.
    /// </summary>
    public bool UsesGeneratedBindings { get; set; } = true;

    public AssetTypeRegistry Register<T>() => Register(typeof(T));

    public AssetTypeRegistry Register(Type type) => Register(type.Name, type);

    public AssetTypeRegistry Register(string name, Type type)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        if (type.IsAbstract || type.IsGenericTypeDefinition || type.IsInterface)
            throw new ArgumentException($"{type} cannot be created from content: it is abstract or generic.", nameof(type));
        lock (_gate)
        {
            if (_byName.TryGetValue(name, out var existing))
            {
                if (existing == type) return this;
                throw new ArgumentException($"Type name '{name}' is already registered for {existing.FullName}; {type.FullName} needs another name.");
            }
            _byName.Add(name, type);
        }
        return this;
    }

    /// <summary>Registers every concrete data asset type of the assembly.</summary>
    public AssetTypeRegistry RegisterDataAssets(Assembly assembly)
    {
        foreach (var type in assembly.GetTypes())
        {
            if (type is { IsAbstract: false, IsGenericTypeDefinition: false } && typeof(DataAsset).IsAssignableFrom(type))
                Register(type);
        }

        return this;
    }

    /// <summary>Registers every concrete component type of the assembly, so templates can name them.</summary>
    public AssetTypeRegistry RegisterComponents(Assembly assembly)
    {
        foreach (var type in assembly.GetTypes())
        {
            if (type is { IsAbstract: false, IsGenericTypeDefinition: false } && typeof(Core.Component).IsAssignableFrom(type)
                && type.GetConstructor(Type.EmptyTypes) is not null)
            {
                Register(type);
            }
        }

        return this;
    }

    public bool TryGet(string name, out Type type)
    {
        lock (_gate) return _byName.TryGetValue(name, out type!);
    }

    public IReadOnlyCollection<string> Names
    {
        get { lock (_gate) return _byName.Keys.Order(StringComparer.Ordinal).ToArray(); }
    }
}
