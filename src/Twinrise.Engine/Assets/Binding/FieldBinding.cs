using System.Reflection;

namespace Twinrise.Engine.Assets.Binding;

/// <summary>
/// One authored value of a type: a field, or a settable property of an engine component (renderers,
/// colliders and cameras expose their settings as properties). Its content name is camelCase.
/// </summary>
internal sealed class FieldBinding
{
    private readonly Action<object, object?> _set;
    private readonly Func<object, object?> _get;

    public FieldBinding(FieldInfo field)
    {
        Name = field.Name;
        FieldType = field.FieldType;
        _set = field.SetValue;
        _get = field.GetValue;
    }

    public FieldBinding(string name, PropertyInfo property)
    {
        Name = name;
        FieldType = property.PropertyType;
        _set = property.SetValue;
        _get = property.GetValue;
    }

    /// <summary>A member of a generated table: typed accessors instead of reflection's.</summary>
    public FieldBinding(string name, GeneratedMember member)
    {
        Name = name;
        FieldType = member.Type;
        _set = member.Set;
        _get = member.Get;
    }

    public string Name { get; }
    public Type FieldType { get; }

    public void Set(object target, object? value) => _set(target, value);

    public object? Get(object target) => _get(target);
}
