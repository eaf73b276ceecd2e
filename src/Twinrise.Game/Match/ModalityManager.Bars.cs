using System.Collections;
using Twinrise.Engine.Core;
using Twinrise.Engine.Diagnostics;
using Twinrise.Engine.Rendering;
using Twinrise.Engine.Routines;
using Twinrise.Game.Actors;
using Twinrise.Game.Data;
using Twinrise.Game.Foundation;

namespace Twinrise.Game.Match;

public abstract partial class ModalityManager
{
    // ----- bars and balls -----

    public BarType AddBar(BarController bar)
    {
        if (bar.Transform.Position.X < 0f)
        {
            palettes[0] = bar;
            return BarType.Left;
        }
        palettes[1] = bar;
        return BarType.Right;
    }

    public void RemoveBar(BarController bar)
    {
        if (palettes[0] == bar) palettes[0] = null;
        else if (palettes[1] == bar) palettes[1] = null;
        else DebugLog.Error(DebugMessage.forDesigners + "Selected player isn't left or right.");
    }

    public BarController? BarLeft { get => palettes[0].IsAlive() ? palettes[0] : null; set => palettes[0] = value; }
    public BarController? BarRight { get => palettes[1].IsAlive() ? palettes[1] : null; set => palettes[1] = value; }

    public BarController? GetOtherBar(BarController bar) => bar == BarLeft ? BarRight : BarLeft;

    /// <summary>
    /// Takes the bars from the player or gives them back. The bars stay solid, visible and bouncy (their
    /// colliders, renderers and palettes are left alone), and given back they follow the phase again.
    /// </summary>
    public void ForceEnableBars(bool on)
    {
        foreach (var bar in palettes)
        {
            if (!bar.IsAlive()) continue;
            foreach (var component in bar.GameObject.Components)
            {
                if (component is Engine.Physics.Collider2D or Renderer or CollisionDetector) continue;
                component.Enabled = on && (component is not PhaseBehaviour gated || (currentPhase & gated.RunInPhases) != 0);
            }
        }
    }

    public void AddBall(Ball ball)
    {
        ballsList.Add(ball);
        _onAdd?.Invoke(ball);
    }

    public void RemoveBall(Ball ball) => ballsList.Remove(ball);

    public Ball GetFirstBall()
    {
        foreach (var ball in ballsList)
            if (ball.IsAlive()) return ball;
        throw new InvalidOperationException("No ball is in play.");
    }

    public List<Ball> BallsList => ballsList;
    public int BallsCount => ballsList.Count;

    public void RegisterOnAdd(Action<Ball> func) => _onAdd += func;
    public void UnregisterOnAdd(Action<Ball> func) => _onAdd -= func;

    /// <summary>-1, 0 or 1: where the touch of that bar's side lies relative to the bar on screen.</summary>
    public float CompareInputToBarPosition(BarController bar)
    {
        var input = inputController;
        var screenHeight = World.Input.ScreenHeight;
        if (input is null || !input.IsTouching(bar.PlayerBar)) return 0f;
        var y = input.GetTouchScreenPosition(bar.PlayerBar).Y;
        DebugLog.Log($"{screenHeight * 0.5f - y}");
        // Screen zones: the upper half climbs, the lower half sinks, whatever the bar's height.
        if (input.areaMode == Actors.InputAreaMode.ScreenArea) return y > screenHeight * 0.5f ? 1f : -1f;
        if (y > (1f - input.FollowToAreaZone - 0.119f) * screenHeight) return 1f;
        if (y < input.FollowToAreaZone * screenHeight) return -1f;
        var b = cameraManager is null ? screenHeight * 0.5f : cameraManager.WorldToScreen(bar.Transform.Position).Y;
        if (MathF.Abs(y - b) > input.minRadius * screenHeight) return MathF.Sign(y - b);
        return 0f;
    }

    /// <summary>Scales both bars once per match, a second after the first call.</summary>
    public void WaitPalettesAndScale(int scaleVariation)
    {
        if (_waitPalettesAndScale is not null) return;
        _waitPalettesAndScale = StartRoutine(CoWaitPalettesAndScale(scaleVariation));
    }

    private IEnumerator CoWaitPalettesAndScale(int scaleVariation)
    {
        yield return new WaitSeconds(1f);
        BarLeft?.SetScaleVariation(scaleVariation);
        BarRight?.SetScaleVariation(scaleVariation);
    }
}
