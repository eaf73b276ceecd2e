using System.Collections;
using Twinrise.Engine.Core;
using Twinrise.Game.Actors;

namespace Twinrise.Game.Match;

/// <summary>
/// Places the ball and the bars, waits until loading is over and the screen is untouched, and starts play
/// with the first touch, sending the ball to the bar on the touched side.
/// </summary>
public sealed class BeginMatch : PhaseBehaviour
{
    /// <summary>Builds the ball under the given parent.</summary>
    public Func<Transform?, GameObject>? ballTemplate;

    /// <summary>Builds both bars under the given parent.</summary>
    public Func<Transform?, GameObject>? barsTemplate;

    /// <summary>Whether the scene flow is still loading; the match waits for it.</summary>
    public Func<bool> isLoading = () => false;

    public Ball? ball;
    public bool init;

    public BeginMatch() => runInPhases = Phase.PreMatch;

    protected override void Awake()
    {
        var controller = ModalityManager.Instance;
        var parent = controller?.GetLevelDesignParent()?.Transform;
        if (barsTemplate is not null) barsTemplate(parent);
        if (ballTemplate is not null) ball = ballTemplate(parent).GetComponentInChildren<Ball>(includeInactive: true);
        base.Awake();
        init = true;
        StartRoutine(CoStart());
    }

    private IEnumerator CoStart()
    {
        var controller = ModalityManager.Instance;
        SetBarsEnabled(controller, false);
        yield return null;
        while (isLoading()) yield return null;
        while (World.Input.TouchCount > 0) yield return null;
        SetBarsEnabled(controller, true);
        controller?.UpdateBarPhases();
        while (init)
        {
            if (IsActiveAndEnabled && World.Input.TouchCount > 0 && controller is not null)
            {
                var touch = World.Input.GetTouch(0);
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

    private static void SetBarsEnabled(ModalityManager? controller, bool enabled)
    {
        if (controller is null) return;
        foreach (var bar in new[] { controller.BarLeft, controller.BarRight })
        {
            if (bar is null) continue;
            foreach (var component in bar.GameObject.Components) component.Enabled = enabled;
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
        ModalityManager.Instance?.ChangePhase(Phase.Gameplay);
    }
}
