using Twinrise.Engine.Assets;
using Twinrise.Engine.Platform;
using Twinrise.Game.Audio;
using Twinrise.Game.Data;
using Twinrise.Game.Match;

namespace Twinrise.Game.App.Flow;

public sealed partial class SceneLoader
{
    public void RegisterToLoadedAssets(IAssetHandle op)
    {
        loadingAssets.Add(op);
        // The loading screen waits for it: so does a driver that steps frames freely.
        World.OutsideWork.Track(op.Reading);
    }

    public bool AssetsAreLoading()
    {
        foreach (var handle in loadingAssets)
            if (!handle.IsValid || !handle.IsDone) return true;
        return false;
    }

    public void UnloadLevelAssets()
    {
        foreach (var handle in loadingAssets)
            if (handle.IsValid) handle.Release();
        SoundManager.Of(World)?.RemoveAssets();
    }

    public void EnableLoadingScreen()
    {
        loadingCanvas?.Show();
        SoundManager.Of(World)?.StopSoundtracks();
        World.Services.TryGet<IAnalytics>()?.DesignEvent(ScreenNames.EventFor(ScreenNames.Loading));
    }

    public void DisableLoadingScreen()
    {
        loadingCanvas?.Hide();
        _loadingRoutine = null;
        SetProgress(0f);
    }

    public float GetProgress() => _mainProgress;

    /// <summary>One smoothing step: 5 % of the way to <paramref name="limit"/>, landing exactly once close.</summary>
    public float CalculateProgress(float progress, float limit)
    {
        var p = progress + (limit - progress) * Math.Clamp(lerpValue, 0f, 1f);
        return Math.Abs(p - limit) < stepValue ? limit : p;
    }

    public void SetProgress(float val, string info = "")
    {
        _mainProgress = Math.Clamp(val, 0f, 1f);
        loadingCanvas?.ShowProgress(_mainProgress, info);
    }

    /// <summary>The text a progress label shows for a value: 0.456 reads "46%".</summary>
    public static string ProgressText(float val, string info = "") =>
        info + Math.Clamp(MathF.Round(val * 100f, MidpointRounding.AwayFromZero), 0f, 100f).ToString("0", System.Globalization.CultureInfo.InvariantCulture) + "%";

    // ----- what the gameplay and main-menu loads report back -----

    internal void StartMainMenuLoad(MenuLoadType menuLoadType, bool loadFailed) =>
        _loadingRoutine = StartRoutine(_menuLoad.Run(menuLoadType, loadFailed));

    /// <summary>A load given up: the flow counts as idle until the next load starts.</summary>
    internal void ForgetLoadingRoutine() => _loadingRoutine = null;

    /// <summary>The one-shot gameplay-load callbacks, handed over once.</summary>
    internal Action? TakeGameplayLoadEnd()
    {
        var callbacks = _onGameplayLoadEnd;
        _onGameplayLoadEnd = null;
        return callbacks;
    }

    internal void RaiseGameplayLoaded(LevelSession session) => GameplayLoaded?.Invoke(session);

    internal void RaiseGameplayLoadFailed(LevelData level, Exception error) => GameplayLoadFailed?.Invoke(level, error);

    internal void RaiseMainMenuLoaded(MenuLoadType menuLoadType) => MainMenuLoaded?.Invoke(menuLoadType);
}
