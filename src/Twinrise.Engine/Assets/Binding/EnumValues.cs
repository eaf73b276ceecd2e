using System.Collections.Concurrent;

namespace Twinrise.Engine.Assets.Binding;

/// <summary>The names and boxed values of an enum type as content writes them, looked up once per type and shared.</summary>
internal sealed class EnumValues
{
    private static readonly ConcurrentDictionary<Type, EnumValues> Cache = new();

    private readonly Dictionary<string, object> _byName;

    private EnumValues(Type type)
    {
        Names = Enum.GetNames(type);
        IsFlags = type.IsDefined(typeof(FlagsAttribute), false);
        _byName = new Dictionary<string, object>(Names.Length, StringComparer.Ordinal);
        foreach (var name in Names) _byName[name] = Enum.Parse(type, name);
    }

    public string[] Names { get; }
    public bool IsFlags { get; }

    public static EnumValues Of(Type type) => Cache.GetOrAdd(type, static t => new EnumValues(t));

    /// <summary>The value of a name written exactly as declared (content names are case-sensitive).</summary>
    public bool TryGet(string name, out object value) => _byName.TryGetValue(name, out value!);
}
