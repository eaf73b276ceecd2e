using System.Diagnostics.CodeAnalysis;

namespace Twinrise.Engine.Animation;

/// <summary>
/// The game's animation data by name: clips, animator controllers and skeletons, loaded from the JSON files of an
/// animation folder (see <see cref="AnimationFileReader"/>) or added from code. Register one in <c>world.Services</c>
/// so animators and skeletal players can be given data by name.
/// </summary>
public sealed class AnimationLibrary
{
    private readonly Dictionary<string, AnimationClip> _clips = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AnimatorController> _controllers = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SkeletonData> _skeletons = new(StringComparer.Ordinal);

    public IEnumerable<AnimationClip> Clips => _clips.Values;
    public IEnumerable<AnimatorController> Controllers => _controllers.Values;
    public IEnumerable<SkeletonData> Skeletons => _skeletons.Values;

    public static AnimationLibrary LoadFolder(string folder)
    {
        var library = new AnimationLibrary();
        library.AddFolder(folder);
        return library;
    }

    /// <summary>Adds every *.json file under the folder; controllers may use clips of any of the files.</summary>
    /// <summary>A library of the same clips, controllers and skeletons (read-only once loaded, so they are shared) that grows on its own.</summary>
    public AnimationLibrary Copy()
    {
        var copy = new AnimationLibrary();
        foreach (var (name, clip) in _clips) copy._clips.Add(name, clip);
        foreach (var (name, controller) in _controllers) copy._controllers.Add(name, controller);
        foreach (var (name, skeleton) in _skeletons) copy._skeletons.Add(name, skeleton);
        return copy;
    }

    public void AddFolder(string folder)
    {
        if (!Directory.Exists(folder)) throw new AnimationDataException($"Animation folder '{folder}' does not exist.");
        var files = Directory.GetFiles(folder, "*.json", SearchOption.AllDirectories);
        Array.Sort(files, StringComparer.Ordinal);
        AddFiles(files);
    }

    public void AddFile(string file) => AddFiles([file]);

    public void AddFiles(IEnumerable<string> files)
    {
        var sources = new List<(string Name, string Text)>();
        foreach (var file in files)
        {
            try { sources.Add((file, File.ReadAllText(file))); }
            catch (IOException exception) { throw new AnimationDataException($"{file}: cannot be read: {exception.Message}", exception); }
        }
        AnimationFileReader.Read(sources, this);
    }

    /// <summary>Adds the data of JSON text; <paramref name="sourceName"/> names it in messages.</summary>
    public void AddJson(string json, string sourceName) => AnimationFileReader.Read([(sourceName, json)], this);

    public void Add(AnimationClip clip) => AddUnique(_clips, clip.Name, clip, "clip");
    public void Add(AnimatorController controller) => AddUnique(_controllers, controller.Name, controller, "controller");
    public void Add(SkeletonData skeleton) => AddUnique(_skeletons, skeleton.Name, skeleton, "skeleton");

    public bool TryGetClip(string name, [NotNullWhen(true)] out AnimationClip? clip) => _clips.TryGetValue(name, out clip);

    public AnimationClip GetClip(string name) => Get(_clips, name, "clip");
    public AnimatorController GetController(string name) => Get(_controllers, name, "animator controller");
    public SkeletonData GetSkeleton(string name) => Get(_skeletons, name, "skeleton");

    private static void AddUnique<T>(Dictionary<string, T> map, string name, T value, string kind)
    {
        if (!map.TryAdd(name, value)) throw new AnimationDataException($"{kind} '{name}' is defined twice.");
    }

    private static T Get<T>(Dictionary<string, T> map, string name, string kind) =>
        map.TryGetValue(name, out var value) ? value : throw new KeyNotFoundException($"No {kind} named '{name}' is loaded.");
}
