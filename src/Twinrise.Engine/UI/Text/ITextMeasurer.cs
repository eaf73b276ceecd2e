namespace Twinrise.Engine.UI.Text;

/// <summary>The font and style a stretch of text is measured and drawn in. <see cref="Size"/> is the line height in canvas units.</summary>
public readonly record struct TextFormat(string? Font, float Size, bool Bold, bool Italic);

/// <summary>
/// Font metrics for laying out text. The window host supplies one backed by its real fonts; headless runs
/// use <see cref="HeadlessTextMeasurer"/>, so wrapping and layout behave the same without a display.
/// </summary>
public interface ITextMeasurer
{
    /// <summary>The advance width of the text in canvas units.</summary>
    float MeasureWidth(ReadOnlySpan<char> text, in TextFormat format);

    /// <summary>The height of one line in canvas units.</summary>
    float LineHeight(in TextFormat format);
}

/// <summary>
/// Deterministic stand-in metrics: every character is half the font size wide (bold ten percent wider) and
/// a line is exactly the font size high. Close enough to real fonts for layout, and easy to reason about in tests.
/// </summary>
public sealed class HeadlessTextMeasurer : ITextMeasurer
{
    public const float CharacterWidthFactor = 0.5f;
    public const float BoldWidthFactor = 1.1f;

    public static readonly HeadlessTextMeasurer Instance = new();

    public float MeasureWidth(ReadOnlySpan<char> text, in TextFormat format) =>
        text.Length * format.Size * CharacterWidthFactor * (format.Bold ? BoldWidthFactor : 1f);

    public float LineHeight(in TextFormat format) => format.Size;
}
