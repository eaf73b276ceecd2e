using System.Collections;
using Twinrise.Engine.Core;
using Twinrise.Engine.Scenes;
using Twinrise.Engine.UI;
using Twinrise.Game.Audio;
using Twinrise.Game.Backend;
using Twinrise.Game.Data;
using Twinrise.Game.Foundation;

namespace Twinrise.Game.App.Flow;

/// <summary>
/// The main-menu load: settles the level to come back to, loads the menu scene beside the old one, releases
/// the level's assets, signs in and reloads the account, unloads the old scene, and tells the menu what to
/// open (the navigation event named after the menu load type).
/// </summary>
internal sealed class MainMenuSceneLoad(SceneLoader loader)
{
    private World World => loader.World;

    public IEnumerator Run(MenuLoadType menuLoadType, bool loadFailed)
    {
        loader.EnableLoadingScreen();
        World.Input.KeysAsFingers = false;
        SoundManager.Of(World)?.StopSfxSounds();
        if (SoundManager.Of(World) is { } sound) sound.LoadUISoundtrack();

        if (loader.currentLevel is not null && loader.currentLevel == loader.tutorialLevel) menuLoadType = MenuLoadType.Default;
        else if (menuLoadType == MenuLoadType.PlayNextLevel && loader.currentWorld is not null && loader.currentLevel is not null) SelectNextLevel(loader.currentWorld, loader.currentLevel);
        yield return null;

        var load = World.Scenes.LoadSceneAsync(SceneLoader.MainMenuSceneName, LoadSceneMode.Additive);
        var fakeRandom = World.Random.Range(0.5f, 0.7f);
        var p = 0f;
        var startProgress = loader.GetProgress();
        while (!load.IsDone || p < 1f)
        {
            p = loader.CalculateProgress(p, load.IsDone ? 1f : load.Progress);
            loader.SetProgress(startProgress + p * fakeRandom);
            yield return null;
        }
        loader.SetProgress(startProgress + fakeRandom);
        loader.UnloadLevelAssets();
        yield return null;

        loader.loadingAssets = [];
        loader.SetProgress(fakeRandom + startProgress);
        loader.CurrentSession = null;
        ConnectionManager.Of(World)?.Connect();
        var old = World.Scenes.ActiveScene;
        var unload = old != load.Scene && old.IsLoaded && old != World.Scenes.PersistentScene ? World.Scenes.UnloadSceneAsync(old) : null;
        World.Scenes.SetActiveScene(load.Scene);
        p = 0f;
        var start = fakeRandom + startProgress;
        while ((unload is not null && !unload.IsDone) || p < 1f)
        {
            p = loader.CalculateProgress(p, unload is null || unload.IsDone ? 1f : unload.Progress);
            loader.SetProgress(start + p * (1f - start));
            yield return null;
        }
        loader.SetProgress(1f);
        yield return null;

        if (menuLoadType != MenuLoadType.Default) UiSystem.Of(World).Navigation.SendGameEvent(menuLoadType.ToString());
        loader.DisableLoadingScreen();
        SoundManager.Of(World)?.PlayUISoundtrack();
        loader.RaiseMainMenuLoaded(menuLoadType);
        if (loadFailed) ShowLoadFailedPopup();
    }

    /// <summary>
    /// "Next level": the next level of the world, else the first level of the next world (and the pager's page
    /// moves on with it), else the same level again. The chosen level is remembered as the last one played.
    /// </summary>
    private void SelectNextLevel(WorldData currentWorld, LevelData currentLevel)
    {
        var next = currentWorld.GetNextLevel(currentLevel);
        if (next is not null)
        {
            currentLevel = next;
        }
        else
        {
            var worlds = loader.Worlds;
            var index = -1;
            for (var i = 0; i < worlds.Count; i++)
                if (worlds[i] == currentWorld) { index = i; break; }
            if (index >= 0 && index < worlds.Count - 1 && worlds[index + 1].Levels.Count > 0)
            {
                currentWorld = worlds[index + 1];
                currentLevel = currentWorld.Levels[0];
                World.Preferences.SetInt(PlayerPrefKey.LastWorldPlayed, World.Preferences.GetInt(PlayerPrefKey.LastWorldPlayed) + 1);
            }
        }
        World.Preferences.SetInt(PlayerPrefKey.LastStoryPlayed, currentLevel.DatabaseId);
        World.Preferences.Save();
        var highscore = ConnectionManager.DBManagerOf(World)?.GetLevelCompletedData(currentLevel.DatabaseId)[1] ?? 0;
        loader.SetGameplaySettings(currentWorld, currentLevel, highscore, LevelNames.Of(currentWorld, currentLevel));
    }

    private void ShowLoadFailedPopup() => UiSystem.Of(World).Navigation.ShowPopup(FlowPopups.LoadFailed);
}
