using System.Collections;
using Twinrise.Engine.Core;
using Twinrise.Engine.Assets;
using Twinrise.Engine.Input;
using Twinrise.Game.Actors;
using Twinrise.Game.Content;
using Twinrise.Game.Foundation;

namespace Twinrise.Game.Match;

/// <summary>
/// Places the ball and the bars, waits until loading is over and the screen is untouched, and starts play
/// with the first touch, sending the ball to the bar on the touched side.
/// </summary>
public sealed class BeginMatch : PhaseBehaviour
{
    [Authored] public AssetReference ballTemplate;
    [Authored] public AssetReference barsTemplate;

    /// <summary>Builds the ball in code instead of from the template (tests and tools).</summary>
    [NonSerialized] public Func<Transform?, GameObject>? ballBuilder;
    [NonSerialized] public Func<Transform?, GameObject>? barsBuilder;

    /// <summary>Whether the scene flow is still loading; the match waits for it.</summary>
    [NonSerialized] public Func<bool> isLoading = () => false;

    [Authored] public Ball? ball;
    [Authored] public bool init;

    public BeginMatch() => runInPhases = Phase.PreMatch;

    protected override void Awake()
    {
        var controller = ModalityManager.Of(World);
        var parent = controller?.GetLevelDesignParent()?.Transform;
        if (barsBuilder is not null) barsBuilder(parent);
        else if (barsTemplate.IsSet) Templates.Spawn(World, barsTemplate, parent);
        var ballObject = ballBuilder is not null ? ballBuilder(parent) : ballTemplate.IsSet ? Templates.Spawn(World, ballTemplate, parent) : null;
        ball = ballObject?.GetComponentInChildren<Ball>(includeInactive: true);
        base.Awake();
        init = true;
        StartRoutine(CoStart());
    }

    private IEnumerator CoStart()
    {
        var controller = ModalityManager.Of(World);
        SetBarsEnabled(controller, false);
        yield return null;
        while (isLoading()) yield return null;
        while (HasTouch(controller, out _)) yield return null;
        SetBarsEnabled(controller, true);
        controller?.UpdateBarPhases();
        while (init)
        {
            if (IsActiveAndEnabled && controller is not null && HasTouch(controller, out var touch))
            {
                var bar = touch.Position.X < World.Input.ScreenWidth * 0.5f ? controller.BarLeft : controller.BarRight;
                if (bar is not null)
                {
                    EnableMatch(bar);
                    yield break;
                }
            }
            yield return null;
        }
    }

    /// <summary>A touch that may steer the match (with no input controller, any touch), the first one in <paramref name="touch"/>.</summary>
    private bool HasTouch(ModalityManager? controller, out Touch touch)
    {
        if (controller?.inputController is { } steering) return steering.TryGetFirstAcceptedTouch(out touch);
        touch = World.Input.TouchCount > 0 ? World.Input.GetTouch(0) : default;
        return World.Input.TouchCount > 0;
    }

    /// <summary>Holds or releases the bars' steering; their looks and palettes stay as they are.</summary>
    private static void SetBarsEnabled(ModalityManager? controller, bool enabled)
    {
        if (controller is null) return;
        foreach (var bar in new[] { controller.BarLeft, controller.BarRight })
        {
            if (bar is null) continue;
            foreach (var component in bar.GameObject.Components)
                if (component is PhaseBehaviour) component.Enabled = enabled;
        }
    }

    /// <summary>Starts the match towards that bar.</summary>
    public void EnableMatch(BarController barController)
    {
        if (ball.IsAlive())
        {
            ball.Restart();
            ball.SetTarget(barController);
        }
        init = false;
        ModalityManager.Of(World)?.ChangePhase(Phase.Gameplay);
    }
}
