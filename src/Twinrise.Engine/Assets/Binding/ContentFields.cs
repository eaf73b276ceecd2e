namespace Twinrise.Engine.Assets.Binding;

/// <summary>What content may write on a type, as the binder sees it: for tools, and to check the generated tables against reflection.</summary>
public static class ContentFields
{
    /// <summary>The authored fields and properties by content name and declared type, base classes first.</summary>
    public static IReadOnlyList<(string Name, Type Type)> Of(Type type, bool generated = true)
    {
        ArgumentNullException.ThrowIfNull(type);
        return [.. TypeBinding.For(type, generated).Fields.Select(f => (f.Name, f.FieldType))];
    }

    /// <summary>Whether content can create the type (it has a parameterless constructor and is not abstract).</summary>
    public static bool CanCreate(Type type, bool generated = true) => TypeBinding.For(type, generated).CanCreate;

    /// <summary>Whether the type is bound through generated tables (else by reflection).</summary>
    public static bool IsGenerated(Type type) => TypeBinding.For(type, true).IsGenerated;
}
