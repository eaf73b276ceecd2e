/*
 * Checks how FontLocator picks its font files: a configured path first, then fontconfig's answer,
 * then the built-in font. The Locator helper gives it a fake fontconfig query and a fake existence
 * check, so results don't depend on the fonts installed here. Each test calls Locate once per case
 * and reads the chosen files and the warning together.
 */
using Twinrise.Desktop.Text;

namespace Twinrise.Desktop.Tests.Text;

public class FontLocatorTests
{
    private const string Regular = "/fonts/DejaVuSans.ttf";
    private const string Bold = "/fonts/DejaVuSans-Bold.ttf";

    /// <summary>
    /// Only the paths in existing count as present; with none passed, every file is missing.
    /// </summary>
    private static FontLocator Locator(Func<string, string?> fcMatch, params string[] existing) =>
        new(fcMatch, path => existing.Contains(path));

    /// <summary>
    /// Italic patterns fall through to the regular file, which is why the first test expects no own
    /// italic face.
    /// </summary>
    private static string? DejaVu(string pattern) => pattern switch
    {
        FontLocator.DefaultFamily => Regular,
        _ when pattern.EndsWith("style=Bold", StringComparison.Ordinal) => Bold,
        _ => Regular,
    };

    [Fact]
    public void Fontconfigs_DejaVu_sans_is_used_with_its_own_bold_face()
    {
        var search = Locator(DejaVu, Regular, Bold).Locate(null);

        Assert.Null(search.Warning);
        Assert.Equal(Regular, search.Files.Regular);
        Assert.Equal(Bold, search.Files.For(FontStyle.Bold));
        Assert.True(search.Files.HasOwnFace(FontStyle.Bold));
        Assert.False(search.Files.HasOwnFace(FontStyle.Italic));
    }

    [Fact]
    public void A_named_font_file_wins()
    {
        var search = Locator(DejaVu, Regular, "/home/me/Comic.ttf").Locate("/home/me/Comic.ttf");

        Assert.Null(search.Warning);
        Assert.Equal("/home/me/Comic.ttf", search.Files.Regular);
        Assert.Equal("/home/me/Comic.ttf", search.Files.For(FontStyle.BoldItalic));
    }

    /// <summary>
    /// The first path doesn't exist; the second does, so it must be refused for another reason than
    /// absence.
    /// </summary>
    [Theory]
    [InlineData("/nowhere/missing.ttf")]
    [InlineData("/fonts/readme.txt")]
    public void A_bad_named_file_falls_back_to_fontconfig_with_one_warning(string configured)
    {
        var search = Locator(DejaVu, Regular, "/fonts/readme.txt").Locate(configured);

        Assert.Equal(Regular, search.Files.Regular);
        Assert.Contains(configured, search.Warning);
        Assert.Contains(Regular, search.Warning);
    }

    [Fact]
    public void Without_fontconfig_the_built_in_font_is_used_with_one_warning()
    {
        var search = Locator(_ => null).Locate(null);

        Assert.Same(FontFiles.BuiltIn, search.Files);
        Assert.Contains("built-in font", search.Warning);
    }

    [Fact]
    public void A_fontconfig_answer_naming_a_missing_or_unloadable_file_counts_as_none()
    {
        Assert.Same(FontFiles.BuiltIn, Locator(_ => "/fonts/gone.ttf").Locate(null).Files);
        // Here the file exists, so the refusal comes from its kind, not from a failed lookup.
        Assert.Same(FontFiles.BuiltIn, Locator(_ => "/fonts/bitmap.pcf.gz", "/fonts/bitmap.pcf.gz").Locate(null).Files);
    }

    [Fact]
    public void Both_problems_are_told_in_the_same_warning()
    {
        var search = Locator(_ => null).Locate("/nowhere/missing.ttf");

        Assert.Same(FontFiles.BuiltIn, search.Files);
        Assert.Contains("/nowhere/missing.ttf", search.Warning);
        Assert.Contains("fontconfig", search.Warning);
    }
}
