using System.Numerics;
using Twinrise.Engine.Numerics;

namespace Twinrise.Engine.Rendering;

/// <summary>
/// Draws a sprite on the object's transform, tinted by <see cref="Color"/>. <see cref="FillColor"/> and
/// <see cref="FillPhase"/> blend the sprite towards a solid colour (a hit flash: phase 0 shows the sprite, 1 the fill).
/// </summary>
public class SpriteRenderer : Renderer, ISpriteVisual
{
    private string? _pendingSpriteName;

    public Sprite? Sprite { get; set; }

    /// <summary>
    /// Sets the sprite by name from the world's <see cref="SpriteLibrary"/> service; null clears it. A name set
    /// before the renderer is on an object (a template being built) is looked up when it wakes.
    /// </summary>
    public string? SpriteName
    {
        get => Sprite?.Name ?? _pendingSpriteName;
        set
        {
            if (!IsAttached)
            {
                _pendingSpriteName = value;
                return;
            }
            _pendingSpriteName = null;
            Sprite = value is null ? null : Scene.FindSprite(value);
        }
    }

    protected override void OnRendererAwake()
    {
        if (_pendingSpriteName is not null) SpriteName = _pendingSpriteName;
    }

    public Color Color { get; set; } = Color.White;
    public bool FlipX { get; set; }
    public bool FlipY { get; set; }
    public Color FillColor { get; set; } = Color.White;
    public float FillPhase { get; set; }
    public BlendMode Blend { get; set; }

    /// <summary>Drawn size in local units; null uses the sprite's own size.</summary>
    public Vector2? Size { get; set; }

    public Vector2 DrawnSize => Size ?? Sprite?.Size ?? Vector2.Zero;

    public override bool TryGetBounds(out RenderBounds bounds)
    {
        if (Sprite is null)
        {
            bounds = default;
            return false;
        }
        var size = DrawnSize;
        var min = -Sprite.Pivot * size;
        bounds = RenderBounds.OfQuad(Transform.LocalToWorld, min, min + size);
        return true;
    }

    protected internal override void Draw(IDrawList drawList)
    {
        var command = new SpriteCommand
        {
            Sprite = Sprite!.Name,
            World = Transform.LocalToWorld,
            Size = DrawnSize,
            Pivot = Sprite.Pivot,
            Color = Color,
            FlipX = FlipX,
            FlipY = FlipY,
            FillColor = FillColor,
            FillPhase = FillPhase,
            Blend = Blend,
        };
        drawList.DrawSprite(command);
    }
}
