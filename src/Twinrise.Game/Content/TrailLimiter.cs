using Twinrise.Engine.Assets;
using Twinrise.Engine.Core;
using Twinrise.Engine.Rendering;

namespace Twinrise.Game.Content;

/// <summary>
/// A streak on one end of a bar that shows only while the bar moves away from it: the upper one while the bar
/// goes down, the lower one while it goes up. It takes the colour its bar hands to the ball.
/// </summary>
public sealed class TrailLimiter : Component
{
    [Authored] public bool isTheUpper;
    [Authored] public TrailRenderer? trailRenderer;
    [Authored] public float lastVertical;

    protected override void Awake()
    {
        trailRenderer ??= GetComponent<TrailRenderer>();
        lastVertical = Transform.Position.Y;
        if (trailRenderer is null || GetComponentInParent<TrailHolder>() is not { } holder) return;
        var colour = holder.GetTrailColor();
        trailRenderer.StartColor = colour;
        trailRenderer.EndColor = colour.WithAlpha(0f);
        // Wide at the bar, thin at the tail, as every trail of the game.
        trailRenderer.WidthCurve ??= LinearCurve.Linear(1f, 0.15f);
    }

    protected override void Update()
    {
        var height = Transform.Position.Y;
        if (trailRenderer is not null)
            trailRenderer.Emitting = isTheUpper ? height < lastVertical : height > lastVertical;
        lastVertical = height;
    }
}
