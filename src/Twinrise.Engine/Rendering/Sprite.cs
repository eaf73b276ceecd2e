using System.Numerics;

namespace Twinrise.Engine.Rendering;

/// <summary>
/// A named picture. Its look is data: either procedural <see cref="Shapes"/> (drawn in order, in world units with the
/// origin at the centre of the sprite's rectangle) or an image file. The host turns the look into a texture once.
/// </summary>
public sealed class Sprite
{
    public Sprite(string name, Vector2 size, IReadOnlyList<SpriteShape>? shapes = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
        Size = size;
        Shapes = shapes ?? [];
    }

    public string Name { get; }

    /// <summary>Width and height in world units when drawn at scale 1.</summary>
    public Vector2 Size { get; init; }

    /// <summary>The point placed at the object's position, as a share of the size (0.5, 0.5 is the centre).</summary>
    public Vector2 Pivot { get; init; } = new(0.5f, 0.5f);

    /// <summary>Left, bottom, right and top borders in world units kept unstretched when the sprite is drawn nine-sliced.</summary>
    public Vector4 Border { get; init; }

    public IReadOnlyList<SpriteShape> Shapes { get; }

    /// <summary>Full path of the image file, when the look is an image.</summary>
    public string? ImagePath { get; init; }

    /// <summary>The part of the image used, in image pixels from its top-left corner; null for the whole image.</summary>
    public PixelRect? ImageRegion { get; init; }

    /// <summary>The data file the sprite came from, for messages.</summary>
    public string? SourceFile { get; init; }

    public bool IsImage => ImagePath is not null;

    public override string ToString() => $"Sprite({Name})";
}

public readonly record struct PixelRect(int X, int Y, int Width, int Height);
