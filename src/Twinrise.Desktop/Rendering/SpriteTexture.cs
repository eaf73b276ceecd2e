using System.Numerics;
using Raylib_cs;

namespace Twinrise.Desktop.Rendering;

/// <summary>
/// A sprite turned into a texture. The texture covers the sprite's rectangle plus <see cref="Padding"/> on each side
/// (left, bottom, right, top, in sprite units) where soft shadows and outlines spill over; <see cref="Uv"/> is the
/// part of the texture the sprite uses (all of it, or a region of a shared image).
/// </summary>
internal readonly record struct SpriteTexture(Texture2D Texture, UvRect Uv, Vector2 Size, Vector4 Padding, Vector4 Border, float PixelsPerUnit)
{
    public uint Id => Texture.Id;

    /// <summary>The parts of a large procedural texture that hold something; null to draw it whole.</summary>
    public TextureCoverage? Coverage { get; init; }

    /// <summary>Whether the texture is an atlas page shared with other sprites (<see cref="Uv"/> is the sprite's cell).</summary>
    public bool InAtlas { get; init; }

    /// <summary>The part of <see cref="Uv"/> inside the padding: the sprite's own rectangle.</summary>
    public UvRect NominalUv
    {
        get
        {
            var width = Math.Max(Texture.Width, 1);
            var height = Math.Max(Texture.Height, 1);
            return new UvRect(
                Uv.U0 + Padding.X * PixelsPerUnit / width,
                Uv.V0 + Padding.W * PixelsPerUnit / height,
                Uv.U1 - Padding.Z * PixelsPerUnit / width,
                Uv.V1 - Padding.Y * PixelsPerUnit / height);
        }
    }

    /// <summary>Padding as shares of the sprite's size: how far a quad of the sprite's size is grown on each side.</summary>
    public Vector4 PaddingShare => Size.X <= 0 || Size.Y <= 0
        ? Vector4.Zero
        : new Vector4(Padding.X / Size.X, Padding.Y / Size.Y, Padding.Z / Size.X, Padding.W / Size.Y);
}

/// <summary>Finds the texture of a sprite by name; false for a name the library does not know.</summary>
internal interface ISpriteTextures
{
    bool TryGet(string name, out SpriteTexture texture);

    /// <summary>Whether the sprite is known but its texture is still being made.</summary>
    bool IsPending(string name) => false;

    /// <summary>The sprite in a texture of its own, which a strip can repeat (wrap) along its length.</summary>
    bool TryGetRepeating(string name, out SpriteTexture texture) => TryGet(name, out texture);

    /// <summary>A soft white disc for round particles.</summary>
    SpriteTexture Disc { get; }
}
