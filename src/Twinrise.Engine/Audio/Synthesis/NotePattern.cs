using System.Globalization;

namespace Twinrise.Engine.Audio.Synthesis;

/// <summary>One event of a pattern: notes (MIDI numbers; empty for a rest) starting at a beat.</summary>
public readonly record struct PatternNote(double StartBeat, double Beats, int[] Notes, double Velocity)
{
    public bool IsRest => Notes.Length == 0;
}

/// <summary>
/// The compact note text of a track. Tokens are separated by spaces:
/// <list type="bullet">
/// <item><c>C4</c>, <c>F#3</c>, <c>Bb5</c>: a note (C4 is middle C); <c>C4:2</c> lasts two beats, <c>E5:1/2</c> half a beat;
/// a token without a length keeps the last length given (one beat at first);</item>
/// <item><c>C4+E4+G4:4</c>: a chord; <c>r</c> or <c>r:2</c>: a rest;</item>
/// <item><c>x</c>: a hit at the instrument's own pitch, <c>o</c>: a soft hit (drums);</item>
/// <item><c>( ... )x4</c>: the group four times; <c>|</c>: a bar line, for reading only.</item>
/// </list>
/// </summary>
public static class NotePattern
{
    public const int HitNote = -1;

    private static readonly int[] NoNotes = [];

    public static List<PatternNote> Parse(string pattern, out double totalBeats)
    {
        ArgumentNullException.ThrowIfNull(pattern);
        var tokens = pattern.Replace("(", " ( ").Replace(")", " )").Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        var notes = new List<PatternNote>();
        var index = 0;
        var beat = 0.0;
        var length = 1.0;
        ParseGroup(tokens, ref index, notes, ref beat, ref length, nested: false);
        totalBeats = beat;
        return notes;
    }

    private static void ParseGroup(string[] tokens, ref int index, List<PatternNote> notes, ref double beat, ref double length, bool nested)
    {
        while (index < tokens.Length)
        {
            var token = tokens[index++];
            if (token == "|") continue;
            if (token == "(")
            {
                var groupStart = notes.Count;
                var beatStart = beat;
                ParseGroup(tokens, ref index, notes, ref beat, ref length, nested: true);
                var repeats = ParseRepeat(tokens[index - 1]);
                var groupEnd = notes.Count;
                var groupBeats = beat - beatStart;
                for (var r = 1; r < repeats; r++)
                {
                    for (var i = groupStart; i < groupEnd; i++)
                        notes.Add(notes[i] with { StartBeat = notes[i].StartBeat + groupBeats * r });
                }
                beat = beatStart + groupBeats * repeats;
                continue;
            }
            if (token.StartsWith(')'))
            {
                if (!nested) throw new FormatException($"'{token}' closes a group that was never opened.");
                return;
            }
            var (body, beats) = SplitLength(token, ref length);
            var (noteNumbers, velocity) = body switch
            {
                "r" => (NoNotes, 0.0),
                "x" => ([HitNote], 1.0),
                "o" => ([HitNote], 0.5),
                _ => (body.Split('+').Select(ParseNote).ToArray(), 1.0),
            };
            notes.Add(new PatternNote(beat, beats, noteNumbers, velocity));
            beat += beats;
        }
        if (nested) throw new FormatException("A group '(' is never closed.");
    }

    private static int ParseRepeat(string closing)
    {
        if (closing == ")") return 1;
        if (closing.Length > 2 && closing[1] == 'x' && int.TryParse(closing.AsSpan(2), NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n is > 0 and <= 1000)
            return n;
        throw new FormatException($"'{closing}' is not a group end such as ')' or ')x4'.");
    }

    private static (string Body, double Beats) SplitLength(string token, ref double length)
    {
        var colon = token.IndexOf(':');
        if (colon < 0) return (token, length);
        var text = token[(colon + 1)..];
        var slash = text.IndexOf('/');
        double beats;
        bool ok;
        if (slash < 0)
        {
            ok = double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out beats);
        }
        else
        {
            ok = double.TryParse(text[..slash], NumberStyles.Float, CultureInfo.InvariantCulture, out var a)
                 & double.TryParse(text[(slash + 1)..], NumberStyles.Float, CultureInfo.InvariantCulture, out var b) && b != 0;
            beats = ok ? a / b : 0;
        }
        if (!ok || !double.IsFinite(beats) || beats <= 0 || beats > 1024) throw new FormatException($"'{token}' has no valid length in beats.");
        length = beats;
        return (token[..colon], beats);
    }

    /// <summary>MIDI note number of a name such as "C4" (60), "A4" (69), "F#3" or "Bb5".</summary>
    public static int ParseNote(string name)
    {
        if (name.Length < 2) throw new FormatException($"'{name}' is not a note.");
        var semitone = char.ToUpperInvariant(name[0]) switch
        {
            'C' => 0, 'D' => 2, 'E' => 4, 'F' => 5, 'G' => 7, 'A' => 9, 'B' => 11,
            _ => throw new FormatException($"'{name}' is not a note."),
        };
        var i = 1;
        if (name[i] == '#') { semitone++; i++; }
        else if (name[i] == 'b') { semitone--; i++; }
        if (!int.TryParse(name.AsSpan(i), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var octave) || octave is < -1 or > 9)
            throw new FormatException($"'{name}' has no valid octave.");
        return (octave + 1) * 12 + semitone;
    }

    public static double Frequency(int midiNote) => 440 * Math.Pow(2, (midiNote - 69) / 12.0);
}
