using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;

namespace Twinrise.Desktop.Tests.Architecture;

/// <summary>What a compiled assembly names outside itself: the assemblies it references and the types it uses from them.</summary>
public sealed class AssemblyReferences
{
    private AssemblyReferences(string name, IReadOnlyList<string> assemblies, IReadOnlyList<string> types)
    {
        Name = name;
        Assemblies = assemblies;
        Types = types;
    }

    public string Name { get; }

    /// <summary>Simple names of the referenced assemblies.</summary>
    public IReadOnlyList<string> Assemblies { get; }

    /// <summary>Full names of the types referenced from other assemblies ("Namespace.Type", nested as "Outer/Inner").</summary>
    public IReadOnlyList<string> Types { get; }

    /// <summary>Reads the metadata of one of the game's assemblies next to the tests (loads nothing).</summary>
    public static AssemblyReferences Of(string assemblyName) => Read(Path.Combine(AppContext.BaseDirectory, assemblyName + ".dll"));

    public static AssemblyReferences Read(string path)
    {
        using var stream = File.OpenRead(path);
        using var pe = new PEReader(stream);
        var reader = pe.GetMetadataReader();
        var assemblies = reader.AssemblyReferences.Select(h => reader.GetString(reader.GetAssemblyReference(h).Name)).ToList();
        var types = reader.TypeReferences.Select(h => FullName(reader, h)).Distinct().ToList();
        return new AssemblyReferences(reader.GetString(reader.GetAssemblyDefinition().Name), assemblies, types);
    }

    private static string FullName(MetadataReader reader, TypeReferenceHandle handle)
    {
        var type = reader.GetTypeReference(handle);
        var name = reader.GetString(type.Name);
        if (type.ResolutionScope.Kind == HandleKind.TypeReference)
            return FullName(reader, (TypeReferenceHandle)type.ResolutionScope) + "/" + name;
        var ns = reader.GetString(type.Namespace);
        return ns.Length == 0 ? name : ns + "." + name;
    }
}
