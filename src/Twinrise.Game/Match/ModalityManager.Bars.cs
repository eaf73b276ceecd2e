using Twinrise.Engine.Core;
using Twinrise.Engine.Diagnostics;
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
    public void ForceEnableBars(bool on) => _bars.SetSteerable(on);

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
    public float CompareInputToBarPosition(BarController bar) => BarTouchZones.Compare(this, bar);

    /// <summary>Scales both bars once per match, a second after the first call.</summary>
    public void WaitPalettesAndScale(int scaleVariation) => _bars.ScaleOnce(scaleVariation);
}
