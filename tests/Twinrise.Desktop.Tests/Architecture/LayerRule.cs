namespace Twinrise.Desktop.Tests.Architecture;

/// <summary>
/// One layer's limits: the assemblies of ours (and Raylib) it may reference, and namespaces of the layers below
/// it that it must not name even where it references their assembly ("A.B" only that namespace, "A.B.*" it and
/// every namespace under it).
/// </summary>
public sealed record LayerRule(string Assembly, string[] MayReference, string[] MustNotName)
{
    private static readonly string[] Ours = ["Twinrise.", "Raylib-cs"];

    /// <summary>Every reference that breaks the rule, as a line that says what reaches where.</summary>
    public IReadOnlyList<string> Violations(AssemblyReferences references)
    {
        var found = new List<string>();
        foreach (var assembly in references.Assemblies)
        {
            if (Ours.Any(o => assembly.StartsWith(o, StringComparison.Ordinal)) && !MayReference.Contains(assembly))
                found.Add($"{references.Name} references the assembly {assembly}");
        }
        foreach (var type in references.Types)
        {
            var outer = type.Split('/')[0];
            var ns = outer.Contains('.') ? outer[..outer.LastIndexOf('.')] : "";
            if (MustNotName.Any(n => Covers(n, ns)))
                found.Add($"{references.Name} names {type}");
        }
        return found;
    }

    private static bool Covers(string rule, string ns) => rule.EndsWith(".*", StringComparison.Ordinal)
        ? ns == rule[..^2] || ns.StartsWith(rule[..^1], StringComparison.Ordinal)
        : ns == rule;
}
