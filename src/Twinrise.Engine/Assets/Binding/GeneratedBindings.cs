using System.Collections.Concurrent;
using System.ComponentModel;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Twinrise.Engine.Assets.Binding;

/// <summary>
/// The binding tables the build generates for the assemblies whose types content binds (the engine and the game):
/// per type, a factory and typed setters for its declared authored fields and public properties. The content binder
/// asks here first and falls back to reflection for any type without a table, so code built without the generator
/// still loads. Typed setters spare a cold start the call stubs the runtime compiles for reflection setters.
/// </summary>
[EditorBrowsable(EditorBrowsableState.Never)]
public static class GeneratedBindings
{
    private static readonly Lock Gate = new();
    private static readonly Dictionary<Assembly, Func<string, GeneratedTypeBinding?>> Tables = [];
    private static readonly HashSet<Module> Initialized = [];

    // A base class's table serves every type derived from it, so each is made once; misses are kept too.
    private static readonly ConcurrentDictionary<Type, GeneratedTypeBinding?> Lookups = new();

    /// <summary>Called by an assembly's generated module initializer with the lookup of its tables.</summary>
    public static void Register(Assembly assembly, Func<string, GeneratedTypeBinding?> find)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        ArgumentNullException.ThrowIfNull(find);
        lock (Gate) Tables[assembly] = find;
    }

    /// <summary>The per-frame hooks the build found a component type to override, or null when it has no table.</summary>
    public static ComponentHooks? HooksOf(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        return Find(type)?.Hooks;
    }

    /// <summary>
    /// The generated table of a type's own declared members, or null when no assembly has one for it. A constructed
    /// generic type may have been generated where its arguments are declared, so every table is asked for one.
    /// </summary>
    internal static GeneratedTypeBinding? Find(Type type) => Lookups.GetOrAdd(type, static t => Look(t));

    private static GeneratedTypeBinding? Look(Type type)
    {
        EnsureInitialized(type.Module);
        if (type.IsConstructedGenericType)
        {
            foreach (var argument in type.GenericTypeArguments) EnsureInitialized(argument.Module);
        }
        if (NameOf(type) is not { } name) return null;
        Func<string, GeneratedTypeBinding?>[] finders;
        lock (Gate)
        {
            if (!type.IsConstructedGenericType)
                finders = Tables.TryGetValue(type.Assembly, out var own) ? [own] : [];
            else
                finders = [.. Tables.Values];
        }
        foreach (var find in finders)
        {
            if (find(name) is { } found && found.Type == type) return found;
        }
        return null;
    }

    /// <summary>
    /// The tables of every type from <paramref name="type"/> down to its first base, base first; null when any of
    /// them has no table (then the whole type is bound by reflection, so the two ways are never mixed in one type).
    /// </summary>
    internal static GeneratedTypeBinding[]? Chain(Type type)
    {
        var chain = new List<GeneratedTypeBinding>();
        for (var t = type; t is not null && t != typeof(object) && t != typeof(ValueType); t = t.BaseType)
        {
            var table = Find(t);
            if (table is null) return null;
            chain.Add(table);
        }
        chain.Reverse();
        return [.. chain];
    }

    /// <summary>
    /// The name a generated table is filed under: the full name, and for a constructed generic type the
    /// definition's full name with its arguments' names in brackets (free of assembly versions).
    /// </summary>
    internal static string? NameOf(Type type)
    {
        if (type.IsArray) return type.GetArrayRank() == 1 && NameOf(type.GetElementType()!) is { } element ? element + "[]" : null;
        if (type.IsGenericParameter || type.IsPointer || type.IsByRef) return null;
        if (!type.IsConstructedGenericType) return type.FullName;
        var arguments = type.GenericTypeArguments;
        var names = new string[arguments.Length];
        for (var i = 0; i < arguments.Length; i++)
        {
            if (NameOf(arguments[i]) is not { } argument) return null;
            names[i] = argument;
        }
        return type.GetGenericTypeDefinition().FullName + "[" + string.Join(",", names) + "]";
    }

    /// <summary>
    /// A module's initializer runs when its code is first used, which reading its types by reflection is not:
    /// run it before asking for its tables, so a table is never missed because of the order things were touched.
    /// </summary>
    private static void EnsureInitialized(Module module)
    {
        lock (Gate)
        {
            if (!Initialized.Add(module)) return;
        }
        RuntimeHelpers.RunModuleConstructor(module.ModuleHandle);
    }
}

/// <summary>The generated factory and members of one type (its own declarations only; bases have tables of their own).</summary>
[EditorBrowsable(EditorBrowsableState.Never)]
public sealed class GeneratedTypeBinding(Type type, Func<object>? factory, GeneratedMember[] fields, GeneratedMember[] properties,
    ComponentHooks? hooks = null)
{
    public Type Type { get; } = type;

    /// <summary>Runs the parameterless constructor (any access), or null when the type has none or is abstract.</summary>
    public Func<object>? Factory { get; } = factory;

    /// <summary>Instance fields marked authored and not non-serialized, in declaration order.</summary>
    public GeneratedMember[] Fields { get; } = fields;

    /// <summary>Public instance properties with a public getter and setter and no index, in declaration order.</summary>
    public GeneratedMember[] Properties { get; } = properties;

    /// <summary>For a component type, the per-frame hooks it (or a base below the component class) overrides.</summary>
    public ComponentHooks? Hooks { get; } = hooks;
}

/// <summary>The per-frame hooks of a component that the world calls only on types overriding them.</summary>
[Flags]
public enum ComponentHooks
{
    None = 0,
    Update = 1,
    LateUpdate = 2,
    Start = 4,
}

/// <summary>One generated member: its C# name, declared type and typed accessors.</summary>
[EditorBrowsable(EditorBrowsableState.Never)]
public sealed class GeneratedMember(string name, Type type, Action<object, object?> set, Func<object, object?> get)
{
    public string Name { get; } = name;
    public Type Type { get; } = type;
    public Action<object, object?> Set { get; } = set;
    public Func<object, object?> Get { get; } = get;
}
