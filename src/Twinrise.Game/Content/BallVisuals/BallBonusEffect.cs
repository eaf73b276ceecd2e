using Twinrise.Engine.Assets;
using Twinrise.Engine.Core;
using Twinrise.Engine.Diagnostics;
using Twinrise.Engine.Rendering;
using Twinrise.Game.Actors;
using Twinrise.Game.Match;
using Twinrise.Game.Foundation;
using Twinrise.Engine.Numerics;

namespace Twinrise.Game.Content.BallVisuals;

/// <summary>
/// Shows the ball's bonus states on it, reading the ball every frame and changing nothing in play: a rubber ball
/// looks red on its way to the right bar and blue on its way to the left one, with a spinning rubber trail; a
/// crystal or fire ball wears an overlay turned along its flight; an attracting coin magnet shows its field.
/// </summary>
public sealed class BallBonusEffect : PhaseBehaviour
{
    [Authored] public Ball? myBall;
    [Authored] public CoinMagnet? magnet;
    [Authored] public SpriteRenderer? bonusRenderer;
    [Authored] public TrailRenderer? rubberTrail;
    [Authored] public string redRubberBall = "";
    [Authored] public string blueRubberBall = "";
    [Authored] public List<ParticleEmitter> redRubberBallVfx = [];
    [Authored] public List<ParticleEmitter> blueRubberBallVfx = [];
    [Authored] public List<ParticleEmitter> redCrystalBallVfx = [];
    [Authored] public List<ParticleEmitter> blueCrystalBallVfx = [];
    [Authored] public GameObject? crystalBall;
    [Authored] public GameObject? fireBall;
    [Authored] public GameObject? magnetBall;
    [Authored] public Transform? crystalBallTransform;
    [Authored] public Transform? fireballTransform;
    [Authored] public Color redColor = new(1f, 0f, 0f, 1f);
    [Authored] public Color blueColor = new(0f, 0f, 1f, 1f);
    [Authored] public bool rubberOn;
    [Authored] public bool crystalOn;
    private ParticleEmitter? _ballParticles;

    protected override void Awake()
    {
        base.Awake();
        myBall = GetComponentInParent<Ball>();
        magnet = myBall?.CoinMagnet;
        // The ball's own sparkles: the first emitter of the ball, as the ball itself finds it.
        _ballParticles = myBall?.GetComponentInChildren<ParticleEmitter>();
    }

    protected override void OnEnable()
    {
        foreach (var list in new[] { redRubberBallVfx, blueRubberBallVfx, redCrystalBallVfx, blueCrystalBallVfx })
            foreach (var vfx in list) vfx.Stop(withChildren: false, clear: true);
        rubberOn = false;
        crystalOn = false;
        ShowRubberTrail(false);
    }

    protected override void Update()
    {
        var ball = myBall;
        if (!ball.IsAlive()) return;
        var target = ball.GetTarget();

        if (rubberOn && !ball.isRubber)
        {
            if (!ball.isCrystal && bonusRenderer is not null) bonusRenderer.Enabled = false;
            Stop(redRubberBallVfx);
            Stop(blueRubberBallVfx);
            rubberOn = false;
            ShowRubberTrail(false);
        }
        else if (!rubberOn && ball.isRubber)
        {
            if (bonusRenderer is not null) bonusRenderer.Enabled = true;
            Play(target is null || target.Transform.LocalPosition.X > 0f ? redRubberBallVfx : blueRubberBallVfx);
            rubberOn = true;
            ShowRubberTrail(true);
        }

        if (ball.isRubber)
        {
            if (target is not null)
            {
                FaceRubberTowards(target.Transform.LocalPosition.X);
            }
            else
            {
                SetRubberTrailColour(Color.White);
                _ballParticles?.Play(withChildren: false);
            }
        }

        crystalOn = ball.isCrystal;
        // The rubber look stays over a crystal ball; once neither state holds it goes, or it would stay for good.
        if (!rubberOn && !crystalOn && bonusRenderer is { Enabled: true }) bonusRenderer.Enabled = false;
        ShowTurned(crystalBall, crystalBallTransform, ball.isCrystal, ball);

        if (magnet.IsAlive() && magnetBall is not null && magnetBall.ActiveSelf != magnet.isAttracting)
        {
            magnetBall.SetActive(magnet.isAttracting);
            DebugLog.Log(magnet.isAttracting
                ? "<b><color=#FF7700>(Ball VFX)</color></b> MAGNET <color=#00FF00>ON</color>"
                : "<b><color=#FF7700>(Ball VFX)</color></b> MAGNET <color=#FF0000>OFF</color>");
        }

        ShowTurned(fireBall, fireballTransform, ball.destroyOnCollision, ball);

        if (!rubberOn && !crystalOn && _ballParticles is { IsEmitting: false }) _ballParticles.Play(withChildren: false);
    }

    /// <summary>Red on the way to the right bar, blue on the way to the left one; switched once per change of side.</summary>
    private void FaceRubberTowards(float targetX)
    {
        if (bonusRenderer is null) return;
        if (targetX > 0f && bonusRenderer.SpriteName != redRubberBall) SwitchRubberLook(redRubberBall, redColor, redRubberBallVfx, blueRubberBallVfx);
        else if (targetX < 0f && bonusRenderer.SpriteName != blueRubberBall) SwitchRubberLook(blueRubberBall, blueColor, blueRubberBallVfx, redRubberBallVfx);
    }

    private void SwitchRubberLook(string sprite, Color colour, List<ParticleEmitter> show, List<ParticleEmitter> hide)
    {
        if (bonusRenderer is not null && sprite.Length > 0) bonusRenderer.SpriteName = sprite;
        SetRubberTrailColour(colour);
        Stop(hide);
        Play(show);
        _ballParticles?.Stop(withChildren: false);
    }

    private void SetRubberTrailColour(Color colour)
    {
        if (rubberTrail is null) return;
        rubberTrail.StartColor = colour;
        rubberTrail.EndColor = colour.WithAlpha(0f);
    }

    private void ShowRubberTrail(bool on)
    {
        if (rubberTrail is null) return;
        rubberTrail.Enabled = on;
        if (!on) rubberTrail.Clear();
    }

    /// <summary>An overlay shown exactly while its state holds, turned to face the ball's flight.</summary>
    private static void ShowTurned(GameObject? overlay, Transform? turned, bool on, Ball ball)
    {
        if (overlay is null) return;
        if (overlay.ActiveSelf != on) overlay.SetActive(on);
        if (!on || turned is null) return;
        var velocity = ball.GetSpeed();
        if (velocity != System.Numerics.Vector2.Zero) turned.Rotation = MathF.Atan2(velocity.Y, velocity.X) * (180f / MathF.PI);
    }

    private static void Play(List<ParticleEmitter> list)
    {
        foreach (var vfx in list) vfx.Play(withChildren: false);
    }

    private static void Stop(List<ParticleEmitter> list)
    {
        foreach (var vfx in list) vfx.Stop(withChildren: false);
    }
}
