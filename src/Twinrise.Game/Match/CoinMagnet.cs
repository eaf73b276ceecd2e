/*
 * Keeps the pull range in the trigger circle's radius, which SetRadius changes, while each coin
 * that enters moves itself through its own follow routine.
 */
using Twinrise.Engine.Assets;
using Twinrise.Engine.Core;
using Twinrise.Engine.Physics;

namespace Twinrise.Game.Match;

/// <summary>The ball's coin magnet: coins that enter its circular trigger home in on the ball.</summary>
public sealed class CoinMagnet : Component, ITriggerListener2D
{
    [Authored] public float maxRadius = 2f;
    [Authored] public CircleCollider2D? circleCollider;
    [Authored] public float startRadius;
    [Authored] public bool isAttracting;

    protected override void Awake()
    {
        circleCollider ??= GetComponent<CircleCollider2D>();
        startRadius = circleCollider?.Radius ?? 0f;
    }

    private CircleCollider2D? Circle => circleCollider ??= GetComponent<CircleCollider2D>();

    public void SetRadius(float radius, bool changeStart)
    {
        var circle = Circle;
        if (circle is null) return;
        if (changeStart)
        {
            isAttracting = false;
            startRadius = radius;
            circle.Radius = radius;
        }
        else
        {
            isAttracting = radius != 0f;
            // Nonzero values add to the current radius, so repeated calls stack until zero
            // restores startRadius: from 0.5, two calls with 1 give 1.5, then 2.5, cut to 2 by the
            // default maxRadius.
            circle.Radius = radius == 0f ? startRadius : circle.Radius + radius;
        }
        if (circle.Radius > maxRadius) circle.Radius = maxRadius;
    }

    public void OnTriggerEnter(Collider2D other)
    {
        var coin = other.GameObject.GetComponentInParent<Coin>();
        // Every entry starts another follow routine, so a coin that re-enters while still being
        // pulled accelerates faster.
        if (coin.IsAlive()) coin.FollowBall(Transform);
    }
}
