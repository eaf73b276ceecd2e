using System.Text;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;

namespace Twinrise.BindingGenerator;

/// <summary>
/// Writes the table of one type: a factory for its parameterless constructor and typed accessors for its own
/// declared authored fields and public read-write properties, in declaration order. The engine applies its binding
/// rules (which properties content may set, names, duplicates) to the tables as it does to reflection, so a table
/// lists members, it decides nothing. Members the generated code may not touch by name (private, protected, read-only,
/// init-only) go through the runtime's unsafe accessors; where even those cannot reach (inside a generic type), the
/// type gets no table and the engine binds it by reflection.
/// </summary>
internal sealed class TableBuilder
{
    public const string ComponentType = "Twinrise.Engine.Core.Component";
    public const string DataAssetType = "Twinrise.Engine.Assets.DataAsset";
    private const string AuthoredAttribute = "Twinrise.Engine.Assets.AuthoredAttribute";
    private const string NonSerializedAttribute = "System.NonSerializedAttribute";
    private const string Api = "global::Twinrise.Engine.Assets.Binding.";
    private const string Accessor = "[global::System.Runtime.CompilerServices.UnsafeAccessor(global::System.Runtime.CompilerServices.UnsafeAccessorKind.";
    private const string Unbox = "global::System.Runtime.CompilerServices.Unsafe.Unbox";

    private static readonly SymbolDisplayFormat CodeFormat = SymbolDisplayFormat.FullyQualifiedFormat;

    private readonly Compilation _compilation;
    private readonly StringBuilder _accessors = new();
    private int _accessorCount;

    private TableBuilder(Compilation compilation) => _compilation = compilation;

    /// <summary>The tables a declared type needs: its own when content may bind it, and those of its bases in this assembly.</summary>
    public static TableEntries For(INamedTypeSymbol declared, Compilation compilation)
    {
        if (!IsBindable(declared)) return TableEntries.None;
        var entries = new List<TableEntry>();
        for (var type = declared; type is not null && type.SpecialType != SpecialType.System_Object && type.SpecialType != SpecialType.System_ValueType; type = type.BaseType)
        {
            if (!SymbolEqualityComparer.Default.Equals(type.ContainingAssembly, compilation.Assembly)) continue;
            if (new TableBuilder(compilation).Build(type) is { } entry) entries.Add(entry);
        }
        return entries.Count == 0 ? TableEntries.None : new TableEntries(entries);
    }

    /// <summary>Components, data assets and records with authored fields: what content creates or fills.</summary>
    private static bool IsBindable(INamedTypeSymbol type)
    {
        if (type.TypeKind is not (TypeKind.Class or TypeKind.Struct) || type.IsStatic || type.IsRefLikeType) return false;
        if (IsGenericContext(type)) return false;
        for (var t = type; t is not null; t = t.BaseType)
        {
            var name = t.OriginalDefinition.ToDisplayString();
            if (name is ComponentType or DataAssetType) return true;
            if (t.GetMembers().OfType<IFieldSymbol>().Any(IsAuthored)) return true;
        }
        return false;
    }

    private static bool IsGenericContext(INamedTypeSymbol type)
    {
        for (var t = type; t is not null; t = t.ContainingType)
        {
            if (t.IsGenericType && SymbolEqualityComparer.Default.Equals(t, t.OriginalDefinition)) return true;
        }
        return false;
    }

    private static bool IsAuthored(IFieldSymbol field) =>
        !field.IsStatic && !field.IsConst && HasAttribute(field, AuthoredAttribute) && !HasAttribute(field, NonSerializedAttribute);

    private static bool HasAttribute(ISymbol symbol, string name) =>
        symbol.GetAttributes().Any(a => a.AttributeClass?.ToDisplayString() == name);

