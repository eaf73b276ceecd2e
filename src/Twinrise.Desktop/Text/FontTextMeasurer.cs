using Twinrise.Engine.UI.Text;

namespace Twinrise.Desktop.Text;

/// <summary>The interface's text metrics from the window's real fonts (the same advances the text is drawn with).</summary>
internal sealed class FontTextMeasurer(FontLibrary fonts) : ITextMeasurer
{
    public float MeasureWidth(ReadOnlySpan<char> text, in TextFormat format) =>
        fonts.Advances(StyleOf(format)).Measure(text, format.Size);

    /// <summary>A font rasterised at size S has lines S pixels apart.</summary>
    public float LineHeight(in TextFormat format) => format.Size;

    public static FontStyle StyleOf(in TextFormat format) => (format.Bold, format.Italic) switch
    {
        (true, true) => FontStyle.BoldItalic,
        (true, false) => FontStyle.Bold,
        (false, true) => FontStyle.Italic,
        _ => FontStyle.Regular,
    };
}
