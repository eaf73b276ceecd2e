using System.Numerics;
using System.Text;
using Raylib_cs;
using Twinrise.Desktop.Text;

namespace Twinrise.Desktop.Rendering;

/// <summary>
/// Draws one run of text from the font atlas of its pixel size. Glyphs are placed by the reference advances the
/// interface measured with, and unrotated text is put on whole pixels so it stays sharp.
/// </summary>
internal sealed class TextPainter(FontLibrary fonts)
{
    public FontLibrary Fonts { get; } = fonts;

    /// <param name="topLeft">Top-left corner of the line box in window pixels.</param>
    /// <param name="rightward">Unit direction of the text's baseline in the window.</param>
    public void Draw(ReadOnlySpan<char> text, FontStyle style, Vector2 topLeft, Vector2 rightward, float pixelSize, Color tint)
    {
        if (text.IsEmpty || pixelSize < 1f || tint.A == 0 || !Fonts.TryAtlas(style, pixelSize, out var font)) return;
        var advances = Fonts.Advances(style);
        var rotated = MathF.Abs(rightward.Y) > 1e-4f || rightward.X < 0f;
        var thicken = Fonts.IsSynthetic(style) && style is FontStyle.Bold or FontStyle.BoldItalic;
        var thickness = MathF.Max(1f, pixelSize / 28f);

        if (rotated)
        {
            Rlgl.PushMatrix();
            Rlgl.Translatef(topLeft.X, topLeft.Y, 0f);
            Rlgl.Rotatef(MathF.Atan2(rightward.Y, rightward.X) * 180f / MathF.PI, 0f, 0f, 1f);
            DrawRun(text, font, advances, Vector2.Zero, pixelSize, tint, snap: false, thicken, thickness);
            Rlgl.PopMatrix();
        }
        else
        {
            DrawRun(text, font, advances, new Vector2(MathF.Round(topLeft.X), MathF.Round(topLeft.Y)), pixelSize, tint, snap: true, thicken, thickness);
        }
    }

    private static void DrawRun(ReadOnlySpan<char> text, Font font, GlyphAdvances advances, Vector2 origin, float size, Color tint, bool snap, bool thicken, float thickness)
    {
        var pen = 0f;
        while (!text.IsEmpty)
        {
            Rune.DecodeFromUtf16(text, out var rune, out var used);
            text = text[used..];
            var codepoint = rune.Value;
            if (codepoint != ' ' && codepoint != '\t')
            {
                var x = origin.X + (snap ? MathF.Round(pen) : pen);
                var position = new Vector2(x, origin.Y);
                Raylib.DrawTextCodepoint(font, codepoint, position, size, tint);
                RlPainter.Load?.AddGlyph(advances.Advance(codepoint) * size, size);
                if (thicken) Raylib.DrawTextCodepoint(font, codepoint, position + new Vector2(thickness, 0f), size, tint);
            }
            pen += advances.Advance(codepoint) * size;
        }
    }
}
