using System.Globalization;
using Twinrise.Engine.Rendering;
using Twinrise.Engine.Numerics;

namespace Twinrise.Engine.UI.Text;

/// <summary>
/// Turns a label's text into runs. Understood tags: &lt;b&gt;, &lt;i&gt;, &lt;color=#RRGGBB&gt; or
/// #RRGGBBAA (or a few colour names), &lt;size=N&gt; or N%, &lt;sprite=N&gt;, &lt;br&gt; and their closing tags;
/// tags nest. Anything else that looks like a tag (unknown names, bad values, a closing tag with nothing
/// open, a '&lt;' without '&gt;') is kept as visible text, so a typo shows instead of silently eating words.
/// A parser keeps its tag stacks between calls, so a label that owns one parses without allocating.
/// </summary>
public sealed class RichTextParser
{
    private readonly ParseState _state = new();

    /// <summary>Parses <paramref name="text"/> into <paramref name="runs"/> (cleared first); the runs index into the text.</summary>
    public void Parse(ReadOnlySpan<char> text, List<TextRun> runs, bool richText = true)
    {
        runs.Clear();
        var state = _state;
        state.Reset(runs);
        var runStart = 0;
        var i = 0;
        while (i < text.Length)
        {
            var c = text[i];
            if (c == '\n')
            {
                state.Flush(runStart, i);
                runs.Add(new TextRun(TextRunKind.LineBreak, i, 1, state.Style));
                runStart = ++i;
                continue;
            }
            if (richText && c == '<')
            {
                var after = text[(i + 1)..].IndexOf('>');
                var close = after < 0 ? -1 : i + 1 + after;
                if (close > i && state.TryApply(text.Slice(i + 1, close - i - 1), i, close + 1 - i, runStart))
                {
                    i = close + 1;
                    runStart = i;
                    continue;
                }
            }
            i++;
        }
        state.Flush(runStart, text.Length);
    }

    private sealed class ParseState
    {
        // Colours and sizes nest, so closing one restores the one outside it.
        private readonly Stack<Color> _colors = new();
        private readonly Stack<float> _sizes = new();
        private List<TextRun> _runs = [];
        private int _bold;
        private int _italic;

        public void Reset(List<TextRun> target)
        {
            _runs = target;
            _colors.Clear();
            _sizes.Clear();
            _bold = 0;
            _italic = 0;
        }

        public TextStyle Style => new(
            _bold > 0, _italic > 0, _colors.Count > 0, _colors.Count > 0 ? _colors.Peek() : Color.White, _sizes.Count > 0 ? _sizes.Peek() : 0f);

        public void Flush(int start, int end)
        {
            if (end > start) _runs.Add(new TextRun(TextRunKind.Text, start, end - start, Style));
        }

        /// <summary>Applies a tag if it is one we understand; the text before it is flushed in the old style first.</summary>
        public bool TryApply(ReadOnlySpan<char> tag, int tagStart, int tagLength, int runStart)
        {
            var closing = tag.Length > 0 && tag[0] == '/';
            var body = closing ? tag[1..] : tag;
            var equals = body.IndexOf('=');
            var name = (equals < 0 ? body : body[..equals]).Trim();
            var value = equals < 0 ? ReadOnlySpan<char>.Empty : Unquote(body[(equals + 1)..].Trim());

            if (closing)
            {
                if (equals >= 0) return false;
                if (Is(name, "b") && _bold > 0) { Flush(runStart, tagStart); _bold--; return true; }
                if (Is(name, "i") && _italic > 0) { Flush(runStart, tagStart); _italic--; return true; }
                if (Is(name, "color") && _colors.Count > 0) { Flush(runStart, tagStart); _colors.Pop(); return true; }
                if (Is(name, "size") && _sizes.Count > 0) { Flush(runStart, tagStart); _sizes.Pop(); return true; }
                return false;
            }
            if (Is(name, "b") && equals < 0) { Flush(runStart, tagStart); _bold++; return true; }
            if (Is(name, "i") && equals < 0) { Flush(runStart, tagStart); _italic++; return true; }
            if (Is(name, "br") && equals < 0)
            {
                Flush(runStart, tagStart);
                _runs.Add(new TextRun(TextRunKind.LineBreak, tagStart, tagLength, Style));
                return true;
            }
            if (Is(name, "color") && TryParseColor(value, out var color)) { Flush(runStart, tagStart); _colors.Push(color); return true; }
            if (Is(name, "size") && TryParseSize(value, out var size)) { Flush(runStart, tagStart); _sizes.Push(size); return true; }
            if (Is(name, "sprite") && int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var index))
            {
                Flush(runStart, tagStart);
                _runs.Add(new TextRun(TextRunKind.Sprite, tagStart, tagLength, Style, index));
                return true;
            }
            return false;
        }

        private bool TryParseSize(ReadOnlySpan<char> value, out float size)
        {
            size = 0f;
            var percent = value.Length > 0 && value[^1] == '%';
            if (percent) value = value[..^1];
            if (!float.TryParse(value, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var number) || number <= 0f) return false;
            // A percentage scales the size in force; a negative size is a factor of the label's own size.
            var outer = _sizes.Count > 0 ? _sizes.Peek() : -1f;
            size = percent ? outer * (number / 100f) : number;
            return true;
        }
    }

    private static bool Is(ReadOnlySpan<char> name, string expected) => name.Equals(expected, StringComparison.OrdinalIgnoreCase);

    private static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> value) =>
        value.Length >= 2 && (value[0] == '"' || value[0] == '\'') && value[^1] == value[0] ? value[1..^1] : value;

    private static bool TryParseColor(ReadOnlySpan<char> value, out Color color)
    {
        if (value.Length > 0 && value[0] == '#') return Color.TryParseHex(value, out color);
        color = value switch
        {
            _ when Is(value, "white") => Color.White,
            _ when Is(value, "black") => Color.Black,
            _ when Is(value, "red") => Color.Red,
            _ when Is(value, "green") => Color.Green,
            _ when Is(value, "blue") => Color.Blue,
            _ when Is(value, "yellow") => Color.Yellow,
            _ when Is(value, "orange") => Color.Orange,
            _ => default,
        };
        return color != default;
    }
}
