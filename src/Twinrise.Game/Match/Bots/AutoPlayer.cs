using Twinrise.Engine.Assets;
using System.Numerics;
using Twinrise.Engine.Core;
using Twinrise.Game.Actors;
using Twinrise.Game.Foundation;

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

    /// <summary>Whether a finger is one of the autoplayer's, not a person's.</summary>
    public static bool IsOwnFinger(int fingerId) => fingerId is LeftFinger or RightFinger or TapFinger;

    /// <summary>How far above the ball the waiting bar is held, in world units.</summary>
    [Authored] public float climbStep = 3.5f;

    /// <summary>Frames between two start taps while the match waits for the first touch.</summary>
    [Authored] public int tapInterval = 20;

    /// <summary>Holds the bar the ball heads for away from it, so the ball is lost: shows how a match is lost.</summary>
    [Authored] public bool misses;

    private int _framesWaiting;
    private bool _tapDown;

    protected override void Update()
    {
        var controller = ModalityManager.Of(World);
        if (controller is null) return;
        var input = World.Input;
        if (_tapDown)
        {
            input.ReleaseContact(TapFinger);
            _tapDown = false;
        }

        // Waiting for the first touch, reading a message or watching the credits: tap now and then to go on.
        if (controller.CurrentPhase is Phase.PreMatch or Phase.Tutorial || IsShowingCredits(controller))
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
        if (misses) arrival += arrival - incoming.Transform.Position.Y > 0f ? -6f : 6f;
        var incomingGoal = Math.Clamp(arrival, controller.VerticalLowerLimit, controller.VerticalUpperLimit);
        if (BossInFight(controller) is { } boss)
            incomingGoal = AimThroughVolley(boss, p, v, incoming.Transform.Position.X, incomingGoal, controller.VerticalLowerLimit, controller.VerticalUpperLimit);
        var waitingGoal = Math.Clamp(p.Y + climbStep, controller.VerticalLowerLimit, controller.VerticalUpperLimit);

        Hold(incoming, incomingGoal);
        Hold(waiting, waitingGoal);
    }

    /// <summary>Puts the bar's finger where the bar should go: on its height, or in a full-speed zone when it is off screen.</summary>
    private void Hold(BarController bar, float goalHeight)
    {
        var controller = ModalityManager.Of(World)!;
        var input = World.Input;
        var inputController = controller.inputController;
        var h = input.ScreenHeight;
        var zone = inputController?.FollowToAreaZone ?? 0.25f;
        var lowBand = zone * h + 2f;
        var highBand = (1f - zone - 0.119f) * h - 2f;
        var screenY = controller.cameraManager?.WorldToScreen(new Vector3(0f, goalHeight, 0f)).Y ?? h * 0.5f;
        var barY = bar.Transform.Position.Y;
        var finger = bar.PlayerBar == Data.BarType.Left ? LeftFinger : RightFinger;
        float fingerY;
        if (inputController?.areaMode == InputAreaMode.ScreenArea)
        {
            // Screen zones: the upper half climbs, the lower half sinks; no finger lets the bar coast to a stop.
            if (MathF.Abs(goalHeight - barY) < 0.3f)
            {
                if (input.HasContact(finger)) input.ReleaseContact(finger);
                return;
            }
            fingerY = goalHeight > barY ? h * 0.7f : h * 0.3f;
            input.SetContact(finger, new Vector2(MathF.Round(bar.PlayerBar == Data.BarType.Left ? input.ScreenWidth * 0.1f : input.ScreenWidth * 0.9f), MathF.Round(fingerY)));
            return;
        }
        // The full-speed zones are reached well inside the screen, clear of the interface along the edges.
        if (screenY > highBand && goalHeight > barY + 0.5f) fingerY = (highBand + 4f + h * 0.82f) * 0.5f;
        else if (screenY < lowBand && goalHeight < barY - 0.5f) fingerY = lowBand * 0.5f;
        else fingerY = Math.Clamp(screenY, lowBand, highBand);
        var fingerX = bar.PlayerBar == Data.BarType.Left ? input.ScreenWidth * 0.1f : input.ScreenWidth * 0.9f;
        // A screen reports whole pixels; so does the bot, which keeps its replays small.
        input.SetContact(finger, new Vector2(MathF.Round(fingerX), MathF.Round(fingerY)));
    }

    private readonly List<CollisionDetector> _detectors = [];
    private Content.Boss.Cursatron? _boss;
    private bool _bossLooked;

    private Content.Boss.Cursatron? BossInFight(ModalityManager controller)
    {
        if (!_bossLooked)
        {
            _boss = controller.GetComponentInChildren<Content.Boss.Cursatron>(includeInactive: true);
            _bossLooked = true;
        }
        return _boss.IsAlive() && _boss.CurrentPhase == Content.Boss.CursatronPhases.Fight ? _boss : null;
    }

    /// <summary>
    /// In a boss fight the ball flies almost straight at the bar it heads for, so the bar's height chooses the
    /// ball's path: of the heights near where the ball would arrive, take the one whose path crosses charges and
    /// misses the falling obstacles, as a player would aim.
    /// </summary>
    private float AimThroughVolley(Content.Boss.Cursatron boss, Vector3 ball, Vector2 velocity, float barX, float arrival, float low, float high)
    {
        _detectors.Clear();
        foreach (var chunk in boss.spawnedChunks)
            if (chunk.IsAlive()) chunk.GetComponentsInChildren(includeInactive: false, _detectors);
        if (_detectors.Count == 0) return arrival;
        var best = arrival;
        var bestScore = float.NegativeInfinity;
        var vx = MathF.Max(MathF.Abs(velocity.X), 0.5f);
        for (var offset = -3f; offset <= 3f; offset += 0.5f)
        {
            var goal = Math.Clamp(arrival + offset, low, high);
            var score = -0.15f * MathF.Abs(goal - arrival);
            foreach (var detector in _detectors)
            {
                if (!detector.IsAlive() || detector.IsPalette) continue;
                var q = detector.Transform.Position;
                var share = (q.X - ball.X) / (barX - ball.X);
                if (share <= 0f || share > 1f) continue;
                var fallen = q.Y - boss.chunkSpeed * MathF.Abs(q.X - ball.X) / vx;
                var distance = MathF.Abs(fallen - (ball.Y + (goal - ball.Y) * share));
                score += detector switch
                {
                    Content.Boss.AntiCursatron { init: false } when distance < 0.6f => 2f,
                    Content.Obstacles.ObstacleCrasher when distance < 1f => -10f,
                    Content.Obstacles.ObstacleBumper when distance < 1f => -4f,
                    _ => 0f,
                };
            }
            if (score > bestScore)
            {
                bestScore = score;
                best = goal;
            }
        }
        return best;
    }

    private Content.Boss.CreditsView? _credits;
    private bool _creditsLooked;

    /// <summary>The credits of a boss level are on screen (looked up once per match).</summary>
    private bool IsShowingCredits(ModalityManager controller)
    {
        if (!_creditsLooked || (_credits is not null && !_credits.IsAlive()))
        {
            _credits = controller.GetComponentInChildren<Content.Boss.CreditsView>(includeInactive: true);
            _creditsLooked = true;
        }
        return _credits.IsAlive() && _credits.IsShowing;
    }

    private void ReleaseBars()
    {
        var input = World.Input;
        if (input.HasContact(LeftFinger)) input.ReleaseContact(LeftFinger);
        if (input.HasContact(RightFinger)) input.ReleaseContact(RightFinger);
    }
}
