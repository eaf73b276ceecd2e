namespace Twinrise.Game.Data;

/// <summary>The world panels, which drop the lock of a world as soon as it is bought.</summary>
public interface IWorldLockDisplay
{
    void RemoveLock(WorldData world);
}
