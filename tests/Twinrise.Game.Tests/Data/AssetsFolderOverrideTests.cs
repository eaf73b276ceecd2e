/*
 * Checks how the assets folder is located: from an environment variable when it is set, otherwise
 * from the folder beside the solution. Each test passes its own lookup function in place of the
 * process environment, so nothing global changes between tests.
 */
using Twinrise.Game.Data;

namespace Twinrise.Game.Tests.Data;

public sealed class AssetsFolderOverrideTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("twinrise-assets-env-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [Fact]
    public void The_environment_variable_names_the_folder_when_no_start_folder_is_given()
    {
        // Answering only to the expected name proves that Locate asks for that variable; any other
        // name gets null.
        string? Environment(string name) => name == AssetsFolder.EnvironmentVariable ? _root : null;

        Assert.Equal(_root, AssetsFolder.Locate(environment: Environment));
    }

    [Fact]
    public void A_variable_naming_no_folder_fails_and_names_the_variable()
    {
        var missing = Path.Combine(_root, "nowhere");

        var error = Assert.Throws<MissingAssetsException>(() => AssetsFolder.Locate(environment: _ => missing));

        Assert.Contains(AssetsFolder.EnvironmentVariable, error.Message);
    }

    [Fact]
    public void Without_the_variable_the_folder_beside_the_solution_is_found()
    {
        var found = AssetsFolder.Locate(environment: _ => null);

        // The found folder is identified by its parent, which must hold the solution file.
        Assert.True(File.Exists(Path.Combine(found, "..", "Twinrise.sln")));
    }
}
