namespace Twinrise.Engine.Tweening;

/// <summary>What a tween writes to.</summary>
internal enum TweenKind
{
    Position,
    LocalPosition,
    Rotation,
    LocalRotation,
    LocalScale,
    PunchScale,
    Float,
    Vector,
    Color,
    ColorAlpha,
}
