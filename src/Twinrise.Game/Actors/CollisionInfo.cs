using Twinrise.Engine.Assets;
using Twinrise.Engine.Physics;

namespace Twinrise.Game.Actors;

/// <summary>
/// One contact of a ball with a detector: the ball and the cast hit that found it. A value, so a touch (every coin
/// taken is a new detector touched) makes no garbage.
/// </summary>
public struct CollisionInfo(Ball ball, CastHit2D hitInfo)
{
    [Authored] public Ball ball = ball;
    [Authored] public CastHit2D hitInfo = hitInfo;
}
