using System.Collections;
using System.Numerics;
using Twinrise.Engine.Assets;
using Twinrise.Engine.Core;
using Twinrise.Engine.Diagnostics;
using Twinrise.Engine.Physics;
using Twinrise.Engine.Routines;
using Twinrise.Engine.Tweening;
using Twinrise.Game.Foundation;

namespace Twinrise.Game.Actors;

/// <summary>
/// Base of everything the ball can touch. The ball reports contacts every frame through
/// <see cref="CollisionEvent"/>; the detector turns them into enter, stay and exit events, and runs the
/// common destruction sequence when its hit points run out.
/// </summary>
public abstract partial class CollisionDetector : DamageableBehaviour
{
    [Authored] public bool checkFrameCollision;
    [Authored] public CollisionInfo? collisionInfo;

    // Destruction settings.
    [Authored] public bool useDeathAnimation = true;
    [Authored] public float destroyAnimationDuration = 0.5f;
    [Authored] public float destroyAnimationParticleOffset = 0.1f;
    [Authored] public AssetReference destroyParticleTemplate;

    private Content.TrailHolder? _trailHolder;

    protected override void Awake()
    {
        base.Awake();
        collisionInfo = null;
        _trailHolder = GetComponent<Content.TrailHolder>();
    }

    /// <summary>The trail the ball takes on while heading here, or none.</summary>
    public Content.TrailInfo? GetTrailInfo() => _trailHolder.IsAlive() ? _trailHolder.GetTrailInfo() : null;

    // How the ball's sweep treats this kind of detector; the obstacle and pickup classes say what they are.

    /// <summary>A palette: touched only from the front.</summary>
    public virtual bool IsPalette => false;

    /// <summary>Stops an invincible ball all the same (a warper).</summary>
    public virtual bool StopsInvincibleBall => false;

    /// <summary>Burnt at once by a fire ball (crashers and bumpers).</summary>
    public virtual bool BurnsOnFireContact => false;

    /// <summary>Not damaged by a rubber ball (crashers).</summary>
    public virtual bool IgnoresRubberDamage => false;

    /// <summary>Collected by the ball even while it is invincible (bonuses and coins).</summary>
    public virtual bool IsCollectible => false;

    /// <summary>Stays silent when an invincible ball hits it (crashers).</summary>
    public virtual bool SilentForInvincibleBall => false;

    protected override void LateUpdate()
    {
        if (!checkFrameCollision && collisionInfo is { } ended)
        {
            collisionInfo = null;
            CollisionExit(ended);
        }
        checkFrameCollision = false;
    }

    /// <summary>The ball touched this detector in the current frame (possibly several times).</summary>
    public virtual void CollisionEvent(CastHit2D hit, Ball ball)
    {
        checkFrameCollision = true;
        if (collisionInfo is { } touching)
        {
            CollisionStay(touching);
            return;
        }
        var touch = new CollisionInfo(ball, hit);
        collisionInfo = touch;
        CollisionEnter(touch);
    }

    public virtual void CollisionEnter(CollisionInfo collisionInfo)
    {
        DebugLog.Log($"<b><i><color=#FF7700>(Collision)</color></i>{Name}:</b> ->| Entered collision ({SignedAngleFromRight(collisionInfo.hitInfo.Normal):0.##})");
        OnHitSound(collisionInfo);
    }

    public virtual void CollisionStay(CollisionInfo collisionInfo) { }

    public virtual void CollisionExit(CollisionInfo collisionInfo) { }

    /// <summary>Plays the hit sound, except on a kind that stays silent for an invincible ball.</summary>
    protected virtual void OnHitSound(CollisionInfo collisionInfo)
    {
        if (SilentForInvincibleBall && collisionInfo.ball.IsInvincible()) return;
        PlayHitSound();
    }

    /// <summary>The destruction sequence: the collider goes, the death animation plays, the object shrinks and is removed.</summary>
    public override void HandleDeath(int damage)
    {
        var collider = GameObject.GetComponentInChildren<Collider2D>();
        if (collider is not null) collider.Enabled = false;
        OnBeforeDestroySequence();
        if (GameObject.ActiveInHierarchy) StartRoutine(CoDestroy());
        else World.Destroy(GameObject);
    }

    /// <summary>Called as the destruction sequence starts: scripted movement in the subtree stops for good.</summary>
    protected virtual void OnBeforeDestroySequence() => Content.Movement.MovementBehaviour.RemoveFrom(GameObject, includeChildren: true);

    /// <summary>Spawns the destruction effect at the object's place.</summary>
    protected virtual void SpawnDestroyEffect(AssetReference template, Vector3 position, float rotation) =>
        Foundation.EffectPool.SpawnAt(World, template, position, rotation);

    private IEnumerator CoDestroy()
    {
        if (useDeathAnimation)
        {
            var animators = GameObject.GetComponentsInChildren<Engine.Animation.Animator>();
            foreach (var animator in animators) animator.SetBool("death", true);
            yield return null;
            var longest = 0f;
            foreach (var animator in animators)
            {
                var length = animator.GetCurrentStateInfo(0).Length;
                if (length > longest) longest = length;
            }
            if (longest > 0f) yield return new WaitSeconds(longest - World.Clock.DeltaTime);
        }
        if (destroyAnimationDuration > 0f)
        {
            var shrink = Transform.TweenScale(Vector3.Zero, destroyAnimationDuration);
            while (shrink.IsActive && !shrink.IsComplete && shrink.Elapsed <= destroyAnimationParticleOffset)
                yield return null;
        }
        if (destroyParticleTemplate.IsSet)
            SpawnDestroyEffect(destroyParticleTemplate, Transform.Position, Transform.Rotation);
        World.Destroy(GameObject);
    }

    /// <summary>Signed angle in degrees from the world's right to the normal, counter-clockwise positive.</summary>
    public static float SignedAngleFromRight(Vector2 normal) => MathF.Atan2(normal.Y, normal.X) * (180f / MathF.PI);
}
