using System.Globalization;
using Twinrise.Game.Data;
using Twinrise.Game.Match;

namespace Twinrise.Desktop.Commands;

/// <summary>
/// Reads the levels and seeds a <c>sim</c> batch plays: a comma list whose items are single values or inclusive
/// ranges ("101-108", "1-3,7"). A level item is an asset path or a database id; a range of ids takes the playable
/// levels of the catalog whose ids lie in it.
/// </summary>
internal static class SimSelection
{
    /// <summary>More runs than this in one command is a typing slip, not a batch.</summary>
    public const int MaxRuns = 100_000;

    public static bool TryReadSeeds(string text, out List<int> seeds, out string problem)
    {
        seeds = [];
        foreach (var item in Items(text))
        {
            if (!TryRange(item, out var first, out var last))
            {
                problem = $"'{item}' is not a seed or a range of seeds (like 1-3)";
                return false;
            }
            if ((long)last - first + 1 > MaxRuns - seeds.Count)
            {
                problem = $"more than {MaxRuns} seeds";
                return false;
            }
            for (long seed = first; seed <= last; seed++) seeds.Add((int)seed);
        }
        problem = seeds.Count == 0 ? "no seed given" : "";
        return seeds.Count > 0;
    }

    public static bool TryReadLevels(GameCatalog catalog, string text, out List<LevelData> levels, out string problem)
    {
        levels = [];
        foreach (var item in Items(text))
        {
            if (LooksLikeRange(item) && TryRange(item, out var first, out var last))
            {
                var inRange = catalog.Levels.Where(l => l.DatabaseId >= first && l.DatabaseId <= last && Playable(catalog, l))
                    .OrderBy(l => l.DatabaseId).ToList();
                if (inRange.Count == 0)
                {
                    problem = $"no playable level has an id from {first} to {last}. Run 'twinrise levels' to list the playable levels";
                    return false;
                }
                levels.AddRange(inRange);
                continue;
            }
            var level = LevelSession.Find(catalog, item);
            if (level is null)
            {
                problem = $"no level '{item}'. Run 'twinrise levels' to list the playable levels";
                return false;
            }
            if (!Playable(catalog, level))
            {
                problem = $"level '{item}' has no course yet ({level.LevelTemplateRef})";
                return false;
            }
            levels.Add(level);
        }
        problem = levels.Count == 0 ? "no level given" : "";
        return levels.Count > 0;
    }

    private static bool Playable(GameCatalog catalog, LevelData level) =>
        level.LevelTemplateRef.IsSet && catalog.Assets.ContentExists(level.LevelTemplateRef);

    private static IEnumerable<string> Items(string text) =>
        text.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);

    /// <summary>Two whole numbers joined by a hyphen; anything else (an asset path) is one item.</summary>
    public static bool LooksLikeRange(string item)
    {
        var dash = item.IndexOf('-', 1);
        return dash > 0 && item[..dash].All(char.IsAsciiDigit) && item[(dash + 1)..].All(char.IsAsciiDigit) && dash < item.Length - 1;
    }

    private static bool TryRange(string item, out int first, out int last)
    {
        var dash = item.IndexOf('-', 1);
        if (dash < 0) return TryNumber(item, out first) & TryNumber(item, out last);
        last = 0;
        return TryNumber(item[..dash], out first) && TryNumber(item[(dash + 1)..], out last) && first <= last;
    }

    private static bool TryNumber(string text, out int value) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);
}
