using System.Numerics;

namespace Twinrise.Engine.Rendering;

/// <summary>
/// A region shaped by a sprite's alpha. While enabled it clips the renderers whose <see cref="Renderer.MaskInteraction"/>
/// asks for it: a dark overlay set to show only outside the masks leaves a highlighted hole where the masks are.
/// The mask itself is not drawn.
/// </summary>
public sealed class SpriteMask : Core.Component
{
    private RenderScene? _scene;

    public Sprite? Sprite { get; set; }

    /// <summary>Size in local units; null uses the sprite's own size.</summary>
    public Vector2? Size { get; set; }

    public bool TryGetShape(out MaskShape shape)
    {
        if (Sprite is null)
        {
            shape = default;
            return false;
        }
        shape = new MaskShape(Sprite.Name, Transform.LocalToWorld, Size ?? Sprite.Size, Sprite.Pivot);
        return true;
    }

    protected internal override void OnEnable() => (_scene ??= RenderScene.Of(World)).Add(this);
    protected internal override void OnDisable() => _scene?.Remove(this);
}
