namespace Twinrise.Engine.Physics;

/// <summary>
/// Implemented by components that want to hear about trigger contacts of colliders on their own object.
/// Each frame, after the per-frame hooks, every touching pair of a trigger and another collider is reported
/// once: enter in its first frame, stay in each further frame, exit in the first frame it no longer touches
/// (also when either collider was disabled or destroyed). Both objects of the pair are told, each with the
/// other collider. Only enabled components on active objects are called.
/// </summary>
public interface ITriggerListener2D
{
    void OnTriggerEnter(Collider2D other) { }
    void OnTriggerStay(Collider2D other) { }
    void OnTriggerExit(Collider2D other) { }
}
