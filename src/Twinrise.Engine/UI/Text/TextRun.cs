using Twinrise.Engine.Rendering;
using Twinrise.Engine.Numerics;

namespace Twinrise.Engine.UI.Text;

public enum TextRunKind { Text, Sprite, LineBreak }

/// <summary>The style tags in force at a run: bold and italic, an optional colour and an optional size.</summary>
public readonly record struct TextStyle(bool Bold, bool Italic, bool HasColor, Color Color, float Size)
{
    /// <summary>
    /// The run's font size. <see cref="Size"/> is an absolute size when positive, a factor of the label's
    /// size when negative (a percentage tag), and 0 when no size tag is in force.
    /// </summary>
    public float SizeOr(float baseSize) => Size > 0f ? Size : Size < 0f ? baseSize * -Size : baseSize;

    public Color ColorOr(Color baseColor) => HasColor ? Color : baseColor;
}

/// <summary>
/// One piece of parsed rich text: a stretch of the source text (<see cref="Start"/>, <see cref="Length"/>)
/// in one style, an inline sprite of the sprite sheet, or a line break.
/// </summary>
public readonly record struct TextRun(TextRunKind Kind, int Start, int Length, TextStyle Style, int SpriteIndex = -1);
