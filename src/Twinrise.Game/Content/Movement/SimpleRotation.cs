using Twinrise.Engine.Assets;
using Twinrise.Engine.Core;

namespace Twinrise.Game.Content.Movement;

/// <summary>Spins the object about the view axis at a constant speed.</summary>
public sealed class SimpleRotation : Component
{
    /// <summary>Degrees per second.</summary>
    [Authored] public float rotationSpeed = 1f;

    protected override void Update() => Transform.LocalRotation += rotationSpeed * World.Clock.DeltaTime;
}
