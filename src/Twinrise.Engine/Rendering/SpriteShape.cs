using System.Numerics;
using Twinrise.Engine.Numerics;

namespace Twinrise.Engine.Rendering;

public enum SpriteShapeKind
{
    Circle,
    Rect,
    Polygon,
}

public enum GradientDirection
{
    /// <summary>From the bottom colour to the top colour.</summary>
    Vertical,
    /// <summary>From the left colour to the right colour.</summary>
    Horizontal,
    /// <summary>From the centre colour to the edge colour.</summary>
    Radial,
}

/// <summary>A solid colour, or a two-colour gradient across the shape's bounds when <see cref="GradientTo"/> is set.</summary>
public readonly record struct SpriteFill(Color Color, Color? GradientTo = null, GradientDirection Direction = GradientDirection.Vertical)
{
    public bool IsGradient => GradientTo.HasValue;
}

public readonly record struct SpriteOutline(Color Color, float Width);

/// <summary>A soft copy of the shape drawn under it, moved by <see cref="Offset"/> and blurred over <see cref="Blur"/> world units.</summary>
public readonly record struct SpriteShadow(Color Color, Vector2 Offset, float Blur);

/// <summary>
/// One procedural shape of a sprite, in world units around the sprite's centre. A circle uses <see cref="Center"/> and
/// <see cref="Radius"/>; a rectangle <see cref="Center"/>, <see cref="Size"/>, <see cref="CornerRadius"/> and
/// <see cref="Rotation"/> (degrees); a polygon its convex <see cref="Points"/>.
/// </summary>
public sealed record SpriteShape
{
    public required SpriteShapeKind Kind { get; init; }
    public Vector2 Center { get; init; }
    public float Radius { get; init; }
    public Vector2 Size { get; init; }
    public float CornerRadius { get; init; }
    public float Rotation { get; init; }
    public IReadOnlyList<Vector2> Points { get; init; } = [];
    public SpriteFill? Fill { get; init; }
    public SpriteOutline? Outline { get; init; }
    public SpriteShadow? Shadow { get; init; }
}
