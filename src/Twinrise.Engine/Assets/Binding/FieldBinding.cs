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

    public FieldBinding(PropertyInfo property)
    {
        Name = char.ToLowerInvariant(property.Name[0]) + property.Name[1..];
        FieldType = property.PropertyType;
        _set = property.SetValue;
        _get = property.GetValue;
    }

    public string Name { get; }
    public Type FieldType { get; }

    public void Set(object target, object? value) => _set(target, value);

    public object? Get(object target) => _get(target);
}
