using System.Numerics;
using Twinrise.Engine.Assets;
using Twinrise.Engine.Core;
using Twinrise.Game.Match;

namespace Twinrise.Game.Content.Backgrounds;

/// <summary>
/// Keeps a backdrop layer with the match camera as it climbs: at <see cref="follow"/> 1 the layer stays on screen,
/// below 1 it drifts down slowly behind the course (far stars). Runs late, after the camera moved this frame.
/// </summary>
public sealed class CameraBackdrop : Component
{
    /// <summary>The share of the camera's climb the layer follows.</summary>
    [Authored] public float follow = 1f;

    private float _startY;

    protected override void Awake() => _startY = Transform.Position.Y;

    protected override void LateUpdate()
    {
        if (ModalityManager.Of(World)?.cameraManager?.GetCameraTransform() is not { } camera) return;
        var position = Transform.Position;
        Transform.Position = position with { Y = _startY + camera.Position.Y * follow };
    }
}
