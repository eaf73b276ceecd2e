using System.Collections.Concurrent;
using System.Reflection;

namespace Twinrise.Engine.Assets.Binding;

/// <summary>
/// The authored fields of a type, base class fields first, and a factory that runs the type's
/// parameterless constructor (so field initialisers give the defaults). Built once per type.
/// </summary>
internal sealed class TypeBinding
{
    private static readonly ConcurrentDictionary<Type, TypeBinding> Cache = new();

    private readonly Dictionary<string, FieldBinding> _byName;
    private readonly Func<object>? _factory;

    private TypeBinding(Type type)
    {
        Type = type;
        Fields = CollectFields(type);
        _byName = new Dictionary<string, FieldBinding>(StringComparer.Ordinal);
        foreach (var field in Fields)
        {
            if (!_byName.TryAdd(field.Name, field))
                throw new InvalidOperationException($"{type.Name} declares the authored field '{field.Name}' twice (a derived class hides a base field).");
        }

        _factory = BuildFactory(type);
    }

    public Type Type { get; }

    /// <summary>Authored fields in declaration order, base classes first.</summary>
    public IReadOnlyList<FieldBinding> Fields { get; }

    public static TypeBinding For(Type type) => Cache.GetOrAdd(type, t => new TypeBinding(t));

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
            var binding = new FieldBinding(property);
            if (fields.Any(f => f.Name == binding.Name)) continue;
            fields.Add(binding);
        }
    }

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
