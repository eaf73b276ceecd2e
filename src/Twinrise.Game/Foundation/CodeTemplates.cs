using Twinrise.Engine.Core;

namespace Twinrise.Game.Foundation;

/// <summary>Creates instances of templates by path in place of the asset loader (courses built in code, tests).</summary>
public interface ITemplateSpawner
{
    bool Has(string path);

    GameObject Instantiate(string path, Transform? parent);
}

/// <summary>Templates built in code, by path: level tests and code-made courses register their builders here.</summary>
public sealed class CodeTemplates : ITemplateSpawner
{
    private readonly Dictionary<string, Func<Transform?, GameObject>> _builders = new(StringComparer.Ordinal);

    public CodeTemplates Add(string path, Func<Transform?, GameObject> build)
    {
        _builders[path] = build;
        return this;
    }

    public bool Has(string path) => _builders.ContainsKey(path);

    public GameObject Instantiate(string path, Transform? parent) =>
        _builders.TryGetValue(path, out var build) ? build(parent) : throw new KeyNotFoundException($"No code template is registered at '{path}'.");
}
