using System.Text;

namespace Twinrise.Shared.Protocol;

/// <summary>One counter change of an event update: the event type's number and the value.</summary>
public readonly record struct EventCounter(int EventType, float Value);

/// <summary>
/// The text of "EventsUpdate.php": entries of type number, "|" and value, separated by tabs,
/// with no trailing tab.
/// </summary>
public static class EventUpdateText
{
    /// <summary>Largest number of entries one update may carry.</summary>
    public const int MaxEntries = 256;

    public static string Serialize(IEnumerable<EventCounter> counters)
    {
        var text = new StringBuilder();
        foreach (var counter in counters)
        {
            text.Append(WireFormat.Int(counter.EventType))
                .Append(ResponseFraming.FieldSeparator)
                .Append(WireFormat.EventValue(counter.Value))
                .Append(ResponseFraming.RowSeparator);
        }
        return text.ToString().TrimEnd();
    }

    /// <summary>
    /// Reads an update text strictly: every entry must be a type number and a finite value.
    /// Empty entries (two tabs in a row) are skipped, as white space around the text is.
    /// </summary>
    public static bool TryParse(string text, out IReadOnlyList<EventCounter> counters, out string error)
    {
        var list = new List<EventCounter>();
        counters = list;
        error = string.Empty;
        foreach (var entry in text.Trim().Split(ResponseFraming.RowSeparator))
        {
            if (entry.Length == 0)
            {
                continue;
            }
            var fields = entry.Split(ResponseFraming.FieldSeparator);
            if (fields.Length != 2 || !WireFormat.TryParseInt(fields[0], out var type) ||
                !WireFormat.TryParseFloat(fields[1], out var value))
            {
                error = "malformed event entry";
                return false;
            }
            if (list.Count == MaxEntries)
            {
                error = "too many event entries";
                return false;
            }
            list.Add(new EventCounter(type, value));
        }
        return true;
    }
}
