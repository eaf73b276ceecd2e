using System.Numerics;
using Twinrise.Engine.Rendering;
using Twinrise.Engine.UI.Layout;
using Twinrise.Engine.UI.Text;
using Twinrise.Engine.Numerics;

namespace Twinrise.Engine.UI.Graphics;

/// <summary>
/// Rich text on the element's rectangle: bold, italic, colour and size tags, inline sprites from a named
/// sheet, line breaks, alignment and word wrapping. The text is parsed once per change and laid out again
/// only when the text, the width or the font change, so a label that stays the same costs nothing per frame.
/// </summary>
public sealed class Label : Graphic, ILayoutSource
{
    private readonly RichTextParser _parser = new();
    private readonly List<TextRun> _runs = [];
    // Drawing, height questions from layout groups and the unwrapped width each keep their own layout,
    // so a group asking at one width never makes the drawn layout at another width rebuild every frame.
    private readonly LayoutCache _fitted = new();
    private readonly LayoutCache _measured = new();
    private readonly LayoutCache _unwrapped = new();
    // The characters live in a buffer of the label's own, so a text that changes every frame (a clock) is written
    // in place (SetText) instead of making a new string each time; Text makes the string only when asked.
    private char[] _chars = [];
    private int _length;
    private string? _text = "";
    private int _version;
    private int _parsedVersion = -1;
    private float _fontSize = 36f;
    private string? _font;
    private bool _wrap = true;
    private bool _richText = true;
    private float _lineSpacing = 1f;
    private string? _spriteSheet;

    public string Text
    {
        get => _text ??= new string(_chars, 0, _length);
        set
        {
            value ??= "";
            if (!Store(value)) return;
            _text = value;
        }
    }

    /// <summary>Sets the text from characters without making a string: the label copies them into its own buffer.</summary>
    public void SetText(ReadOnlySpan<char> value)
    {
        if (Store(value)) _text = null;
    }

    private ReadOnlySpan<char> Chars => _chars.AsSpan(0, _length);

    /// <summary>Copies a new text into the buffer; false when it is the text already shown.</summary>
    private bool Store(ReadOnlySpan<char> value)
    {
        if (value.SequenceEqual(Chars)) return false;
        if (_chars.Length < value.Length) _chars = new char[Math.Max(value.Length, _chars.Length * 2)];
        value.CopyTo(_chars);
        _length = value.Length;
        _version++;
        return true;
    }

    /// <summary>The line height of untagged text, in canvas units.</summary>
    public float FontSize { get => _fontSize; set => SetLayoutValue(ref _fontSize, MathF.Max(0f, value)); }

    /// <summary>The font's name for the host; null is the game's default font.</summary>
    public string? Font { get => _font; set { if (_font != value) { _font = value; _version++; } } }

    public bool Wrap { get => _wrap; set { if (_wrap != value) { _wrap = value; _version++; } } }

    /// <summary>When false, tags are shown as they are written.</summary>
    public bool RichText { get => _richText; set { if (_richText != value) { _richText = value; _version++; } } }

    /// <summary>Distance between line tops as a factor of the line height.</summary>
    public float LineSpacing { get => _lineSpacing; set => SetLayoutValue(ref _lineSpacing, value); }

    public UiAlignment Alignment { get; set; } = UiAlignment.UpperLeft;

    /// <summary>The sheet that &lt;sprite=N&gt; draws from; null uses the interface's default sheet.</summary>
    public string? SpriteSheet { get => _spriteSheet; set { if (_spriteSheet != value) { _spriteSheet = value; _version++; } } }

    /// <summary>The parsed runs of the current text.</summary>
    public IReadOnlyList<TextRun> Runs
    {
        get
        {
            EnsureParsed();
            return _runs;
        }
    }

    /// <summary>The lines as drawn on the element's current width.</summary>
    public TextLayout Layout => LayoutFor(Wrap ? RectTransform.Rect.Width : float.PositiveInfinity, _fitted);

    public float PreferredSize(int axis, float width) =>
        axis == 0 || !Wrap ? LayoutFor(float.PositiveInfinity, _unwrapped).Size(axis) : LayoutFor(width, _measured).Height;

