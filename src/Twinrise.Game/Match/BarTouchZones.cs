using Twinrise.Engine.Diagnostics;
using Twinrise.Game.Actors;

namespace Twinrise.Game.Match;

/// <summary>Where the finger of a bar's side lies on screen relative to the bar, which says whether the bar climbs, sinks or holds.</summary>
internal static class BarTouchZones
{
    /// <summary>-1, 0 or 1: below the bar (or in the sinking zone), on it, above it (or in the climbing zone); 0 without a finger.</summary>
    public static float Compare(ModalityManager controller, BarController bar)
    {
        var input = controller.inputController;
        var screenHeight = controller.World.Input.ScreenHeight;
        if (input is null || !input.IsTouching(bar.PlayerBar)) return 0f;
        var y = input.GetTouchScreenPosition(bar.PlayerBar).Y;
        DebugLog.Log($"{screenHeight * 0.5f - y}");
        // Screen zones: the upper half climbs, the lower half sinks, whatever the bar's height.
        if (input.areaMode == InputAreaMode.ScreenArea) return y > screenHeight * 0.5f ? 1f : -1f;
        if (y > (1f - input.FollowToAreaZone - 0.119f) * screenHeight) return 1f;
        if (y < input.FollowToAreaZone * screenHeight) return -1f;
        var cameraManager = controller.cameraManager;
        var b = cameraManager is null ? screenHeight * 0.5f : cameraManager.WorldToScreen(bar.Transform.Position).Y;
        if (MathF.Abs(y - b) > input.minRadius * screenHeight) return MathF.Sign(y - b);
        return 0f;
    }
}
