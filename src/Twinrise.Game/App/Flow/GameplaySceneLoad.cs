using System.Collections;
using Twinrise.Engine.Assets;
using Twinrise.Engine.Audio;
using Twinrise.Engine.Core;
using Twinrise.Engine.Diagnostics;
using Twinrise.Engine.Platform;
using Twinrise.Engine.Rendering;
using Twinrise.Game.Audio;
using Twinrise.Game.Content.Backgrounds;
using Twinrise.Game.Data;
using Twinrise.Game.Match;
using Twinrise.Game.Foundation;

namespace Twinrise.Game.App.Flow;

/// <summary>
/// The gameplay load: an empty "GamePlay" scene, the level's template instantiated under its "root", the
/// background tiles and the level's sounds, with the progress bar moving while they load; then the match
/// controller is initialised (after its first frame), the old scene goes and the match is on screen. A level
/// that cannot be built goes back to the menu.
/// </summary>
internal sealed class GameplaySceneLoad(SceneLoader loader)
{
    private World World => loader.World;

    public IEnumerator Run(WorldData worldData, LevelData levelData)
    {
        var prefs = World.Preferences;
        prefs.SetInt(PlayerPrefKey.LastStoryPlayed, levelData.DatabaseId);
        prefs.Save();
        loader.CurrentSession = null;
        loader.EnableLoadingScreen();
        yield return null;

        DisableOldListener();
        var previous = World.Scenes.ActiveScene;
        var catalog = loader.Catalog;
        if (catalog is null || !levelData.LevelTemplateRef.IsSet)
        {
            yield return Abandon(levelData, null, new InvalidOperationException($"Level {levelData.DatabaseId} names no course template."));
            yield break;
        }
        LevelSession.RegisterContent(World, catalog.Assets);
        var root = LevelSession.CreateGameplayRoot(World);
        // The course waits, inactive, until it is handed over: its objects then have their first frame in the
        // match's first step, as in a level opened directly, however long the loading took.
        root.SetActive(false);
        var area = levelData.MacroAreaSettings;
        if (levelData.IsEndless && levelData.EndlessMacroAreasSettings.Count > 0)
        {
            var areas = levelData.EndlessMacroAreasSettings.Count;
            loader.endlessID = loader.endlessAreaOverride is { } chosen ? Math.Clamp(chosen, 0, areas - 1) : World.Random.Range(0, areas);
            area = levelData.EndlessMacroAreasSettings[loader.endlessID];
        }
        var fakeProgress = World.Random.Range(0.4f, 0.6f);
        // The match's randomness starts from its seed before the course is built, as for a level opened directly,
        // so the match's replay plays again to the same course and the same match.
        var matchSeed = World.Random.Range(1, int.MaxValue);
        World.Random.Reseed(matchSeed);
        var template = catalog.Assets.InstantiateAsync(levelData.LevelTemplateRef.Path, World, root.Transform);
        loader.loadingAssets.Add(template);

        var bgOps = Content.Backgrounds.BackgroundSprites.StartStoryLoads(catalog.Assets, levelData, loader.RegisterToLoadedAssets);
        if (area is not null) SoundManager.Of(World)?.LoadLevelSounds(area);

        var progress = loader.GetProgress();
        while (loader.AssetsAreLoading())
        {
            progress = loader.CalculateProgress(progress, fakeProgress);
            loader.SetProgress(progress);
            yield return null;
        }

        if (template.Status != AssetHandleStatus.Succeeded || template.Result.GetComponentInChildren<ModalityManager>(includeInactive: true) is null)
        {
            var error = template.Exception ?? new InvalidOperationException($"The course '{levelData.LevelTemplateRef.Path}' has no match controller.");
            yield return Abandon(levelData, root, error);
            yield break;
        }
        // Handed over at the end of a frame, so the course's first frame is the next step, as in a level opened directly.
        yield return Engine.Routines.Wait.EndOfFrame;
        LevelSession? session = null;
        Exception? failure = null;
        try
        {
            root.SetActive(true);
            session = LevelSession.Attach(World, worldData, levelData, root, template.Result, loader.endlessID, matchSeed, seeded: true);
        }
        catch (Exception exception)
        {
            failure = exception;
        }
        if (session is null)
        {
            yield return Abandon(levelData, root, failure!);
            yield break;
        }
        loader.BackgroundOps = bgOps;
        if (bgOps.Count > 0)
            session.Controller.GetComponentInChildren<Content.Backgrounds.StoryBackgroundManager>(includeInactive: true)?.CreateBackground(bgOps, levelData);
        var unload = previous.IsLoaded && previous != World.Scenes.PersistentScene ? World.Scenes.UnloadSceneAsync(previous) : null;
        progress = fakeProgress;
        while ((unload is not null && unload.Progress < 1f) || progress < 1f)
        {
            progress = loader.CalculateProgress(progress, unload?.Progress ?? 1f);
            loader.SetProgress(progress);
            yield return null;
        }
        loader.SetProgress(1f);
        loader.CurrentSession = session;
        InvokeSafely(loader.TakeGameplayLoadEnd());
        loader.RaiseGameplayLoaded(session);
        yield return null;

        loader.DisableLoadingScreen();
        World.Input.KeysAsFingers = true;
        World.Services.TryGet<IAnalytics>()?.DesignEvent(ScreenNames.EventFor(ScreenNames.GamePlay));
        SoundManager.Of(World)?.PlaySoundtracks();
    }

    /// <summary>A level that cannot be built: the half-made scene goes, the player hears why, and the menu comes back.</summary>
    private IEnumerator Abandon(LevelData levelData, GameObject? root, Exception error)
    {
        Logs.Error($"Level {levelData.DatabaseId} could not be loaded: {error.Message}");
        World.Services.TryGet<IAnalytics>()?.ErrorEvent(ErrorSeverity.Error, $"level {levelData.DatabaseId} load failed: {error.Message}");
        if (root is not null && root.Scene is { IsLoaded: true } scene && World.Scenes.GetSceneByName(SceneLoader.GameplaySceneName) == scene)
            World.Scenes.UnloadSceneAsync(scene);
        loader.RaiseGameplayLoadFailed(levelData, error);
        loader.ForgetLoadingRoutine();
        yield return null;
        loader.StartMainMenuLoad(MenuLoadType.Default, loadFailed: true);
    }

    /// <summary>The old scene's listener would compete with the gameplay camera's.</summary>
    private void DisableOldListener()
    {
        if (RenderScene.Of(World).MainCamera is { } camera && camera.GetComponent<AudioListener>() is { } listener) listener.Enabled = false;
    }

    private void InvokeSafely(Action? callbacks)
    {
        if (callbacks is null) return;
        foreach (var callback in callbacks.GetInvocationList())
        {
            try { ((Action)callback)(); }
            catch (Exception exception) { World.ReportException(exception, loader, "gameplay load end"); }
        }
    }
}
