using System.Diagnostics;
using System.Globalization;
using System.Runtime;
using Twinrise.Engine.Core;
using Twinrise.Game.Data;
using Twinrise.Game.Match;

namespace Twinrise.Bench.Match;

/// <summary>
/// How long opening a story level takes, cold (the first open in the process: content read, code compiled) and
/// warm (a second world opening it again), the way the window's flow and the simulation open it
/// (<c>--level-open [level id]</c>; the catalog is loaded first and not counted). The cold open is also told in
/// its two parts: reading the content libraries (sprites and animations, which the window reads on a worker
/// thread while it opens, before any level) and the open itself once they are read. <c>--level-open [id] --warm-up</c>
/// first warms the level up as the window's menu does on a worker thread (<see cref="LevelWarmUp"/>), then times the
/// first open in the game's own world: what a player meets pressing the level's button after the menu showed. The
/// methods compiled during the cold open tell how much of it is the compiler's: most of a build for development,
/// little of a published one (ReadyToRun), which a player runs. <c>--reflection-binding</c> binds all content by reflection
/// instead of the build's generated tables, for a side-by-side of the two in one build.
/// </summary>
public static class LevelOpenTiming
{
    public static void Run(string[] args)
    {
        var id = args.Length > 0 && !args[0].StartsWith("--", StringComparison.Ordinal) ? int.Parse(args[0], CultureInfo.InvariantCulture) : 101;
        var warmUp = args.Contains("--warm-up");
        var reflection = args.Contains("--reflection-binding");
        var catalogClock = Stopwatch.StartNew();
        var catalog = reflection ? ReflectionBoundCatalog() : GameCatalog.LoadDefault();
        var catalogRead = catalogClock.Elapsed.TotalMilliseconds;
        var level = catalog.Level(id) ?? throw new ArgumentException($"no level {id}");
        var clock = Stopwatch.StartNew();
        var cpu = ThreadCpuClock.Milliseconds;
        ContentLibraries.Take(catalog.Assets);
        var libraries = clock.Elapsed.TotalMilliseconds;
        var librariesCpu = ThreadCpuClock.Milliseconds - cpu;
        if (warmUp) LevelWarmUp.Start(catalog, level).Wait();
        cpu = ThreadCpuClock.Milliseconds;
        var (compiled, compiling) = (JitInfo.GetCompiledMethodCount(), JitInfo.GetCompilationTime());
        var cold = Open(catalog, level);
        var coldCpu = ThreadCpuClock.Milliseconds - cpu;
        (compiled, compiling) = (JitInfo.GetCompiledMethodCount() - compiled, JitInfo.GetCompilationTime() - compiling);
        var warm = Enumerable.Range(0, 5).Select(_ => Open(catalog, level)).Order().ElementAt(2);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"level {id} open{(warmUp ? " after the warm-up" : "")}{(reflection ? ", content bound by reflection" : "")}: catalog {catalogRead:0.0} ms; cold {libraries + cold:0.0} ms (content libraries {libraries:0.0} ms + the open {cold:0.0} ms), warm {warm:0.0} ms (median of 5); processor time of the cold open's thread: libraries {librariesCpu:0.0} ms + the open {coldCpu:0.0} ms; methods compiled during the cold open {compiled} in {compiling.TotalMilliseconds:0.0} ms"));
    }

    /// <summary>The catalog with every type bound by reflection, the binder's way without the generated tables, to compare against.</summary>
    private static GameCatalog ReflectionBoundCatalog()
    {
        var types = GameDataTypes.CreateRegistry();
        types.UsesGeneratedBindings = false;
        return GameCatalog.Load(new Twinrise.Engine.Assets.AssetLoader(AssetsFolder.Locate(), types));
    }

    private static double Open(GameCatalog catalog, LevelData level)
    {
        var world = new World(1);
        world.Input.SetScreenSize(1080, 1920);
        var clock = Stopwatch.StartNew();
        LevelSession.Open(world, catalog, level);
        return clock.Elapsed.TotalMilliseconds;
    }
}
