using System.Reflection;
using System.Runtime.CompilerServices;
using Twinrise.Engine.Assets;

namespace Twinrise.Desktop.Tests.Architecture;

/// <summary>
/// A private field that content does not author is the class's own state and reads as such: `_camelCase`.
/// Authored fields keep the names of the design documents, and constants and static read-only fields are PascalCase.
/// </summary>
public class FieldNamingTests
{
    public static readonly TheoryData<string> Assemblies = new(["Twinrise.Engine", "Twinrise.Game", "Twinrise.Server", "twinrise"]);

    [Theory]
    [MemberData(nameof(Assemblies))]
    public void Private_state_fields_start_with_an_underscore(string assembly)
    {
        var offenders = Assembly.Load(assembly).GetTypes()
            .Where(t => !t.IsDefined(typeof(CompilerGeneratedAttribute)))
            .SelectMany(t => t.GetFields(BindingFlags.Instance | BindingFlags.Static | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
                .Where(IsPrivateState)
                .Where(f => !f.Name.StartsWith('_'))
                .Select(f => t.FullName + "." + f.Name))
            .ToList();
        Assert.True(offenders.Count == 0, "Private fields without the underscore: " + string.Join(", ", offenders));
    }

    private static bool IsPrivateState(FieldInfo field) =>
        field.IsPrivate && !field.IsLiteral && !(field.IsStatic && field.IsInitOnly)
        && !field.Name.Contains('<') && !field.IsDefined(typeof(CompilerGeneratedAttribute))
        && !field.IsDefined(typeof(AuthoredAttribute));
}
