using Twinrise.Engine.Core;

namespace Twinrise.Game.Content.Movement;

/// <summary>At creation moves the object up one level of the hierarchy, to its grandparent, keeping its world pose.</summary>
public sealed class MoveToUpperParent : Component
{
    protected override void Awake()
    {
        var grandparent = Transform.Parent?.Parent;
        if (grandparent is not null) Transform.SetParent(grandparent, worldPositionStays: true);
    }
}
