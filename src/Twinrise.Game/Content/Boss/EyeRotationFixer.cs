using Twinrise.Engine.Core;

namespace Twinrise.Game.Content.Boss;

/// <summary>Keeps an eye upright whatever the swaying body does around it.</summary>
public sealed class EyeRotationFixer : Component
{
    protected override void LateUpdate() => Transform.Rotation = 0f;
}
