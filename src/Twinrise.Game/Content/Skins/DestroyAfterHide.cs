using Twinrise.Engine.Core;

namespace Twinrise.Game.Content.Skins;

/// <summary>An effect that is gone for good once it has been hidden.</summary>
public sealed class DestroyAfterHide : Component
{
    protected override void OnDisable() => World.Destroy(GameObject);
}
