/*
 * Checks how the assets folder is found from a starting directory, using small directory trees
 * built under a temporary root. The test class is created anew for each test, so each has its own
 * root, which Dispose deletes.
 */
using Twinrise.Game.Data;

namespace Twinrise.Game.Tests.Data;

public sealed class AssetsFolderTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("twinrise-assets-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    private string Make(params string[] parts)
    {
        var path = Path.Combine([_root, .. parts]);
        Directory.CreateDirectory(path);
        return path;
    }

    [Fact]
    public void A_build_in_the_source_tree_finds_the_folder_beside_the_solution()
    {
        var assets = Make("repo", "assets");
        // An empty file is enough, since only the presence of the solution matters. The search has
        // to climb five levels from the output folder to reach it.
        File.WriteAllText(Path.Combine(_root, "repo", "Twinrise.sln"), "");
        var output = Make("repo", "tests", "Game.Tests", "bin", "Debug", "net10.0");

        Assert.Equal(assets, AssetsFolder.Locate(output));
    }

    [Fact]
    public void A_shipped_build_uses_the_folder_next_to_it()
    {
        var app = Make("game");
        var assets = Make("game", "assets");

        Assert.Equal(assets, AssetsFolder.Locate(app));
    }

    [Fact]
    public void An_assets_folder_without_the_solution_beside_it_is_not_taken()
    {
        Make("other", "assets");
        // The assets folder is two levels up, but with no solution beside it the search must fail.
        var output = Make("other", "tool", "bin");

        Assert.Throws<MissingAssetsException>(() => AssetsFolder.Locate(output));
    }

    [Fact]
    public void The_tests_find_the_repository_assets()
    {
        Assert.True(File.Exists(Path.Combine(AssetsFolder.Locate(), LocalizationTable.AssetPath)));
    }
}
