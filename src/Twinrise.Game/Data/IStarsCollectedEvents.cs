namespace Twinrise.Game.Data;

/// <summary>Told the new star total after a better result is saved, so the star and level counters follow.</summary>
public interface IStarsCollectedEvents
{
    void UpdateStarsCollectedEvent(int stars);
}
