using System.Text.Json;
using Twinrise.Engine.Assets.Binding;
using Twinrise.Engine.Assets.Templates;
using Twinrise.Engine.Core;

namespace Twinrise.Engine.Assets;

public sealed partial class AssetLoader
{
    internal const string NoTemplateFile = "no such template file";

    private static readonly JsonDocumentOptions TemplateParseOptions = new() { CommentHandling = JsonCommentHandling.Skip };

    private readonly Dictionary<string, Template> _templates = new(StringComparer.Ordinal);
    private readonly List<string> _templatesBeingRead = [];

    /// <summary>Reads the template at <paramref name="path"/> (without ".json"), with its nested templates; cached for the run.</summary>
    public Template LoadTemplate(string path) => LoadTemplate(path, null);

    public Template LoadTemplate(AssetReference reference) =>
        reference.IsSet ? LoadTemplate(reference.Path) : throw new ArgumentException("The reference names no template.", nameof(reference));

    public AssetHandle<Template> LoadTemplateAsync(string path) => new(progress => LoadTemplate(path, progress));

    /// <summary>Reads the template and creates an instance as a root object of the scene (default: the active one) or under a parent.</summary>
    public GameObject Instantiate(string path, World world, Transform? parent = null, Scene? scene = null) =>
        LoadTemplate(path).Instantiate(world, parent, scene);

    /// <summary>Reads the template on a worker thread and creates the instance at the start of a following frame of <paramref name="world"/>.</summary>
    public InstantiationHandle InstantiateAsync(string path, World world, Transform? parent = null, Scene? scene = null) =>
        new(LoadTemplateAsync(path), world, parent, scene);

    internal Template LoadTemplate(string path, Action<float>? progress)
    {
        CheckPath(path);
        lock (_gate)
        {
            if (_templates.TryGetValue(path, out var cached)) return cached;
            if (_templatesBeingRead.Contains(path))
            {
                throw new AssetLoadException(path + AssetPaths.DataExtension, null,
                    "the template contains itself: " + string.Join(" > ", _templatesBeingRead.Append(path)));
            }

            var fileName = path + AssetPaths.DataExtension;
            var fullPath = AssetPaths.FullPath(Root, fileName);
            if (!File.Exists(fullPath)) throw new AssetLoadException(fileName, null, NoTemplateFile);
            JsonDocument document;
            try
            {
                document = JsonDocument.Parse(File.ReadAllBytes(fullPath), TemplateParseOptions);
            }
            catch (JsonException e)
            {
                throw new AssetLoadException(fileName, null, $"invalid JSON at line {e.LineNumber + 1}, byte {e.BytePositionInLine + 1}: {e.Message}", e);
            }
            _templatesBeingRead.Add(path);
            try
            {
                var template = new Template(path, new AssetFile(path, document), this);
                new TemplateReader(template, nested => LoadTemplate(nested, null)).Read(document.RootElement);
                // The document stays with the template: instances bind their fields from it.
                _templates.Add(path, template);
                progress?.Invoke(1f);
                return template;
            }
            catch
            {
                document.Dispose();
                throw;
            }
            finally
            {
                _templatesBeingRead.Remove(path);
            }
        }
    }
}
