namespace Twinrise.Desktop.Commands;

/// <summary>The game's six languages by name (as the game's language setting spells them) and by their ISO code.</summary>
internal static class GameLanguages
{
    private static readonly (string Name, string Code)[] All =
    [
        ("English", "en"), ("Italian", "it"), ("Russian", "ru"), ("Spanish", "es"), ("German", "de"), ("French", "fr"),
    ];

    public static IEnumerable<string> Names => All.Select(l => l.Name);

    /// <summary>Accepts a name or a code in any letter case and gives the language's name.</summary>
    public static bool TryNormalize(string text, out string name)
    {
        foreach (var (n, code) in All)
        {
            if (string.Equals(text, n, StringComparison.OrdinalIgnoreCase) || string.Equals(text, code, StringComparison.OrdinalIgnoreCase))
            {
                name = n;
                return true;
            }
        }
        name = "";
        return false;
    }
}
