/*
 * Runs the finish line's one-time colour change and the sparkles that travel along it. FinishLine
 * waits in a routine until the match controller and its level data exist, then reads the
 * threshold, subscribes CanWin to coin changes and reports its height. CanWin starts the colour
 * blend once and OnDestroy ends the subscription. FinishLineParticle is not notified of anything:
 * it copies a line renderer's current colour on each update, so it follows the blend as it
 * happens.
 */
using Twinrise.Engine.Assets;
using System.Collections;
using Twinrise.Engine.Core;
using Twinrise.Engine.Rendering;
using Twinrise.Game.Match;
using Twinrise.Engine.Numerics;

namespace Twinrise.Game.Content;

/// <summary>
/// The finish line of a story level. It tells the story controller its height at start, and turns from the
/// lose colour to the win colour once the player has picked more than the level's minimum share of coins.
/// </summary>
public sealed class FinishLine : Component
{
    [Authored] public float toWinColorDuration = 0.5f;
    [Authored] public Color loseColor = Color.FromHex("#FF4D6D");
    [Authored] public Color winColor = Color.FromHex("#3DDC97");
    [Authored] public List<SpriteRenderer> lineRenderers = [];
    /// <summary>
    /// True once the win colour has been triggered; it blocks CanWin from starting a second blend.
    /// </summary>
    [Authored] public bool init;
    /// <summary>
    /// A fraction, not a number from 0 to 100, because CanWin compares it with current / total.
    /// </summary>
    [Authored] public float firstPercentage;

    protected override void Awake()
    {
        foreach (var line in lineRenderers) line.Color = loseColor;
        init = false;
    }

    protected override void Start() => StartRoutine(CoRegister());

    private IEnumerator CoRegister()
    {
        while (ModalityManager.Of(World) is null) yield return null;
        var controller = ModalityManager.Of(World);
        while (controller.IsAlive() && controller.LevelData is null) yield return null;
        if (!controller.IsAlive()) yield break;
        // Set before CanWin is registered: against the default of 0, the first coin would already
        // count as a win.
        firstPercentage = controller.LevelData!.MinCompletionCoinPercentage;
        controller.coinsManager?.RegisterOnCoinChange(CanWin);
        controller.RegisterAltitudeMax(Transform.Position.Y);
    }

    protected override void OnDestroy()
    {
        if (ModalityManager.Of(World) is { } controller) controller.coinsManager?.UnregisterOnCoinChange(CanWin);
    }

    /// <summary>The first time the picked share passes the minimum, the line changes colour for good.</summary>
    public void CanWin(int current, int total)
    {
        // The test is strict: at 0.5, 10 coins of 20 do not pass and 11 do. With 0 of 0 the share
        // is NaN, the comparison is false and the line keeps its colour.
        if (init || !(firstPercentage < current / (float)total)) return;
        init = true;
        StartRoutine(CoToWinColor());
    }

    private IEnumerator CoToWinColor()
    {
        for (var t = 0f; t < toWinColorDuration; t += World.Clock.DeltaTime)
        {
            var color = Color.Lerp(loseColor, winColor, t / toWinColorDuration);
            foreach (var line in lineRenderers) line.Color = color;
            yield return null;
        }
        // The loop ends before t / toWinColorDuration reaches 1, so the exact win colour is set
        // here. A duration of 0 skips the loop and lands here directly.
        foreach (var line in lineRenderers) line.Color = winColor;
    }
}

/// <summary>A sparkle running along the finish line, pulsing in size.</summary>
public sealed class FinishLineParticle : Component
{
    [Authored] public float returnPoint = -20f;
    [Authored] public float endPoint = 20f;
    [Authored] public float minScale = 0.1f;
    [Authored] public float maxScale = 0.5f;
    [Authored] public float resizeTime = 0.5f;
    [Authored] public float movementSpeed = 0.5f;
    [Authored] public float timer;
    [Authored] public bool resizeUp = true;
    [Authored] public FinishLine? finishLine;
    [Authored] public SpriteRenderer? finishLineRend;
    [Authored] public SpriteRenderer? myRend;

    protected override void Awake()
    {
        myRend ??= GetComponent<SpriteRenderer>();
        finishLineRend ??= finishLine?.lineRenderers.FirstOrDefault();
    }

    protected override void Update()
    {
        if (finishLineRend is not null && myRend is not null) myRend.Color = finishLineRend.Color;
        var dt = World.Clock.DeltaTime;
        timer += resizeUp ? dt : -dt;
        if (timer > resizeTime || timer < 0f)
        {
            resizeUp = !resizeUp;
            // Without the clamp, a shorter next frame could leave the timer out of range and flip
            // the direction again. With resizeTime 0.5, 0.51 becomes 0.5 and the next frame counts
            // down from there.
            timer = Math.Clamp(timer, 0f, resizeTime);
        }
        var scale = Engine.Numerics.GameMath.Lerp(minScale, maxScale, timer / resizeTime);
        Transform.LocalScale = new System.Numerics.Vector3(scale, scale, scale);
        var p = Transform.LocalPosition;
        p.X += movementSpeed * dt;
        if (p.X > endPoint) p.X = returnPoint;
        Transform.LocalPosition = p;
    }
}
