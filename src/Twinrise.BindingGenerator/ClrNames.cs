using Microsoft.CodeAnalysis;

namespace Twinrise.BindingGenerator;

/// <summary>
/// The name a table is filed under, as the engine computes it from a run-time type: the full name ("Ns.Outer+Inner",
/// generic definitions with their arity), and for a constructed generic type the definition's name with its
/// arguments' names in brackets. Null for what has no such name (type parameters, pointers, arrays of several ranks).
/// </summary>
internal static class ClrNames
{
    public static string? Of(ITypeSymbol type)
    {
        switch (type)
        {
            case IArrayTypeSymbol array:
                return array.IsSZArray && Of(array.ElementType) is { } element ? element + "[]" : null;
            case INamedTypeSymbol named when named.IsGenericType && !SymbolEqualityComparer.Default.Equals(named, named.OriginalDefinition):
                var names = new List<string>();
                foreach (var argument in named.TypeArguments)
                {
                    if (Of(argument) is not { } name) return null;
                    names.Add(name);
                }
                return Definition(named.OriginalDefinition) + "[" + string.Join(",", names) + "]";
            case INamedTypeSymbol named:
                return Definition(named);
            default:
                return null;
        }
    }

    private static string Definition(INamedTypeSymbol type)
    {
        if (type.ContainingType is { } outer) return Definition(outer) + "+" + type.MetadataName;
        var ns = type.ContainingNamespace;
        return ns is null || ns.IsGlobalNamespace ? type.MetadataName : ns.ToDisplayString() + "." + type.MetadataName;
    }
}