    private TableEntry? Build(INamedTypeSymbol type)
    {
        if (ClrNames.Of(type) is not { } key || !IsReachable(type)) return null;
        var owner = type.ToDisplayString(CodeFormat);
        var generic = type.IsGenericType || type.ContainingType is not null && IsInsideGeneric(type);
        var factory = Factory(type, owner, generic);
        if (factory is null) return null;

        var fields = new List<string>();
        foreach (var field in type.GetMembers().OfType<IFieldSymbol>().Where(IsAuthored))
        {
            if (FieldMember(type, owner, field, generic) is not { } member) return null;
            fields.Add(member);
        }
        var properties = new List<string>();
        if (IsComponent(type))
        {
            foreach (var property in type.GetMembers().OfType<IPropertySymbol>())
            {
                if (!IsReadWrite(property) || property.Type.IsRefLikeType || property.Type.TypeKind is TypeKind.Pointer or TypeKind.FunctionPointer) continue;
                if (PropertyMember(owner, property, generic) is not { } member) return null;
                properties.Add(member);
            }
        }

        var method = new StringBuilder()
            .Append("    private static ").Append(Api).Append("GeneratedTypeBinding ").Append(TableEntry.Prefix).Append("() => new(typeof(").Append(owner).Append("), ")
            .Append(factory).AppendLine(",")
            .Append("        [").Append(string.Join(", ", fields)).AppendLine("],")
            .Append("        [").Append(string.Join(", ", properties)).AppendLine("],")
            .Append("        ").Append(IsComponent(type) ? Hooks(type) : "null").AppendLine(");");
        return new TableEntry(key, method.ToString(), _accessors.ToString());
    }

    private static bool IsInsideGeneric(INamedTypeSymbol type)
    {
        for (var t = type.ContainingType; t is not null; t = t.ContainingType)
        {
            if (t.IsGenericType) return true;
        }
        return false;
    }

    private static bool IsComponent(INamedTypeSymbol type)
    {
        for (var t = type; t is not null; t = t.BaseType)
        {
            if (t.OriginalDefinition.ToDisplayString() == ComponentType) return true;
        }
        return false;
    }

    /// <summary>The per-frame hooks a component type overrides, as the engine's lifecycle finds them by reflection.</summary>
    private static string Hooks(INamedTypeSymbol type)
    {
        var hooks = new List<string>();
        foreach (var hook in new[] { "Update", "LateUpdate", "Start" })
        {
            if (Overrides(type, hook)) hooks.Add(Api + "ComponentHooks." + hook);
        }
        return hooks.Count == 0 ? Api + "ComponentHooks.None" : string.Join(" | ", hooks);
    }

    /// <summary>
    /// Whether the nearest parameterless instance method of that name (private ones of base classes are not seen, as
    /// by reflection) overrides the component base's hook rather than hiding it.
    /// </summary>
    private static bool Overrides(INamedTypeSymbol type, string name)
    {
        for (var t = type; t is not null; t = t.BaseType)
        {
            if (t.OriginalDefinition.ToDisplayString() == ComponentType) return false;
            foreach (var method in t.GetMembers(name).OfType<IMethodSymbol>())
            {
                if (method.IsStatic || method.Parameters.Length != 0 || method.Arity != 0 || method.MethodKind != MethodKind.Ordinary) continue;
                if (!SymbolEqualityComparer.Default.Equals(t, type) && method.DeclaredAccessibility == Accessibility.Private) continue;
                var root = method;
                while (root.OverriddenMethod is { } overridden) root = overridden;
                return root.ContainingType.OriginalDefinition.ToDisplayString() == ComponentType;
            }
        }
        return false;
    }

    /// <summary>As reflection lists them: public, instance, no index, a public getter and a public setter.</summary>
    private static bool IsReadWrite(IPropertySymbol property) =>
        !property.IsStatic && !property.IsIndexer && !property.ReturnsByRef && !property.ReturnsByRefReadonly
        && property.DeclaredAccessibility == Accessibility.Public
        && property.GetMethod is { DeclaredAccessibility: Accessibility.Public }
        && property.SetMethod is { DeclaredAccessibility: Accessibility.Public };

    /// <summary>"null" when the type has no parameterless constructor (or is abstract); null when one cannot be called.</summary>
    private string? Factory(INamedTypeSymbol type, string owner, bool generic)
    {
        if (type.IsAbstract) return "null";
        var ctor = type.InstanceConstructors.FirstOrDefault(c => c.Parameters.Length == 0);
        if (ctor is null) return type.IsValueType ? "static () => default(" + owner + ")" : "null";
        var required = AllMembers(type).Any(m => m is IPropertySymbol { IsRequired: true } or IFieldSymbol { IsRequired: true });
        if (IsAccessible(ctor) && !required) return "static () => new " + owner + "()";
        if (generic) return null;
        var name = NextAccessor("New");
        _accessors.Append("    ").Append(Accessor).AppendLine("Constructor)]")
            .Append("    private static extern ").Append(owner).Append(' ').Append(name).AppendLine("();");
        return "static () => " + name + "()";
    }

