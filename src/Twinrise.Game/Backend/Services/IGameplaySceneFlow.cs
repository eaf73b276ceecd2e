namespace Twinrise.Game.Backend.Services;

/// <summary>The scene flow, as the match start and the ranking widget use it.</summary>
public interface IGameplaySceneFlow
{
    /// <summary>Loads the gameplay of the chosen world and level, unless a load is running.</summary>
    void CreateGameplayScene();

    /// <summary>The player's best score on the level being played, from the completed-level row.</summary>
    int CurrentHighscore { get; set; }
}
