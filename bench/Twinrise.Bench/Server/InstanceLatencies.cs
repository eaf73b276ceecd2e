using System.Globalization;

namespace Twinrise.Bench.Server;

/// <summary>
/// The latency histograms the instances publish at "/metrics", summed over every instance: how many
/// requests and database units of work took longer than <see cref="SlowSeconds"/>. Read before and
/// after a phase, the difference says whether a slow answer was slow inside an instance (and there,
/// in the database or not) or on its way through nginx.
/// </summary>
internal sealed record InstanceLatencies(Dictionary<string, (double Count, double Fast)> Series)
{
    public const double SlowSeconds = 0.1;
    private static readonly string FastBucket = "le=\"" + SlowSeconds.ToString(CultureInfo.InvariantCulture) + "\"";

    public static async Task<InstanceLatencies> TakeAsync(HttpClient http, IEnumerable<Uri> instances)
    {
        var series = new Dictionary<string, (double Count, double Fast)>(StringComparer.Ordinal);
        foreach (var instance in instances)
        {
            var text = await http.GetStringAsync(new Uri(instance, "metrics"));
            foreach (var line in text.Split('\n'))
            {
                if (Parse(line) is not { } sample)
                {
                    continue;
                }
                var (count, fast) = series.GetValueOrDefault(sample.Name);
                series[sample.Name] = sample.IsCount ? (count + sample.Value, fast) : (count, fast + sample.Value);
            }
        }
        return new InstanceLatencies(series);
    }

    /// <summary>A histogram's total count, or its count of observations up to <see cref="SlowSeconds"/>, by metric and labels.</summary>
    private static (string Name, bool IsCount, double Value)? Parse(string line)
    {
        var space = line.LastIndexOf(' ');
        if (!line.StartsWith("twinrise_", StringComparison.Ordinal) || space < 0 ||
            !double.TryParse(line[(space + 1)..], NumberStyles.Float, CultureInfo.InvariantCulture, out var value))
        {
            return null;
        }
        var key = line[..space];
        if (key.Contains("_seconds_count", StringComparison.Ordinal))
        {
            return (key.Replace("_seconds_count", "", StringComparison.Ordinal), true, value);
        }
        if (key.Contains("_seconds_bucket", StringComparison.Ordinal) && key.Contains(FastBucket, StringComparison.Ordinal))
        {
            var name = key.Replace("_seconds_bucket", "", StringComparison.Ordinal).Replace("," + FastBucket, "", StringComparison.Ordinal)
                .Replace(FastBucket, "", StringComparison.Ordinal).Replace("{}", "", StringComparison.Ordinal);
            return (name, false, value);
        }
        return null;
    }

    /// <summary>The series that had slow observations since <paramref name="before"/>, with how many of how many.</summary>
    public string SlowSince(InstanceLatencies before)
    {
        var slow = Series.Select(p =>
            {
                var (count, fast) = before.Series.GetValueOrDefault(p.Key);
                return (Name: p.Key, Count: p.Value.Count - count, Slow: p.Value.Count - count - (p.Value.Fast - fast));
            })
            .Where(s => s.Count > 0).OrderBy(s => s.Name, StringComparer.Ordinal);
        return $"inside the instances, over {SlowSeconds * 1000:F0} ms: " +
               string.Join(", ", slow.Select(s => $"{s.Name.Replace("twinrise_", "", StringComparison.Ordinal)} {s.Slow:F0} of {s.Count:F0}"));
    }
}
