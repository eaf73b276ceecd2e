using System.Diagnostics;

namespace Twinrise.Desktop.Text;

public enum FontStyle { Regular, Bold, Italic, BoldItalic }

/// <summary>The font files found for each style; null means Raylib's built-in font.</summary>
public sealed record FontFiles(string? Regular, string? Bold, string? Italic, string? BoldItalic)
{
    public static readonly FontFiles BuiltIn = new(null, null, null, null);

    public string? For(FontStyle style) => style switch
    {
        FontStyle.Bold => Bold ?? Regular,
        FontStyle.Italic => Italic ?? Regular,
        FontStyle.BoldItalic => BoldItalic ?? Bold ?? Italic ?? Regular,
        _ => Regular,
    };

    /// <summary>Whether the style has a face of its own (otherwise the host thickens or slants the regular one).</summary>
    public bool HasOwnFace(FontStyle style) => style == FontStyle.Regular || For(style) != Regular;
}

/// <summary>The outcome of a font search: the files, and the one warning to log when the search fell short.</summary>
public sealed record FontSearch(FontFiles Files, string? Warning);

/// <summary>
/// Finds the TrueType fonts for the game's texts: a file the player named, else DejaVu Sans through fontconfig,
/// else nothing (the host then uses Raylib's built-in font, which lacks Cyrillic and accents).
/// </summary>
public sealed class FontLocator(Func<string, string?> fontconfigMatch, Func<string, bool> fileExists)
{
    public const string DefaultFamily = "DejaVu Sans";

    /// <summary>The environment variable that can name a font file, for players who cannot pass options.</summary>
    public const string FontVariable = "TWINRISE_FONT";

    private static readonly string[] Loadable = [".ttf", ".otf"];

    /// <summary>A locator that asks the real fc-match and the real file system.</summary>
    public static FontLocator System() => new(RunFcMatch, File.Exists);

    public FontSearch Locate(string? configuredFile)
    {
        string? problem = null;
        if (!string.IsNullOrWhiteSpace(configuredFile))
        {
            if (IsLoadable(configuredFile)) return new FontSearch(new FontFiles(Path.GetFullPath(configuredFile), null, null, null), null);
            problem = $"Font file '{configuredFile}' is missing or not a .ttf/.otf font";
        }

        var regular = Match(DefaultFamily);
        if (regular is not null)
        {
            var files = new FontFiles(regular, Match($"{DefaultFamily}:style=Bold"), Match($"{DefaultFamily}:style=Oblique"), Match($"{DefaultFamily}:style=Bold Oblique"));
            return new FontSearch(files, problem is null ? null : $"{problem}; using {regular} instead.");
        }
        problem = problem is null ? $"No {DefaultFamily} font found through fontconfig" : $"{problem}, and no {DefaultFamily} font was found through fontconfig";
        return new FontSearch(FontFiles.BuiltIn, $"{problem}; texts use the built-in font, without accents or Cyrillic.");
    }

    private string? Match(string pattern)
    {
        var file = fontconfigMatch(pattern)?.Trim();
        return file is { Length: > 0 } && IsLoadable(file) ? file : null;
    }

    private bool IsLoadable(string file) =>
        Loadable.Contains(Path.GetExtension(file), StringComparer.OrdinalIgnoreCase) && fileExists(file);

    /// <summary>Runs <c>fc-match -f '%{file}' PATTERN</c>; null when fontconfig is not installed or fails.</summary>
    public static string? RunFcMatch(string pattern)
    {
        try
        {
            var start = new ProcessStartInfo("fc-match") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            start.ArgumentList.Add("-f");
            start.ArgumentList.Add("%{file}");
            start.ArgumentList.Add(pattern);
            using var process = Process.Start(start);
            if (process is null) return null;
            var output = process.StandardOutput.ReadToEnd();
            if (!process.WaitForExit(5000)) { process.Kill(); return null; }
            return process.ExitCode == 0 ? output : null;
        }
        catch (Exception exception) when (exception is global::System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null;
        }
    }
}
