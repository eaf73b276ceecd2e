using Twinrise.Engine.Rendering;
using Twinrise.Engine.Numerics;

namespace Twinrise.Engine.Tweening;

/// <summary>Anything with a tint that colour and alpha tweens can drive: sprites, interface graphics, labels.</summary>
public interface IColorTarget
{
    Color Color { get; set; }
}
