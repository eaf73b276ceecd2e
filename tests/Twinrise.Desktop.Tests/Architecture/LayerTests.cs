namespace Twinrise.Desktop.Tests.Architecture;

/// <summary>The layers point down: the engine knows no game, the game no host or server, the server no game client, and only the host draws with Raylib.</summary>
public class LayerTests
{
    private static readonly Dictionary<string, LayerRule> Rules = new[]
    {
        new LayerRule("Twinrise.Engine", [], []),
        // What the game and the server agree on stands on nothing of ours.
        new LayerRule("Twinrise.Shared", [], []),
        new LayerRule("Twinrise.Game", ["Twinrise.Engine", "Twinrise.Shared"], []),
        // The server re-simulates matches with the game's match code, but never talks through the game's backend client.
        new LayerRule("Twinrise.Server", ["Twinrise.Shared", "Twinrise.Engine", "Twinrise.Game"],
            ["Twinrise.Game.Backend", "Twinrise.Game.Backend.Http.*", "Twinrise.Game.Backend.Services.*", "Twinrise.Game.App.*", "Twinrise.Game.UI.*", "Twinrise.Game.Audio.*"]),
        new LayerRule("Twinrise.Desktop", ["Twinrise.Engine", "Twinrise.Shared", "Twinrise.Game", "Twinrise.Server", "Raylib-cs"], []),
    }.ToDictionary(r => r.Assembly);

    /// <summary>The file each layer is built into (the host is the executable "twinrise").</summary>
    private static AssemblyReferences Read(string layer) => AssemblyReferences.Of(layer == "Twinrise.Desktop" ? "twinrise" : layer);

    public static readonly TheoryData<string> Layers = new(Rules.Keys);

    [Theory]
    [MemberData(nameof(Layers))]
    public void A_layer_references_only_what_lies_below_it(string layer)
    {
        Assert.Empty(Rules[layer].Violations(Read(layer)));
    }

    [Theory]
    [InlineData("Twinrise.Desktop", "Twinrise.Engine", "twinrise references the assembly Raylib-cs")]
    [InlineData("Twinrise.Desktop", "Twinrise.Game", "twinrise references the assembly Twinrise.Server")]
    [InlineData("Twinrise.Server", "Twinrise.Engine", "Twinrise.Server references the assembly Twinrise.Game")]
    public void A_layer_that_reaches_up_is_caught(string assembly, string rulesOf, string expected)
    {
        Assert.Contains(expected, Rules[rulesOf].Violations(Read(assembly)));
    }

    [Fact]
    public void Naming_a_forbidden_namespace_is_caught_even_with_the_assembly_allowed()
    {
        var desktopAsServer = Rules["Twinrise.Server"] with { Assembly = "Twinrise.Desktop", MayReference = ["Twinrise.Engine", "Twinrise.Game", "Twinrise.Server", "Raylib-cs"] };
        Assert.Contains(desktopAsServer.Violations(Read("Twinrise.Desktop")), v => v.StartsWith("twinrise names Twinrise.Game.", StringComparison.Ordinal));
    }

    [Fact]
    public void The_games_foundation_uses_none_of_its_features()
    {
        var folder = Path.Combine(RepositoryRoot(), "src", "Twinrise.Game", "Foundation");
        var reaches = Directory.EnumerateFiles(folder, "*.cs", SearchOption.AllDirectories)
            .SelectMany(file => File.ReadLines(file).Select((line, i) => (file, line, i)))
            .Where(l => System.Text.RegularExpressions.Regex.IsMatch(l.line.Split("//")[0], @"\bTwinrise\.Game\.(?!Foundation\b)\w+|(?<![\w.])(App|Match|Actors|Content|Data|Backend|Economy|Tutorial|Audio|UI)\.[A-Z]"))
            .Select(l => $"{Path.GetFileName(l.file)}:{l.i + 1}: {l.line.Trim()}")
            .ToList();
        Assert.True(Directory.EnumerateFiles(folder, "*.cs").Any(), "the foundation folder is empty");
        Assert.True(reaches.Count == 0, "The foundation names a feature: " + string.Join("; ", reaches));
    }

    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Twinrise.sln"))) return dir.FullName;
        }
        throw new DirectoryNotFoundException("Twinrise.sln is not above " + AppContext.BaseDirectory);
    }
}
