/*
 * Checks that the projects depend on each other only in the allowed direction, in two ways. One
 * reads the references of the built assemblies and judges them by a table of rules, one rule for
 * each layer. The other scans source lines with regular expressions, for limits that run inside a
 * project or hold only outside one folder. Some tests feed the checks a known offence or sample
 * lines, because a check that finds nothing would otherwise pass unnoticed. The source scans look
 * for the checkout above the test binaries, so they need the solution file there.
 */
namespace Twinrise.Desktop.Tests.Architecture;

/// <summary>The layers point down: the engine knows no game, the game no host or server, the server no game client, and only the host draws with Raylib.</summary>
public class LayerTests
{
    /// <summary>
    /// The first list holds the assemblies a layer may reference, the second the namespaces it may
    /// not name even when their assembly is allowed. A new layer needs an entry here to be tested.
    /// ToDictionary throws on a repeated assembly name, which would stop the whole class from
    /// loading.
    /// </summary>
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

    /// <summary>
    /// Must stay below Rules: static fields are initialised in textual order, and Rules would still
    /// be null if this came first.
    /// </summary>
    public static readonly TheoryData<string> Layers = new(Rules.Keys);

    [Theory]
    [MemberData(nameof(Layers))]
    public void A_layer_references_only_what_lies_below_it(string layer)
    {
        // Violations yields readable messages, so a failure shows the offending references
        // themselves.
        Assert.Empty(Rules[layer].Violations(Read(layer)));
    }

    /// <summary>
    /// Each row judges one layer's assembly by the rule of a lower layer. Twinrise.Game under the
    /// rule of Twinrise.Shared, which allows nothing, must report its reference to the engine. The
    /// message starts with the name of the built file, hence "twinrise" for the host.
    /// </summary>
    [Theory]
    [InlineData("Twinrise.Desktop", "Twinrise.Engine", "twinrise references the assembly Raylib-cs")]
    [InlineData("Twinrise.Desktop", "Twinrise.Game", "twinrise references the assembly Twinrise.Server")]
    [InlineData("Twinrise.Server", "Twinrise.Engine", "Twinrise.Server references the assembly Twinrise.Game")]
    [InlineData("Twinrise.Game", "Twinrise.Shared", "Twinrise.Game references the assembly Twinrise.Engine")]
    [InlineData("Twinrise.Server", "Twinrise.Shared", "Twinrise.Server references the assembly Twinrise.Game")]
    public void A_layer_that_reaches_up_is_caught(string assembly, string rulesOf, string expected)
    {
        Assert.Contains(expected, Rules[rulesOf].Violations(Read(assembly)));
    }

    [Fact]
    public void Naming_a_forbidden_namespace_is_caught_even_with_the_assembly_allowed()
    {
        // The copy keeps the server's forbidden namespaces but allows the game's assembly, so only
        // the namespace check can produce the message looked for. The shared entry in Rules is not
        // changed by "with".
        var desktopAsServer = Rules["Twinrise.Server"] with { Assembly = "Twinrise.Desktop", MayReference = ["Twinrise.Engine", "Twinrise.Game", "Twinrise.Server", "Raylib-cs"] };
        Assert.Contains(desktopAsServer.Violations(Read("Twinrise.Desktop")), v => v.StartsWith("twinrise names Twinrise.Game.", StringComparison.Ordinal));
    }

