using Twinrise.Engine.Assets;
using Twinrise.Engine.Core;
using Twinrise.Engine.UI.Graphics;
using Twinrise.Game.App;
using Twinrise.Game.App.Flow;
using Twinrise.Game.Backend;
using Twinrise.Game.Data;
using Twinrise.Game.Foundation;

namespace Twinrise.Game.UI.Menu;

/// <summary>The home view's choices: the level the play button opens (the one played last, or the first one not yet completed) and the endless mode.</summary>
public sealed class UIHomeView : Component
{
    [Authored] public Label? levelCaption;

    protected override void OnEnable() => RefreshCaption();

    /// <summary>Selects the level the player is most likely to want next, for the play view.</summary>
    public void SelectNextLevel()
    {
        var loader = SceneLoader.Of(World);
        if (loader is null) return;
        var (world, level) = NextLevel(World);
        if (world is null || level is null) return;
        loader.SetGameplaySettings(world, level, MenuLevels.Highscore(World, level), LevelNames.Of(world, level));
    }

    public void SelectEndless()
    {
        var loader = SceneLoader.Of(World);
        var modes = World.Services.TryGet<GameCatalog>()?.Modes;
        if (loader is null || modes?.EndlessWorld is null || modes.EndlessLevel is null) return;
        loader.SetGameplaySettings(modes.EndlessWorld, modes.EndlessLevel, MenuLevels.Highscore(World, modes.EndlessLevel), MenuText.Get(World, LocalizedStringID.ButtonEndless));
    }

    /// <summary>The last story level started, when it is still unlocked; else the first unlocked level not yet completed.</summary>
    public static (WorldData? World, LevelData? Level) NextLevel(World world)
    {
        var catalog = world.Services.TryGet<GameCatalog>();
        var save = world.Services.TryGet<SaveSystem>();
        if (catalog is null) return (null, null);
        var lastId = world.Preferences.GetInt(PlayerPrefKey.LastStoryPlayed, -1);
        foreach (var w in catalog.Worlds)
        {
            foreach (var level in w.Levels)
                if (level.DatabaseId == lastId && (save is null || save.IsUnlocked(level))) return (w, level);
        }

        (WorldData?, LevelData?) fallback = (null, null);
        foreach (var w in catalog.Worlds)
        {
            foreach (var level in w.Levels)
            {
                if (save is not null && !save.IsUnlocked(level)) continue;
                fallback = (w, level);
                if (save is null || !save.IsCompleted(level)) return fallback;
            }
        }

        return fallback.Item1 is null && catalog.Worlds.Count > 0 && catalog.Worlds[0].Levels.Count > 0
            ? (catalog.Worlds[0], catalog.Worlds[0].Levels[0])
            : fallback;
    }

    private void RefreshCaption()
    {
        if (levelCaption is null) return;
        var (world, level) = NextLevel(World);
        levelCaption.Text = world is null || level is null ? "" : MenuLevels.Title(World, world, level);
    }
}