    internal override void Draw(IDrawList drawList, in Matrix3x2 toScreen)
    {
        var baseColor = DisplayColor;
        if (baseColor.A <= 0f || _length == 0) return;
        var rect = RectTransform.Rect;
        var layout = Layout;
        var sheet = Sheet();
        var top = rect.YMax - (rect.Height - layout.Height) * Alignment.FromTop();
        var alpha = RectTransform.EffectiveAlpha;
        var lines = layout.Lines;
        var pieces = layout.Pieces;
        for (var l = 0; l < lines.Count; l++)
        {
            var line = lines[l];
            var left = rect.XMin + (rect.Width - line.Width) * Alignment.Horizontal();
            var lineTop = top - line.Top;
            // Neighbouring stretches of one run (words and the spaces between them) go out as one command.
            var pending = -1;
            var pendingEnd = 0;
            for (var p = line.FirstPiece; p < line.FirstPiece + line.PieceCount; p++)
            {
                var piece = pieces[p];
                if (pending >= 0 && !piece.IsSprite && piece.Style == pieces[pending].Style && piece.Start == pendingEnd)
                {
                    pendingEnd = piece.Start + piece.Length;
                    continue;
                }
                if (pending >= 0) DrawRun(drawList, toScreen, pieces[pending], pendingEnd, left, lineTop, line.Height, baseColor, alpha);
                pending = -1;
                if (piece.IsSprite)
                {
                    DrawSprite(drawList, toScreen, sheet!, piece, left, lineTop, line.Height, baseColor);
                    continue;
                }
                if (piece.IsSpace) continue;
                pending = p;
                pendingEnd = piece.Start + piece.Length;
            }
            if (pending >= 0) DrawRun(drawList, toScreen, pieces[pending], pendingEnd, left, lineTop, line.Height, baseColor, alpha);
        }
    }

    private void DrawRun(IDrawList drawList, in Matrix3x2 toScreen, TextPiece first, int end, float left, float lineTop, float lineHeight, Color baseColor, float alpha)
    {
        var color = baseColor;
        if (first.Style.HasColor)
        {
            color = first.Style.Color * StateTint;
            color = color with { A = color.A * alpha };
        }
        drawList.DrawText(new TextCommand
        {
            Text = _chars.AsMemory(first.Start, end - first.Start),
            // Smaller runs sit on the line's bottom, roughly where a shared baseline would put them.
            Position = new Vector2(left + first.X, lineTop - (lineHeight - first.Height)),
            FontSize = first.Size,
            Transform = toScreen,
            Color = color,
            Bold = first.Style.Bold,
            Italic = first.Style.Italic,
        });
    }

    private static void DrawSprite(IDrawList drawList, in Matrix3x2 toScreen, InlineSpriteSheet sheet, TextPiece piece, float left, float lineTop, float lineHeight, Color baseColor)
    {
        var pieceTop = lineTop - (lineHeight - piece.Height);
        drawList.DrawImage(new ImageCommand
        {
            Sprite = sheet.SpriteName(piece.SpriteIndex),
            Rect = new ScreenRect(left + piece.X, pieceTop - piece.Size, piece.Width, piece.Size),
            Transform = toScreen,
            // Inline pictures keep their own colours; only the label's fading reaches them.
            Color = Numerics.Color.White with { A = baseColor.A },
        });
    }

    private TextLayout LayoutFor(float width, LayoutCache cache)
    {
        EnsureParsed();
        var measurer = Ui?.TextMeasurer ?? HeadlessTextMeasurer.Instance;
        var sheet = Sheet();
        if (float.IsPositiveInfinity(width)) cache = _unwrapped;
        if (cache.Version != _version || cache.Width != width || !ReferenceEquals(cache.Measurer, measurer) || !ReferenceEquals(cache.Sheet, sheet))
        {
            var settings = new TextLayoutSettings(_font, _fontSize, _wrap && !float.IsPositiveInfinity(width), width, _lineSpacing);
            cache.Layout.Build(_chars.AsMemory(0, _length), _runs, settings, measurer, sheet);
            cache.Version = _version;
            cache.Width = width;
            cache.Measurer = measurer;
            cache.Sheet = sheet;
        }
        return cache.Layout;
    }

    private void EnsureParsed()
    {
        if (_parsedVersion == _version) return;
        _parser.Parse(Chars, _runs, _richText);
        _parsedVersion = _version;
    }

    private UiSystem? _ui;

    private UiSystem? Ui => _ui ??= GameObject.World.Services.TryGet<UiSystem>();

    private InlineSpriteSheet? Sheet() => Ui?.SpriteSheets.Get(_spriteSheet);

    private void SetLayoutValue(ref float field, float value)
    {
        if (field == value) return;
        field = value;
        _version++;
    }

    private sealed class LayoutCache
    {
        public readonly TextLayout Layout = new();
        public int Version = -1;
        public float Width = float.NaN;
        public ITextMeasurer? Measurer;
        public InlineSpriteSheet? Sheet;
    }
}
