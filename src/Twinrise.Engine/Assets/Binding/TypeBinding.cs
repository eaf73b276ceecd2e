using System.Collections.Concurrent;
using System.Reflection;

namespace Twinrise.Engine.Assets.Binding;

/// <summary>
/// The authored fields of a type, base class fields first, and a factory that runs the type's
/// parameterless constructor (so field initialisers give the defaults). Built once per type, from the build's
/// generated tables (<see cref="GeneratedBindings"/>) when every type of its chain has one, else by reflection;
/// both follow the same rules and give the same fields in the same order.
/// </summary>
internal sealed class TypeBinding
{
    private static readonly ConcurrentDictionary<Type, TypeBinding> Cache = new();
    private static readonly ConcurrentDictionary<Type, TypeBinding> ReflectedCache = new();

    private readonly Dictionary<string, FieldBinding> _byName;
    private readonly Func<object>? _factory;

    private TypeBinding(Type type, bool generated)
    {
        Type = type;
        var tables = generated ? GeneratedBindings.Chain(type) : null;
        IsGenerated = tables is not null;
        Fields = tables is null ? CollectFields(type) : CollectFields(type, tables);
        _byName = new Dictionary<string, FieldBinding>(StringComparer.Ordinal);
        foreach (var field in Fields)
        {
            if (!_byName.TryAdd(field.Name, field))
                throw new InvalidOperationException($"{type.Name} declares the authored field '{field.Name}' twice (a derived class hides a base field).");
        }

        _factory = tables is null ? BuildFactory(type) : tables[^1].Factory;
    }

    public Type Type { get; }

    /// <summary>Whether the fields and factory came from the generated tables rather than reflection.</summary>
    public bool IsGenerated { get; }

    /// <summary>Authored fields in declaration order, base classes first.</summary>
    public IReadOnlyList<FieldBinding> Fields { get; }

    public static TypeBinding For(Type type, bool generated) =>
        generated ? Cache.GetOrAdd(type, static t => new TypeBinding(t, true)) : ReflectedCache.GetOrAdd(type, static t => new TypeBinding(t, false));

    public bool TryGetField(string name, out FieldBinding field) => _byName.TryGetValue(name, out field!);

    public bool CanCreate => _factory is not null;

    public object Create() =>
        _factory?.Invoke() ?? throw new InvalidOperationException($"{Type.Name} has no parameterless constructor.");

    public string FieldList => Fields.Count == 0 ? "(none)" : string.Join(", ", Fields.Select(f => f.Name));

    private static List<FieldBinding> CollectFields(Type type)
    {
        var chain = new Stack<Type>();
        for (var t = type; t is not null && t != typeof(object) && t != typeof(ValueType); t = t.BaseType)
            chain.Push(t);
        var fields = new List<FieldBinding>();
        const BindingFlags declared = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        foreach (var t in chain)
        {
            // Metadata order is declaration order for the C# compiler; sort by token to be explicit about it.
            foreach (var field in t.GetFields(declared).OrderBy(f => f.MetadataToken))
            {
                // Content sets only what its type opts in; run-time state stays out of reach whatever its access.
                if (field.IsDefined(typeof(AuthoredAttribute)) && !field.IsDefined(typeof(NonSerializedAttribute)))
                    fields.Add(new FieldBinding(field));
            }
            if (typeof(Core.Component).IsAssignableFrom(t)) AddSettableProperties(t, fields);
        }
        return fields;
    }

    /// <summary>The same rules as reflection, applied to the generated tables of the chain (base first).</summary>
    private static List<FieldBinding> CollectFields(Type type, GeneratedTypeBinding[] tables)
    {
        var fields = new List<FieldBinding>();
        var t = type;
        var chain = new Type[tables.Length];
        for (var i = tables.Length - 1; i >= 0; i--, t = t!.BaseType) chain[i] = t!;
        for (var i = 0; i < tables.Length; i++)
        {
            foreach (var field in tables[i].Fields) fields.Add(new FieldBinding(field.Name, field));
            if (!typeof(Core.Component).IsAssignableFrom(chain[i])) continue;
            foreach (var property in tables[i].Properties)
            {
                var name = CamelCase(property.Name);
                if (property.Name == nameof(Core.Component.Enabled) || !IsPlainValue(property.Type) || fields.Any(f => f.Name == name)) continue;
                fields.Add(new FieldBinding(name, property));
            }
        }
        return fields;
    }

    /// <summary>
    /// Engine components keep their settings in public properties; those whose values content can write
    /// (numbers, text, vectors, colours, references) are authored by their camelCase names.
    /// </summary>
    private static void AddSettableProperties(Type type, List<FieldBinding> fields)
    {
        const BindingFlags declared = BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly;
        foreach (var property in type.GetProperties(declared).OrderBy(p => p.MetadataToken))
        {
            if (property.GetIndexParameters().Length > 0 || property.SetMethod is not { IsPublic: true } || property.GetMethod is not { IsPublic: true }) continue;
            if (property.Name == nameof(Core.Component.Enabled) || !IsPlainValue(property.PropertyType)) continue;
            var name = CamelCase(property.Name);
            if (fields.Any(f => f.Name == name)) continue;
            fields.Add(new FieldBinding(name, property));
        }
    }

    /// <summary>Content names a property in camelCase: <c>SortingLayer</c> is written "sortingLayer".</summary>
    private static string CamelCase(string name) => char.ToLowerInvariant(name[0]) + name[1..];

    private static bool IsPlainValue(Type type) => ValueKinds.Of(type) switch
    {
        ValueKind.Record => false,
        ValueKind.Array or ValueKind.List or ValueKind.Nullable => IsPlainValue(ValueKinds.Inner(type)),
        _ => true,
    };

    /// <summary>
    /// The runtime's own cached activation, not a compiled expression: compiling one costs a cold start about a
    /// millisecond per type, for a few hundred calls per type in a whole run.
    /// </summary>
    private static Func<object>? BuildFactory(Type type)
    {
        if (type.IsAbstract || type.IsInterface || type.ContainsGenericParameters) return null;
        var ctor = type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        // A struct without its own parameterless constructor starts as all zeros.
        if (ctor is null && !type.IsValueType) return null;
        return () => Activator.CreateInstance(type, nonPublic: true)!;
    }
}
