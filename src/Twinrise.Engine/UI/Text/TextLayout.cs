namespace Twinrise.Engine.UI.Text;

/// <summary>
/// One placed stretch of a line: text (<see cref="Start"/>, <see cref="Length"/> into the source) or an
/// inline sprite (<see cref="SpriteIndex"/> of the sheet). <see cref="X"/> is measured from the line's start.
/// </summary>
public readonly record struct TextPiece(int Start, int Length, float X, float Width, float Height, float Size, TextStyle Style, int SpriteIndex, bool IsSpace)
{
    public bool IsSprite => SpriteIndex >= 0;
}

/// <summary>A laid-out line: its pieces, its width without trailing spaces, its height and its top below the text's top.</summary>
public readonly record struct TextLine(int FirstPiece, int PieceCount, float Width, float Height, float Top);

/// <summary>How to lay out: the base font, whether and where to wrap, and the line spacing factor.</summary>
public readonly record struct TextLayoutSettings(string? Font, float FontSize, bool Wrap, float MaxWidth, float LineSpacing = 1f);

/// <summary>
/// Breaks parsed runs into lines. Lines break at line breaks and, when wrapping, at spaces; a word that is
/// wider than the whole line is broken between characters. Inline sprites count as characters of the word
/// they touch, so "120&lt;sprite=3&gt;" never splits from its number. Buffers are reused between builds.
/// </summary>
public sealed class TextLayout
{
    private readonly List<TextPiece> _pieces = [];
    private readonly List<TextLine> _lines = [];

    private ReadOnlyMemory<char> _text;
    private ITextMeasurer _measurer = HeadlessTextMeasurer.Instance;
    private InlineSpriteSheet? _sheet;
    private TextLayoutSettings _settings;
    private int _lineStart;
    private int _wordStart;
    private float _x;
    private float _lineWidth;
    private float _lineHeight;
    private float _wordWidth;
    private float _top;
    private bool _lineFromWrap;

    public IReadOnlyList<TextPiece> Pieces => _pieces;
    public IReadOnlyList<TextLine> Lines => _lines;

    /// <summary>The widest line.</summary>
    public float Width { get; private set; }

    /// <summary>From the top of the first line to the bottom of the last.</summary>
    public float Height { get; private set; }

    /// <summary>The width (axis 0) or the height (axis 1).</summary>
    public float Size(int axis) => axis == 0 ? Width : Height;

    public void Build(string text, IReadOnlyList<TextRun> runs, in TextLayoutSettings settings, ITextMeasurer measurer, InlineSpriteSheet? sheet) =>
        Build(text.AsMemory(), runs, settings, measurer, sheet);

    /// <summary>Lays out text held in a buffer of the caller's; the layout reads it only while it builds.</summary>
    public void Build(ReadOnlyMemory<char> text, IReadOnlyList<TextRun> runs, in TextLayoutSettings settings, ITextMeasurer measurer, InlineSpriteSheet? sheet)
    {
        _pieces.Clear();
        _lines.Clear();
        _text = text;
        _settings = settings;
        _measurer = measurer;
        _sheet = sheet;
        _lineStart = _wordStart = 0;
        _x = _lineWidth = _lineHeight = _wordWidth = _top = 0f;
        _lineFromWrap = false;
        Width = Height = 0f;

        for (var r = 0; r < runs.Count; r++)
        {
            var run = runs[r];
            switch (run.Kind)
            {
                case TextRunKind.LineBreak:
                    FlushWord();
                    EndLine(_pieces.Count, byWrap: false);
                    break;
                case TextRunKind.Sprite when sheet is not null && sheet.Has(run.SpriteIndex):
                    AddSprite(run);
                    break;
                default:
                    // An inline sprite the sheet does not have shows its tag, like any other broken tag.
                    AddText(run);
                    break;
            }
        }
        FlushWord();
        if (_pieces.Count > _lineStart || _lines.Count > 0 && runs.Count > 0 && runs[^1].Kind == TextRunKind.LineBreak)
            EndLine(_pieces.Count, byWrap: false);
        Height = _lines.Count == 0 ? 0f : _lines[^1].Top + _lines[^1].Height;
    }

    private bool Wraps => _settings.Wrap && _settings.MaxWidth > 0f && float.IsFinite(_settings.MaxWidth);

    private TextFormat Format(TextStyle style) => new(_settings.Font, style.SizeOr(_settings.FontSize), style.Bold, style.Italic);

    private void AddSprite(TextRun run)
    {
        var size = run.Style.SizeOr(_settings.FontSize);
        var width = size * _sheet!.Aspect(run.SpriteIndex);
        AddToWord(new TextPiece(run.Start, run.Length, _wordWidth, width, _measurer.LineHeight(Format(run.Style)), size, run.Style, run.SpriteIndex, false));
    }

