using Twinrise.Engine.Core;

namespace Twinrise.Game.Foundation;

/// <summary>
/// Base of the managers other code reaches without a reference. The first instance created while the slot
/// is empty, or holds a destroyed manager, takes the slot; a second live instance neither replaces the first
/// nor is destroyed. The slot belongs to the manager's world, so parallel worlds never share a manager:
/// callers ask through the world they belong to (<c>SoundManager.Of(World)</c> inside a component).
/// </summary>
public abstract class Singleton<T> : Component where T : Singleton<T>
{
    /// <summary>The world's manager, or null when the slot is empty or holds a destroyed one.</summary>
    public static T? Of(World? world)
    {
        if (world is null || !world.Slots.TryGetValue(typeof(T), out var held)) return null;
        var manager = (T)held;
        return manager.IsAlive() ? manager : null;
    }

    /// <summary>Subclasses that override the creation hook call this first.</summary>
    protected override void Awake() => TakeSlot();

    /// <summary>Takes the slot when it is free; true when this instance now holds it.</summary>
    protected bool TakeSlot()
    {
        var slots = World.Slots;
        if (slots.TryGetValue(typeof(T), out var held) && ((T)held).IsAlive() && !ReferenceEquals(held, this)) return false;
        slots[typeof(T)] = this;
        return true;
    }
}
