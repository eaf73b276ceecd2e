using Twinrise.Engine.Assets;

namespace Twinrise.Game.Data;

/// <summary>The levels outside the story worlds: the tutorial level played at the first start and the endless level.</summary>
public sealed class GameModes : DataAsset
{
    [Authored] private WorldData? tutorialWorld = null;
    [Authored] private LevelData? tutorialLevel = null;
    [Authored] private WorldData? endlessWorld = null;
    [Authored] private LevelData? endlessLevel = null;

    public WorldData? TutorialWorld { get => tutorialWorld; init => tutorialWorld = value; }
    public LevelData? TutorialLevel { get => tutorialLevel; init => tutorialLevel = value; }
    public WorldData? EndlessWorld { get => endlessWorld; init => endlessWorld = value; }
    public LevelData? EndlessLevel { get => endlessLevel; init => endlessLevel = value; }
}
