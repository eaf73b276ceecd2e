using Twinrise.Engine.Numerics;
namespace Twinrise.Engine.Rendering;

/// <summary>
/// Something that shows a sprite in a colour: a world sprite renderer or an interface image. Animations and tweens
/// change colour and sprite through this, whatever draws it.
/// </summary>
public interface ISpriteVisual
{
    Color Color { get; set; }
    Sprite? Sprite { get; set; }
}
