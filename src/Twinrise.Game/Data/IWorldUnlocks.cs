namespace Twinrise.Game.Data;

/// <summary>Where a bought world is recorded as unlocked (the save file).</summary>
public interface IWorldUnlocks
{
    void UnlockWorld(int worldId);
}
