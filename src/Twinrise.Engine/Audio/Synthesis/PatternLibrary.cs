using System.Text;

namespace Twinrise.Engine.Audio.Synthesis;

/// <summary>
/// The sequencer's sections: a track's pattern may name patterns of the piece with <c>@name</c>, which stand for
/// their notes, so a song is written as its sections in order ("@verse @verse @chorus"). Sections may use other
/// sections; a section that ends up using itself is refused.
/// </summary>
internal static class PatternLibrary
{
    private const int MaxDepth = 16;

    public static string Expand(string pattern, IReadOnlyDictionary<string, string> patterns) => Expand(pattern, patterns, 0, "");

    private static string Expand(string pattern, IReadOnlyDictionary<string, string> patterns, int depth, string within)
    {
        if (!pattern.Contains('@')) return pattern;
        if (depth >= MaxDepth) throw new FormatException($"the pattern '{within}' uses itself, directly or through others");
        var result = new StringBuilder(pattern.Length * 4);
        var i = 0;
        while (i < pattern.Length)
        {
            var c = pattern[i];
            if (c != '@')
            {
                result.Append(c);
                i++;
                continue;
            }
            var end = i + 1;
            while (end < pattern.Length && (char.IsLetterOrDigit(pattern[end]) || pattern[end] is '_' or '-')) end++;
            var name = pattern[(i + 1)..end];
            if (name.Length == 0) throw new FormatException("'@' must be followed by the name of a pattern");
            if (!patterns.TryGetValue(name, out var section)) throw new FormatException($"the pattern '@{name}' is not among the piece's patterns");
            result.Append(' ').Append(Expand(section, patterns, depth + 1, name)).Append(' ');
            i = end;
        }
        return result.ToString();
    }
}
