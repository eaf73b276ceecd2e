using Twinrise.Engine.Assets;
using Twinrise.Engine.Core;
using Twinrise.Game.App.Flow;
using Twinrise.Game.Data;
using Twinrise.Game.Match;

namespace Twinrise.Desktop.Play;

/// <summary>
/// Whenever the menu is up, the level its play button would open is warmed up on a worker thread
/// (<see cref="LevelWarmUp"/>), so the player's first opening of it does not pay the run's first-use costs.
/// </summary>
internal sealed class MenuLevelWarmUp : Component
{
    [Authored] public GameCatalog? catalog;
    private SceneLoader? _loader;

    protected override void Awake() => World.Scenes.DontDestroyOnLoad(GameObject);

    protected override void Update()
    {
        if (_loader is not null || SceneLoader.Of(World) is not { } loader) return;
        _loader = loader;
        // Capturing only this: a lambda that captured the local would make a closure on every frame's call.
        loader.MainMenuLoaded += _ => WarmUpPlayLevel();
    }

    private void WarmUpPlayLevel()
    {
        if (catalog is null || _loader is not { } loader) return;
        var level = loader.currentLevel ?? (catalog.Worlds.Count > 0 && catalog.Worlds[0].Levels.Count > 0 ? catalog.Worlds[0].Levels[0] : null);
        if (level is { LevelTemplateRef.IsSet: true }) LevelWarmUp.Start(catalog, level);
    }
}
