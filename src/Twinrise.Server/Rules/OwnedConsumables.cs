using System.Globalization;
using System.Text;
using Twinrise.Server.Storage;

namespace Twinrise.Server.Rules;

/// <summary>
/// The consumables an account owned when a match started, kept with the started match as "id:count,..." (empty for
/// none), and the check that a match took in no more of them than that.
/// </summary>
public static class OwnedConsumables
{
    public static string Format(IReadOnlyList<HoldingRow> owned)
    {
        var text = new StringBuilder();
        foreach (var holding in owned.Where(h => h.Amount > 0).OrderBy(h => h.ItemId))
        {
            if (text.Length > 0) text.Append(',');
            text.Append(CultureInfo.InvariantCulture, $"{holding.ItemId}:{holding.Amount}");
        }
        return text.ToString();
    }

    /// <summary>The counts per consumable id of a kept text; the server writes it, so a part it cannot read counts as nothing owned.</summary>
    public static Dictionary<int, long> Parse(string text)
    {
        var owned = new Dictionary<int, long>();
        foreach (var part in text.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            var pair = part.Split(':');
            if (pair.Length == 2 &&
                int.TryParse(pair[0], NumberStyles.None, CultureInfo.InvariantCulture, out var id) &&
                long.TryParse(pair[1], NumberStyles.None, CultureInfo.InvariantCulture, out var count))
            {
                owned[id] = count;
            }
        }
        return owned;
    }

    /// <summary>Why the consumables taken in (one entry per slot, so an id may repeat) exceed what was owned, or null when they do not.</summary>
    public static string? Shortfall(IReadOnlyList<int> takenIn, IReadOnlyDictionary<int, long> owned)
    {
        foreach (var group in takenIn.GroupBy(id => id).OrderBy(g => g.Key))
        {
            var had = owned.GetValueOrDefault(group.Key);
            var taken = group.Count();
            if (taken > had)
            {
                var times = taken == 1 ? "" : $" {taken} times";
                var count = had == 0 ? "none" : had.ToString(CultureInfo.InvariantCulture);
                return $"it takes consumable {group.Key} into the match{times}; the account owned {count} when the match started";
            }
        }
        return null;
    }
}