    private string? FieldMember(INamedTypeSymbol type, string owner, IFieldSymbol field, bool generic)
    {
        if (!IsNameable(field.Type) || field.Type.IsRefLikeType) return null;
        var fieldType = field.Type.ToDisplayString(CodeFormat);
        var byValue = type.IsValueType;
        string target;
        if (IsAccessible(field) && !field.IsReadOnly)
        {
            target = (byValue ? Unbox + "<" + owner + ">(o)" : "((" + owner + ")o)") + "." + Identifier(field.Name);
        }
        else
        {
            if (generic) return null;
            var name = NextAccessor("Field");
            _accessors.Append("    ").Append(Accessor).Append("Field, Name = \"").Append(field.MetadataName).AppendLine("\")]")
                .Append("    private static extern ref ").Append(fieldType).Append(' ').Append(name)
                .Append(byValue ? "(ref " : "(").Append(owner).AppendLine(" o);");
            target = byValue ? name + "(ref " + Unbox + "<" + owner + ">(o))" : name + "((" + owner + ")o)";
        }
        return Member(field.Name, fieldType, field.Type, target + " = " + Cast(field.Type, fieldType), target);
    }

    private string? PropertyMember(string owner, IPropertySymbol property, bool generic)
    {
        if (!IsNameable(property.Type)) return null;
        var propertyType = property.Type.ToDisplayString(CodeFormat);
        var value = "((" + owner + ")o)." + Identifier(property.Name);
        string set;
        if (property.SetMethod!.IsInitOnly)
        {
            if (generic) return null;
            var name = NextAccessor("Init");
            _accessors.Append("    ").Append(Accessor).Append("Method, Name = \"").Append(property.SetMethod.MetadataName).AppendLine("\")]")
                .Append("    private static extern void ").Append(name).Append('(').Append(owner).Append(" o, ").Append(propertyType).AppendLine(" value);");
            set = name + "((" + owner + ")o, " + Cast(property.Type, propertyType) + ")";
        }
        else
        {
            set = value + " = " + Cast(property.Type, propertyType);
        }
        return Member(property.Name, propertyType, property.Type, set, value);
    }

    private static string Member(string name, string typeName, ITypeSymbol type, string set, string get) =>
        "new(\"" + name + "\", typeof(" + TypeOf(type, typeName) + "), static (o, v) => " + set + ", static o => " + get + ")";

    /// <summary>typeof cannot name a nullable reference type; the display format writes none, so the name serves as is.</summary>
    private static string TypeOf(ITypeSymbol type, string typeName) => type.SpecialType == SpecialType.System_Object ? "object" : typeName;

    /// <summary>Reflection writes a value type's default for null; the binder never hands one, but the tables keep to it.</summary>
    private static string Cast(ITypeSymbol type, string typeName) =>
        type.IsValueType && type.OriginalDefinition.SpecialType != SpecialType.System_Nullable_T
            ? "v is null ? default(" + typeName + ") : (" + typeName + ")v"
            : "(" + typeName + ")v";

    private string NextAccessor(string kind) => TableEntry.Prefix + "_" + kind + _accessorCount++;

    private bool IsAccessible(ISymbol symbol) => _compilation.IsSymbolAccessibleWithin(symbol, _compilation.Assembly);

    private bool IsReachable(INamedTypeSymbol type) => IsAccessible(type) && IsNameable(type);

    /// <summary>Whether generated code can write the type's name: every part of it accessible, no type parameters or pointers.</summary>
    private bool IsNameable(ITypeSymbol type) => type switch
    {
        IArrayTypeSymbol array => IsNameable(array.ElementType),
        INamedTypeSymbol named => IsAccessible(named.OriginalDefinition) && named.TypeArguments.All(IsNameable),
        _ => type.TypeKind == TypeKind.Dynamic,
    };

    private static IEnumerable<ISymbol> AllMembers(INamedTypeSymbol type)
    {
        for (var t = type; t is not null; t = t.BaseType)
        {
            foreach (var member in t.GetMembers()) yield return member;
        }
    }

    private static string Identifier(string name) =>
        SyntaxFacts.GetKeywordKind(name) != SyntaxKind.None ? "@" + name : name;
}
