using Twinrise.Engine.Assets;
using System.Collections;
using Twinrise.Engine.Animation;
using Twinrise.Engine.Core;
using Twinrise.Game.Actors;
using Twinrise.Game.Data;
using Twinrise.Game.Match;

namespace Twinrise.Game.Content.Obstacles;

/// <summary>
/// Base of the hostile and neutral obstacles (bumper, crasher, magnet, warper). Every touch and every
/// death is recorded in the match statistics under the obstacle's record; a touch plays the "hit"
/// animation and the area's sound for the kind.
/// </summary>
public abstract class ObstacleEnemy : CollisionDetector
{
    [Authored] public ObstacleData? obstacleData;
    [Authored] public float idleSpeedAnimation = 1f;
    [Authored] public float hitSpeedAnimation = 1f;
    [Authored] public float deathSpeedAnimation = 1f;
    [Authored] public bool useHitAnimation = true;
    [Authored] public List<Animator> myAnimators = [];

    private bool _dead;

    protected override void Start()
    {
        base.Start();
        StartRoutine(CoWaitAreaSettings());
    }

    private IEnumerator CoWaitAreaSettings()
    {
        var controller = ModalityManager.Of(World);
        yield return CoWaitForArea(controller);
        if (!controller.IsAlive()) yield break;
        areaSettings = controller.AreaSettings;
        var (primary, secondary) = KindSounds(areaSettings!);
        SetSounds(primary, secondary);
        StartRoutine(CoSetAnimationSpeeds());
        myAnimators.Clear();
        GameObject.GetComponentsInChildren(includeInactive: true, myAnimators);
    }

    /// <summary>The kind's hit sound and its alternative in this area (crashers' by default).</summary>
    protected virtual (ScriptableSound? Primary, ScriptableSound? Secondary) KindSounds(MacroAreaSettings area) =>
        (area.CrasherHitSfx, area.CrasherHitSfxBis);

    private IEnumerator CoSetAnimationSpeeds()
    {
        yield return null;
        foreach (var animator in myAnimators)
        {
            if (!animator.IsAlive()) continue;
            animator.SetFloat("idleSpeed", idleSpeedAnimation);
            animator.SetFloat("hitSpeed", hitSpeedAnimation);
            animator.SetFloat("deathSpeed", deathSpeedAnimation);
        }
    }

    /// <summary>The common reaction of every enemy kind: a recorded touch, the hit animation, the sound.</summary>
    public override void CollisionEnter(CollisionInfo collisionInfo)
    {
        if (obstacleData is not null) ModalityManager.Of(World)?.Statistics.AddCollidedObstacle(obstacleData, destroyed: false);
        if (useHitAnimation)
        {
            foreach (var animator in myAnimators)
                if (animator.IsAlive() && !animator.GetCurrentStateInfo(0).IsName("Hit")) animator.SetTrigger("hit");
        }
        base.CollisionEnter(collisionInfo);
    }

    /// <summary>
    /// Records the destruction and runs the destruction sequence, once: a second death call while the
    /// sequence runs (a crystal ball breaking a bumper that the same touch also damages) changes nothing.
    /// </summary>
    public override void HandleDeath(int damage)
    {
        if (_dead) return;
        _dead = true;
        if (obstacleData is not null) ModalityManager.Of(World)?.Statistics.AddCollidedObstacle(obstacleData, destroyed: true);
        base.HandleDeath(damage);
    }

    public bool IsDead => _dead;
}