    private void AddText(TextRun run)
    {
        var format = Format(run.Style);
        var height = _measurer.LineHeight(format);
        var end = run.Start + run.Length;
        var i = run.Start;
        while (i < end)
        {
            var source = _text.Span;
            var space = source[i] == ' ';
            var j = i + 1;
            while (j < end && (source[j] == ' ') == space) j++;
            var width = _measurer.MeasureWidth(source.Slice(i, j - i), format);
            var piece = new TextPiece(i, j - i, 0f, width, height, format.Size, run.Style, -1, space);
            if (space) AddSpace(piece);
            else AddToWord(piece with { X = _wordWidth });
            i = j;
        }
    }

    private void AddToWord(TextPiece piece)
    {
        _pieces.Add(piece);
        _wordWidth += piece.Width;
    }

    private void AddSpace(TextPiece piece)
    {
        FlushWord();
        // Spaces where a wrapped line begins would push it off its alignment; they vanish, as in any editor.
        if (_x == 0f && _lineFromWrap) return;
        _pieces.Add(piece with { X = _x });
        _wordStart = _pieces.Count;
        _x += piece.Width;
        _lineHeight = MathF.Max(_lineHeight, piece.Height);
    }

    private void FlushWord()
    {
        if (_wordStart == _pieces.Count) return;
        var max = _settings.MaxWidth;
        if (Wraps && _x > 0f && _x + _wordWidth > max) EndLine(_wordStart, byWrap: true);
        if (Wraps && _wordWidth > max) BreakLongWord(max);
        for (var i = _wordStart; i < _pieces.Count; i++)
        {
            var piece = _pieces[i];
            _pieces[i] = piece with { X = _x + piece.X };
            _lineHeight = MathF.Max(_lineHeight, piece.Height);
        }
        _x += _wordWidth;
        _lineWidth = _x;
        _wordStart = _pieces.Count;
        _wordWidth = 0f;
    }

    /// <summary>Splits the pending word between characters so that every line but its last is full.</summary>
    private void BreakLongWord(float max)
    {
        var used = 0f;
        for (var i = _wordStart; i < _pieces.Count; i++)
        {
            var piece = _pieces[i];
            if (used + piece.Width <= max || used == 0f && piece.IsSprite)
            {
                _pieces[i] = piece with { X = used };
                used += piece.Width;
                continue;
            }
            if (piece.IsSprite || used > 0f && FittingChars(piece, max - used) == 0)
            {
                CloseWordLine(i, used);
                used = 0f;
                i--;
                continue;
            }
            var fit = Math.Max(1, FittingChars(piece, max - used));
            var format = Format(piece.Style);
            var headWidth = _measurer.MeasureWidth(_text.Span.Slice(piece.Start, fit), format);
            if (fit >= piece.Length)
            {
                _pieces[i] = piece with { X = used };
                used += piece.Width;
                continue;
            }
            var tail = piece with { Start = piece.Start + fit, Length = piece.Length - fit, X = 0f, Width = _measurer.MeasureWidth(_text.Span.Slice(piece.Start + fit, piece.Length - fit), format) };
            _pieces[i] = piece with { Length = fit, X = used, Width = headWidth };
            _pieces.Insert(i + 1, tail);
            CloseWordLine(i + 1, used + headWidth);
            used = 0f;
        }
        _wordWidth = used;
    }

    /// <summary>Ends a line inside a long word: the pieces before <paramref name="splitAt"/> stay on it.</summary>
    private void CloseWordLine(int splitAt, float width)
    {
        for (var k = _wordStart; k < splitAt; k++) _lineHeight = MathF.Max(_lineHeight, _pieces[k].Height);
        _lineWidth = width;
        EndLine(splitAt, byWrap: true);
        _wordStart = splitAt;
    }

    private int FittingChars(TextPiece piece, float room)
    {
        var format = Format(piece.Style);
        var count = 0;
        while (count < piece.Length && _measurer.MeasureWidth(_text.Span.Slice(piece.Start, count + 1), format) <= room) count++;
        return count;
    }

    private void EndLine(int upTo, bool byWrap)
    {
        var height = _lineHeight > 0f ? _lineHeight : _measurer.LineHeight(Format(default));
        _lines.Add(new TextLine(_lineStart, upTo - _lineStart, _lineWidth, height, _top));
        Width = MathF.Max(Width, _lineWidth);
        _top += height * _settings.LineSpacing;
        _lineStart = upTo;
        _x = _lineWidth = _lineHeight = 0f;
        _lineFromWrap = byWrap;
    }
}