    [Fact]
    public void The_games_foundation_uses_none_of_its_features()
    {
        var folder = Path.Combine(RepositoryRoot(), "src", "Twinrise.Game", "Foundation");
        // Text after "//" is cut off first. The first alternative catches full names such as
        // Twinrise.Game.Data but lets Twinrise.Game.Foundation through; the second catches short
        // ones such as Data.GameCatalog, while options.Data.Name passes because a dot stands
        // before Data. A new feature folder must be added to the second list to be caught by its
        // short name.
        var reaches = Directory.EnumerateFiles(folder, "*.cs", SearchOption.AllDirectories)
            .SelectMany(file => File.ReadLines(file).Select((line, i) => (file, line, i)))
            .Where(l => System.Text.RegularExpressions.Regex.IsMatch(l.line.Split("//")[0], @"\bTwinrise\.Game\.(?!Foundation\b)\w+|(?<![\w.])(App|Match|Actors|Content|Data|Backend|Economy|Tutorial|Audio|UI)\.[A-Z]"))
            .Select(l => $"{Path.GetFileName(l.file)}:{l.i + 1}: {l.line.Trim()}")
            .ToList();
        // Without this, a folder with no sources would pass because there was nothing to scan.
        Assert.True(Directory.EnumerateFiles(folder, "*.cs").Any(), "the foundation folder is empty");
        Assert.True(reaches.Count == 0, "The foundation names a feature: " + string.Join("; ", reaches));
    }

    [Fact]
    public void The_server_names_the_game_and_the_engine_only_where_it_plays_matches_again()
    {
        var server = Path.Combine(RepositoryRoot(), "src", "Twinrise.Server");
        // The closing separator limits the prefix to files inside the folder; a sibling called
        // VerificationTools would not be exempt.
        var verification = Path.Combine(server, "Verification") + Path.DirectorySeparatorChar;
        var reaches = SourceLines(server)
            .Where(l => !l.file.StartsWith(verification, StringComparison.Ordinal) && NamesGameOrEngine(l.line))
            .Select(l => $"{Path.GetRelativePath(server, l.file)}:{l.number}: {l.line.Trim()}")
            .ToList();
        Assert.True(Directory.EnumerateFiles(verification, "*.cs").Any(), "the server has no verification folder");
        Assert.True(reaches.Count == 0, "The server names the game or the engine outside Verification: " + string.Join("; ", reaches));
    }

    /// <summary>
    /// The negative rows mark the limits of the pattern: GameClock has no dot after Game,
    /// options.Game.Name has one before it, and the last row names the game only in a comment.
    /// </summary>
    [Theory]
    [InlineData("using Twinrise.Game.Data;", true)]
    [InlineData("    public Game.Data.GameCatalog? Content { get; }", true)]
    [InlineData("        Twinrise.Engine.Diagnostics.Logs.SetConsoleEnabled(false);", true)]
    [InlineData("        if (status == Engine.Timing.GameClock.Zero)", true)]
    [InlineData("using Twinrise.Shared.Catalog;", false)]
    [InlineData("public sealed class GameClock(TimeProvider time)", false)]
    [InlineData("var name = options.Game.Name;", false)]
    [InlineData("    private int _seed; // as Game.Data.LevelData numbers it", false)]
    public void A_line_that_names_the_game_or_the_engine_is_told_from_one_that_does_not(string line, bool names)
    {
        Assert.Equal(names, NamesGameOrEngine(line));
    }

    /// <summary>A namespace of the game or the engine, fully qualified or from inside Twinrise's own namespaces; comments do not count.</summary>
    private static bool NamesGameOrEngine(string line) =>
        System.Text.RegularExpressions.Regex.IsMatch(line.Split("//")[0], @"\bTwinrise\.(Game|Engine)\b|(?<![\w.])(Game|Engine)\.[A-Z]");

    /// <summary>
    /// Skips obj and bin, so sources generated by a build are not judged as the project's own.
    /// Lines are numbered from 1, as editors show them.
    /// </summary>
    private static IEnumerable<(string file, int number, string line)> SourceLines(string folder) =>
        Directory.EnumerateFiles(folder, "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}", StringComparison.Ordinal)
                && !f.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}", StringComparison.Ordinal))
            .SelectMany(file => File.ReadLines(file).Select((line, i) => (file, i + 1, line)));

    private static string RepositoryRoot()
    {
        // Climbs from the test output folder; Parent is null above the root, which ends the loop
        // and leads to the exception.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Twinrise.sln"))) return dir.FullName;
        }
        throw new DirectoryNotFoundException("Twinrise.sln is not above " + AppContext.BaseDirectory);
    }
}
