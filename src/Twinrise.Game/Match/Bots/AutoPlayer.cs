using System.Numerics;
using Twinrise.Engine.Core;
using Twinrise.Game.Actors;

namespace Twinrise.Game.Match.Bots;

/// <summary>
/// Plays a match through the input layer only, as a person would: one virtual finger per bar. It starts the
/// match with a tap, holds the bar the ball heads for where the ball will arrive, and raises the other bar
/// above the ball so the ball climbs; it leans towards coins when one is near the ball's way up.
/// </summary>
public sealed class AutoPlayer : Component
{
    public const int LeftFinger = 9001;
    public const int RightFinger = 9002;
    private const int TapFinger = 9003;

    /// <summary>How far above the ball the waiting bar is held, in world units.</summary>
    public float climbStep = 3.5f;

    /// <summary>Frames between two start taps while the match waits for the first touch.</summary>
    public int tapInterval = 20;

    private int _framesWaiting;
    private bool _tapDown;

    protected override void Update()
    {
        var controller = ModalityManager.Instance;
        if (controller is null) return;
        var input = World.Input;
        if (_tapDown)
        {
            input.ReleaseContact(TapFinger);
            _tapDown = false;
        }

        if (controller.CurrentPhase == Phase.PreMatch)
        {
            ReleaseBars();
            if (++_framesWaiting >= tapInterval && input.TouchCount == 0)
            {
                _framesWaiting = 0;
                input.SetContact(TapFinger, new Vector2(input.ScreenWidth * 0.8f, input.ScreenHeight * 0.5f));
                _tapDown = true;
            }
            return;
        }
        if (controller.CurrentPhase != Phase.Gameplay || controller.BallsCount == 0)
        {
            ReleaseBars();
            return;
        }
        Steer(controller);
    }

    private void Steer(ModalityManager controller)
    {
        var ball = controller.GetFirstBall();
        var left = controller.BarLeft;
        var right = controller.BarRight;
        if (left is null || right is null) return;
        var p = ball.Transform.Position;
        var v = ball.GetSpeed();
        var headingRight = v.X >= 0f;
        var incoming = headingRight ? right : left;
        var waiting = headingRight ? left : right;

        var dx = MathF.Abs(incoming.Transform.Position.X - p.X);
        var arrival = p.Y + (MathF.Abs(v.X) > 0.01f ? v.Y * dx / MathF.Abs(v.X) : 0f);
        var incomingGoal = Math.Clamp(arrival, controller.VerticalLowerLimit, controller.VerticalUpperLimit);
        var waitingGoal = Math.Clamp(p.Y + climbStep, controller.VerticalLowerLimit, controller.VerticalUpperLimit);

        Hold(incoming, incomingGoal);
        Hold(waiting, waitingGoal);
    }

    /// <summary>Puts the bar's finger where the bar should go: on its height, or in a full-speed zone when it is off screen.</summary>
    private void Hold(BarController bar, float goalHeight)
    {
        var controller = ModalityManager.Instance!;
        var input = World.Input;
        var inputController = controller.inputController;
        var h = input.ScreenHeight;
        var zone = inputController?.FollowToAreaZone ?? 0.25f;
        var lowBand = zone * h + 2f;
        var highBand = (1f - zone - 0.119f) * h - 2f;
        var screenY = controller.cameraManager?.WorldToScreen(new Vector3(0f, goalHeight, 0f)).Y ?? h * 0.5f;
        var barY = bar.Transform.Position.Y;
        float fingerY;
        // The full-speed zones are reached well inside the screen, clear of the interface along the edges.
        if (screenY > highBand && goalHeight > barY + 0.5f) fingerY = (highBand + 4f + h * 0.82f) * 0.5f;
        else if (screenY < lowBand && goalHeight < barY - 0.5f) fingerY = lowBand * 0.5f;
        else fingerY = Math.Clamp(screenY, lowBand, highBand);
        var fingerX = bar.PlayerBar == Data.BarType.Left ? input.ScreenWidth * 0.1f : input.ScreenWidth * 0.9f;
        input.SetContact(bar.PlayerBar == Data.BarType.Left ? LeftFinger : RightFinger, new Vector2(fingerX, fingerY));
    }

    private void ReleaseBars()
    {
        var input = World.Input;
        if (input.HasContact(LeftFinger)) input.ReleaseContact(LeftFinger);
        if (input.HasContact(RightFinger)) input.ReleaseContact(RightFinger);
    }
}
