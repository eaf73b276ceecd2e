using Twinrise.Engine.Storage;
using Twinrise.Game.App;
using Twinrise.Game.Tests.Data;

namespace Twinrise.Game.Tests.App.Flow;

/// <summary>
/// The window builds the app-wide object and the menu once in a world of their own on a worker thread while the
/// start-up screens show; the player's own start-up beside it ends as it would alone.
/// </summary>
public sealed class AppWarmUpTests(CatalogFixture fixture) : IClassFixture<CatalogFixture>, IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("twinrise-app-warm-up-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void A_start_up_beside_the_warm_up_ends_at_the_same_menu_with_the_same_files_as_one_alone()
    {
        var alone = new FlowGame(fixture.Catalog, Path.Combine(_folder, "alone"), baseUrl: null).ToMenu();

        var scratch = Path.Combine(_folder, "scratch");
        Directory.CreateDirectory(scratch);
        var warmUp = Task.Run(() => AppWarmUp.Run(fixture.Catalog, scratch));
        var beside = new FlowGame(fixture.Catalog, Path.Combine(_folder, "beside"), baseUrl: null).ToMenu();
        warmUp.GetAwaiter().GetResult();
        beside.Step(10);
        alone.Step(10);

        Assert.Equal((alone.Node, alone.InMenu), (beside.Node, beside.InMenu));
        Assert.Equal(Files(alone.DataFolder), Files(beside.DataFolder));
        alone.World.Preferences.Save();
        beside.World.Preferences.Save();
        Assert.Equal(Settings(alone.DataFolder), Settings(beside.DataFolder));
        // The warm-up kept to its own folder, where it made the files of a start-up of its own.
        Assert.Contains(Preferences.FileName, Files(scratch));
    }

    /// <summary>The preferences file's keys with their numbers (texts such as the daily counters carry the time of the run).</summary>
    private static string[] Settings(string folder)
    {
        var stored = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Path.Combine(folder, Preferences.FileName)))!.AsObject();
        return [.. stored.Select(p => p.Value!.AsObject().First() is var (type, value) && type != "string" ? $"{p.Key}={value}" : p.Key)];
    }

    private static string[] Files(string folder) =>
        [.. Directory.GetFiles(folder, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(folder, f)).Order(StringComparer.Ordinal)];
}
