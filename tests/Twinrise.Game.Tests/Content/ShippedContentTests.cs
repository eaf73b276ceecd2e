/*
 * Opens the shipped content and checks that it reads and runs. CourseTemplates finds the template
 * files on disk under the catalog's asset root, so naming the cases already loads the lazy
 * catalog, which the tests then share. The level test opens each of ids 101 to 108 in a fresh
 * world and steps it.
 */
using Twinrise.Engine.Timing;
using Twinrise.Engine;
using Twinrise.Engine.Core;
using Twinrise.Engine.Diagnostics;
using Twinrise.Game.Data;
using Twinrise.Game.Match;

namespace Twinrise.Game.Tests.Content;

public class ShippedContentTests
{
    private static readonly Lazy<GameCatalog> Catalog = new(GameCatalog.LoadDefault);

    public static TheoryData<string> CourseTemplates()
    {
        var data = new TheoryData<string>();
        var root = Catalog.Value.Assets.Root;
        foreach (var folder in new[] { "Content", "Chunks" })
        {
            // Ordinal order keeps the case list independent of the file system. The cut of five
            // characters drops ".json", so Chunks/Easy/C1.json becomes the extensionless path
            // Chunks/Easy/C1.
            foreach (var file in Directory.EnumerateFiles(Path.Combine(root, folder), "*.json", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
                data.Add(Path.GetRelativePath(root, file)[..^5].Replace('\\', '/'));
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(CourseTemplates))]
    public void Every_course_template_reads(string path) => Assert.NotNull(Catalog.Value.Assets.LoadTemplate(path));

    public static TheoryData<int> WorldOneLevels() => new(Enumerable.Range(101, 8));

    [Theory]
    [MemberData(nameof(WorldOneLevels))]
    public void Every_world_one_level_opens_and_runs_without_a_fault(int id)
    {
        var world = new World(1);
        world.Input.SetScreenSize(1080, 1920);
        var session = LevelSession.Open(world, Catalog.Value, Catalog.Value.Level(id)!);
        // The exception count is read only after all 120 steps, so a fault in any of them fails
        // the case.
        new FixedStepDriver(world).Step(120);
        Assert.Equal(0, world.ExceptionCount);
        Assert.True(session.Controller.Statistics.TotalCoins > 20);
    }
}
