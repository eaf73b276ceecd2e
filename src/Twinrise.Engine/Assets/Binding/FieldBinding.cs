using System.Reflection;

namespace Twinrise.Engine.Assets.Binding;

/// <summary>One authored field of a type: its content name, declared type and how to set it.</summary>
internal sealed class FieldBinding
{
    public FieldBinding(FieldInfo field)
    {
        Field = field;
        Name = field.Name;
        FieldType = field.FieldType;
    }

    public string Name { get; }
    public Type FieldType { get; }
    public FieldInfo Field { get; }

    public void Set(object target, object? value) => Field.SetValue(target, value);

    public object? Get(object target) => Field.GetValue(target);
}
