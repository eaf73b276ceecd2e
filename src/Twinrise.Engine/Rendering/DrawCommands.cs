using System.Numerics;
using Twinrise.Engine.Numerics;

namespace Twinrise.Engine.Rendering;

/// <summary>The camera's view for the world pass: the world rectangle seen and the screen it fills.</summary>
public readonly record struct CameraView(
    Vector2 Center,
    float OrthographicSize,
    float Aspect,
    Color Background,
    int ViewportWidth,
    int ViewportHeight)
{
    public float HalfWidth => OrthographicSize * Aspect;
    public Vector2 Min => Center - new Vector2(HalfWidth, OrthographicSize);
    public Vector2 Max => Center + new Vector2(HalfWidth, OrthographicSize);
}

/// <summary>The screen pass's surface size in pixels.</summary>
public readonly record struct ScreenView(int Width, int Height);

public enum BlendMode
{
    Alpha,
    Additive,
}

/// <summary>How a renderer relates to the sprite masks in the scene.</summary>
public enum MaskInteraction
{
    None,
    VisibleInsideMask,
    VisibleOutsideMask,
}

/// <summary>
/// A named sprite on a quad. The quad spans local x from -Pivot.X * Size.X to (1 - Pivot.X) * Size.X (likewise y)
/// and is placed by <see cref="World"/>. A flip mirrors the picture inside the quad. With <see cref="FillPhase"/> above 0
/// the picture's colour is blended towards <see cref="FillColor"/> (0 = picture, 1 = solid fill), keeping its alpha.
/// </summary>
public readonly record struct SpriteCommand
{
    public SpriteCommand() { }

    public required string Sprite { get; init; }
    public required Matrix3x2 World { get; init; }
    public required Vector2 Size { get; init; }
    public Vector2 Pivot { get; init; } = new(0.5f, 0.5f);
    public Color Color { get; init; } = Color.White;
    public bool FlipX { get; init; }
    public bool FlipY { get; init; }
    public Color FillColor { get; init; } = Color.White;
    public float FillPhase { get; init; }
    public BlendMode Blend { get; init; }
}

/// <summary>A circle in world units, filled, or an outline of <see cref="Thickness"/> when that is above 0.</summary>
public readonly record struct CircleCommand(Vector2 Center, float Radius, Color Color, float Thickness = 0f);

/// <summary>A rectangle of <see cref="Size"/> centred on the local origin and placed by <see cref="World"/>; outlined when <see cref="Thickness"/> is above 0.</summary>
public readonly record struct QuadCommand(Matrix3x2 World, Vector2 Size, Color Color, float Thickness = 0f, float CornerRadius = 0f);

/// <summary>A strip vertex; U runs along the strip (for scrolling textures), V across it (0 or 1).</summary>
public readonly record struct StripVertex(Vector2 Position, Color Color, float U, float V);

/// <summary>The look of a strip: a texture sprite (or none for plain colour), its U offset and the blend.</summary>
public readonly record struct StripStyle(string? Texture, float TextureOffsetU = 0f, BlendMode Blend = BlendMode.Alpha);

public enum ParticleShape
{
    Circle,
    Square,
    Sprite,
}

/// <summary>The look shared by a batch of particles.</summary>
public readonly record struct ParticleStyle(ParticleShape Shape, string? Sprite = null, BlendMode Blend = BlendMode.Alpha);

/// <summary>One particle: centre, full size (diameter or side), rotation in degrees and colour.</summary>
public readonly record struct ParticleInstance(Vector2 Position, float Size, float Rotation, Color Color);

/// <summary>A mask region: a sprite's alpha on a quad laid out as in <see cref="SpriteCommand"/>.</summary>
public readonly record struct MaskShape(string Sprite, Matrix3x2 World, Vector2 Size, Vector2 Pivot);

/// <summary>An axis-aligned rectangle in screen pixels, origin bottom-left.</summary>
public readonly record struct ScreenRect(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public bool Contains(Vector2 point) => point.X >= X && point.X <= XMax && point.Y >= Y && point.Y <= YMax;
}

/// <summary>
/// A screen rectangle <see cref="Rect"/> in local units, mapped to screen pixels by <see cref="Transform"/>;
/// outlined when <see cref="Thickness"/> is above 0.
/// </summary>
public readonly record struct RectCommand
{
    public RectCommand() { }

    public required ScreenRect Rect { get; init; }
    public Matrix3x2 Transform { get; init; } = Matrix3x2.Identity;
    public Color Color { get; init; } = Color.White;
    public float Thickness { get; init; }
    public float CornerRadius { get; init; }
}

/// <summary>
/// A named sprite stretched over <see cref="Rect"/> (local units, mapped by <see cref="Transform"/>).
/// <see cref="FillAmount"/> below 1 shows only that share of the picture from its left edge.
/// A non-zero <see cref="NineSlice"/> (left, bottom, right, top borders in local units) keeps the borders unstretched.
/// </summary>
public readonly record struct ImageCommand
{
    public ImageCommand() { }

    public required string Sprite { get; init; }
    public required ScreenRect Rect { get; init; }
    public Matrix3x2 Transform { get; init; } = Matrix3x2.Identity;
    public Color Color { get; init; } = Color.White;
    public float FillAmount { get; init; } = 1f;
    public Vector4 NineSlice { get; init; }
    public bool PreserveAspect { get; init; }
}

/// <summary>
/// One run of text in one style. <see cref="Position"/> is the top-left corner of the run's line box in local units
/// (mapped by <see cref="Transform"/>); <see cref="FontSize"/> is the line height in the same units.
/// </summary>
public readonly record struct TextCommand
{
    public TextCommand() { }

    public required ReadOnlyMemory<char> Text { get; init; }
    public required Vector2 Position { get; init; }
    public required float FontSize { get; init; }
    public Matrix3x2 Transform { get; init; } = Matrix3x2.Identity;
    public Color Color { get; init; } = Color.White;
    public bool Bold { get; init; }
    public bool Italic { get; init; }
}
