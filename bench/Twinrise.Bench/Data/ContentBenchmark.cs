using System.Text;
using BenchmarkDotNet.Attributes;
using Twinrise.Engine.Assets;
using Twinrise.Engine.Assets.Templates;
using Twinrise.Engine.Core;
using Twinrise.Game.Data;

namespace Twinrise.Bench.Data;

/// <summary>Reading the whole catalog, instantiating a course-sized template, and rewriting the save file.</summary>
[MemoryDiagnoser]
public class ContentBenchmark
{
    private string _assets = null!;
    private string _scratch = null!;
    private Template _course = null!;
    private World _world = null!;
    private SaveSystem _save = null!;
    private LevelData _level = null!;

    [GlobalSetup]
    public void Setup()
    {
        _assets = AssetsFolder.Locate();
        _scratch = Directory.CreateTempSubdirectory("twinrise-bench-").FullName;
        File.WriteAllText(Path.Combine(_scratch, "Course.json"), CourseJson(200));
        var types = GameDataTypes.CreateRegistry().Register<Piece>();
        _course = new AssetLoader(_scratch, types).LoadTemplate("Course");
        _world = new World();
        _save = new SaveSystem(_scratch);
        for (var id = 1; id <= 30; id++) _save.UnlockLevel(id);
        _level = new LevelData { DatabaseId = 1 };
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_scratch, recursive: true);

    /// <summary>Every catalog file, parsed and bound from scratch.</summary>
    [Benchmark]
    public int LoadCatalog() => GameCatalog.Load(_assets).PriceRows.Count;

    /// <summary>A 200-object course with a component and an object reference on each object.</summary>
    [Benchmark]
    public void InstantiateCourse()
    {
        var root = _course.Instantiate(_world);
        _world.Destroy(root);
    }

    /// <summary>One better result on a record of 30 levels: serialise, flush to disk, rename.</summary>
    [Benchmark]
    public void SaveStars()
    {
        _save.Data.levels[0].stars = 0;
        _save.SaveStars(_level, 3);
    }

    private static string CourseJson(int pieces)
    {
        var text = new StringBuilder("""{ "$type": "Template", "root": { "name": "Course", "children": [""");
        for (var i = 0; i < pieces; i++)
        {
            if (i > 0) text.Append(',');
            text.Append($$"""{ "name": "P{{i}}", "position": [{{i % 5}}, {{i}}], "components": [ { "$type": "Piece", "speed": {{i}}, "next": "P{{(i + 1) % pieces}}" } ] }""");
        }
        return text.Append("] } }").ToString();
    }

    public sealed class Piece : Component
    {
        public float speed;
        public Transform? next;
    }
}
