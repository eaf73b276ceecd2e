using Twinrise.Engine.Assets;
using Twinrise.Engine.Core;

namespace Twinrise.Game.Match;

/// <summary>Removes an endless chunk, with everything in it, once the camera has climbed far enough above it.</summary>
public sealed class ChunkDeleter : Component
{
    [Authored] public float destroyAltitude;
    [Authored] public Transform? cameraTransform;

    public void Init(float height, float offset)
    {
        cameraTransform = ModalityManager.Of(World)?.cameraManager?.GetCameraTransform();
        destroyAltitude = Transform.Position.Y + 2f * height + offset;
    }

    protected override void Update()
    {
        if (cameraTransform is not null && cameraTransform.Position.Y > destroyAltitude) World.Destroy(GameObject);
    }
}
