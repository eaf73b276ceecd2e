using System.Text;

namespace Twinrise.Desktop.Text;

/// <summary>
/// How far each character moves the pen, as a share of the font size, read once from a reference rasterisation.
/// Measuring and drawing both use it, so a line the interface measured is drawn exactly that wide at any size.
/// </summary>
public sealed class GlyphAdvances
{
    private const int DirectRange = 0x500;
    private readonly float[] _direct = new float[DirectRange];
    private readonly Dictionary<int, float> _others = [];
    private readonly float _missing;

    /// <param name="advances">Advance per codepoint as a share of the font size.</param>
    /// <param name="missing">Advance of a character the font lacks (drawn as the font's replacement glyph).</param>
    public GlyphAdvances(IEnumerable<(int Codepoint, float Advance)> advances, float missing)
    {
        Array.Fill(_direct, float.NaN);
        foreach (var (codepoint, advance) in advances)
        {
            if (codepoint is >= 0 and < DirectRange) _direct[codepoint] = advance;
            else _others[codepoint] = advance;
        }
        _missing = missing;
    }

    public float Advance(int codepoint)
    {
        if (codepoint is >= 0 and < DirectRange)
        {
            var value = _direct[codepoint];
            return float.IsNaN(value) ? _missing : value;
        }
        return _others.TryGetValue(codepoint, out var other) ? other : _missing;
    }

    /// <summary>Width of a single line of text at the given size (line breaks are the layout's business).</summary>
    public float Measure(ReadOnlySpan<char> text, float fontSize)
    {
        var total = 0f;
        while (!text.IsEmpty)
        {
            Rune.DecodeFromUtf16(text, out var rune, out var used);
            total += Advance(rune.Value);
            text = text[used..];
        }
        return total * fontSize;
    }
}
