/*
 * Checks the whole authored catalog: every data file loads, Validate finds nothing, and references
 * lead to existing content or to content the documentation lists as pending. Both content tests
 * read that list through PendingContentPatterns, so docs/CONTENT.md is an input of these tests,
 * and editing its table changes what passes.
 */
using System.Text.RegularExpressions;
using Twinrise.Engine.Assets;
using Twinrise.Game.Data;

namespace Twinrise.Game.Tests.Data;

/// <summary>The authored catalog loads whole and keeps the rules the client and the server rely on.</summary>
public sealed class CatalogValidationTests(CatalogFixture fixture) : IClassFixture<CatalogFixture>
{
    private GameCatalog Catalog => fixture.Catalog;

    [Fact]
    public void Every_data_asset_file_loads_with_every_reference_resolved()
    {
        // A separate loader reads the files independently of the fixture's already loaded catalog.
        var loader = new AssetLoader(fixture.AssetsRoot, GameDataTypes.CreateRegistry());

        var all = loader.Resources.LoadAll<DataAsset>("");

        var files = Directory.EnumerateFiles(Path.Combine(fixture.AssetsRoot, AssetLoader.ResourcesFolder), "*.json", SearchOption.AllDirectories).Count();
        // Comparing with the number of JSON files on disk catches a file that was passed over
        // without an error.
        Assert.Equal(files, all.Count);
    }

    [Fact]
    public void The_catalog_keeps_every_rule()
    {
        Assert.Empty(Catalog.Validate());
    }

    [Fact]
    public void Every_asset_reference_names_existing_content_or_content_listed_as_still_to_be_made()
    {
        var pending = PendingContentPatterns();
        var references = AssetReferenceWalker.Collect(Catalog.Assets.Resources.LoadAll<DataAsset>(""));

        // A reference is unknown only if its content is missing and no pending pattern matches its
        // path. The owner is put in the message so that the file to correct can be found.
        var unknown = references
            .Where(r => !Catalog.Assets.ContentExists(r.Reference) && !pending.Any(p => p.IsMatch(r.Reference.Path)))
            .Select(r => $"{r.Owner.Path}: {r.Reference.Path}")
            .Distinct()
            .ToArray();

        // Without this, a walker that found nothing would let the next check pass on an empty
        // list.
        Assert.NotEmpty(references);
        Assert.Empty(unknown);
    }

    [Fact]
    public void Each_level_plays_an_existing_course_and_one_borrowed_waits_for_its_own()
    {
        var pending = PendingContentPatterns();
        foreach (var level in Catalog.Levels)
        {
            Assert.True(Catalog.Assets.ContentExists(level.LevelTemplateRef), $"{level.Path}: course {level.LevelTemplateRef} does not exist");
            // A level's own course sits beside its record: Resources/Levels/World2/Level01 plays Levels/World2/Level01.
            var own = level.Path.StartsWith("Resources/", StringComparison.Ordinal) ? level.Path["Resources/".Length..] : level.Path;
            // A level that plays another level's course is accepted only while its own course is
            // listed as pending. Once that entry leaves the table, the level record must name its
            // own course.
            if (level.LevelTemplateRef.Path != own)
                Assert.True(pending.Any(p => p.IsMatch(own)), $"{level.Path} borrows {level.LevelTemplateRef} but {own} is not listed as still to be made");
        }
    }

    /// <summary>The table of content still to be made in docs/CONTENT.md, as path patterns.</summary>
    private Regex[] PendingContentPatterns()
    {
        // The docs folder is taken to be a sibling of the assets folder.
        var doc = File.ReadAllLines(Path.Combine(fixture.AssetsRoot, "..", "docs", "CONTENT.md"));
        var start = Array.FindIndex(doc, l => l.StartsWith("## Content still to be made", StringComparison.Ordinal));
        Assert.True(start >= 0, "docs/CONTENT.md lists the content still to be made");
        return doc.Skip(start + 1).TakeWhile(l => !l.StartsWith("## ", StringComparison.Ordinal))
            .Select(l => Regex.Match(l, @"^\| `([^`]+)`"))
            .Where(m => m.Success)
            .Select(m => new Regex("^" + Regex.Escape(m.Groups[1].Value).Replace(@"\*", "[^/]+") + "$"))
            .ToArray();
    }
}
