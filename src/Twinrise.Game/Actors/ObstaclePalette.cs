using System.Collections;
using Twinrise.Engine.Core;
using Twinrise.Game.Match;

namespace Twinrise.Game.Actors;

/// <summary>
/// The detector on a bar that the ball bounces on. Hit on its face it speeds the ball up and sends it to
/// the other bar; touched on its back or an edge it lets the ball fly on without a target.
/// </summary>
public sealed class ObstaclePalette : CollisionDetector
{
    private BarController? _paletteController;
    private Action? _onCollision;

    public BarController PaletteController => _paletteController ??= GetComponent<BarController>()!;

    protected override void Awake()
    {
        hpMax = 1;
        base.Awake();
        _paletteController = GetComponent<BarController>();
    }

    public override bool IsPalette => true;

    protected override void Start()
    {
        base.Start();
        StartRoutine(CoTakeAreaSounds());
    }

    /// <summary>Once the match has its area, a bounce plays the area's ball-bounce sound (its alternative up high).</summary>
    private IEnumerator CoTakeAreaSounds()
    {
        var controller = ModalityManager.Of(World);
        yield return CoWaitForArea(controller);
        if (!controller.IsAlive()) yield break;
        areaSettings = controller.AreaSettings;
        SetSounds(areaSettings!.BallBounceSfx, areaSettings.BallBounceSfxBis);
    }

    public void RegisterOnCollision(Action func) => _onCollision += func;

    public void UnregisterOnCollision(Action func) => _onCollision -= func;

    public ObstaclePalette? GetOtherObstaclePalette() => PaletteController.OtherObstaclePalette;

    public override void CollisionEnter(CollisionInfo collisionInfo)
    {
        var ball = collisionInfo.ball;
        if (collisionInfo.hitInfo.Normal.X * ball.GetSpeed().X < 0f)
        {
            ball.IncreaseSpeed();
            var other = GetOtherObstaclePalette();
            if (other is not null) ball.SetTarget(other);
            _onCollision?.Invoke();
        }
        else
        {
            ball.ClearTarget();
        }

        base.CollisionEnter(collisionInfo);
    }

    /// <summary>A palette is never destroyed; with one hit point, later damage is ignored.</summary>
    public override void HandleDeath(int damage) { }

    /// <summary>Partial damage is not supported on a palette: it keeps one hit point.</summary>
    public override void HandleDamage(int damage) => throw new NotImplementedException("may not be called");
}
