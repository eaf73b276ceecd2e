/*
 * Holds the ball's damage, respawn and bonus states. Damage goes to the match controller, then
 * starts the invincibility and resets the speed; leaving the course also plays a sound and
 * respawns the ball. Speed and size steps are handed to BallBonusSteps, which keeps its counters
 * in the fields here. Fire, crystal and rubber exclude one another only through their setters, so
 * writing the flags directly skips that rule.
 */
using System.Numerics;
using Twinrise.Engine.Assets;
using Twinrise.Engine.Numerics;
using Twinrise.Game.Match;

namespace Twinrise.Game.Actors;

public sealed partial class Ball
{
    [Authored] public int outOfCameraDamage = 1;
    [Authored] public float horizontalRespawnOffset = 1f;
    [Authored] public int invincibilityBlinks = 8;
    /// <summary>
    /// Largest number of speed steps either way: 2 allows -2 to +2.
    /// </summary>
    [Authored] public int offsetSpeed = 2;
    [Authored] public float speedVariation = 0.5f;
    [Authored] public float speedVariationSeconds = 0.5f;
    [Authored] public int offsetScale = 2;
    [Authored] public float scaleVariation = 1f;
    [Authored] public float scaleVariationSeconds = 0.5f;
    [Authored] public Data.ScriptableSound? ballOutSound;

    /// <summary>
    /// Marks the fire ball and also makes the ball invincible for as long as it is set.
    /// </summary>
    [Authored] public bool destroyOnCollision;
    [Authored] public bool isRubber;
    [Authored] public bool isCrystal;
    [Authored] public bool isInvertedFollow;
    /// <summary>
    /// Steps already added to the horizontal minimum and maximum speeds; change it through
    /// SetSpeedVariation so that the three stay in step.
    /// </summary>
    [Authored] public int currentOffsetSpeed;
    [Authored] public int currentOffsetScale;
    /// <summary>
    /// The scale with the size steps included; Awake takes it from the transform.
    /// </summary>
    [Authored] public Vector3 baseScale;
    [Authored] public Color ballStartColor = Color.White;

    public bool IsInvincible() => _invincibility.IsRunning || destroyOnCollision;

    /// <summary>Damage to the player through this ball; leaving the course always costs lives and respawns it.</summary>
    public void Damage(int amount, bool outBoundaries)
    {
        if (!IsInvincible() || outBoundaries)
        {
            ModalityManager.Of(World)?.Damage(amount, this, outBoundaries);
            // Checked after the controller has handled the damage, so a ball inactive or being
            // destroyed by then starts no invincibility.
            if (GameObject.ActiveInHierarchy && !GameObject.IsDestroying) _invincibility.StartAtEndOfFrame();
            ResetSpeed();
        }
        if (outBoundaries)
        {
            PlayBallOutSound();
            StartRespawn();
        }
    }

    private void PlayBallOutSound()
    {
        if (ballOutSound is not null) World.Services.TryGet<Content.ISoundEffects>()?.Play(ballOutSound);
    }

    public void DisableInvincibility() => _invincibility.Stop();

    public void ResetSpeed()
    {
        // Removing the steps first matters, because the flight's reset reads horizontalMinSpeed:
        // at +2 steps of 0.5 it drops from 3.5 to 2.5 before that read.
        SetSpeedVariation(-currentOffsetSpeed);
        _flight.ResetToMinimum(hasTarget: GetTarget() is not null);
    }

    /// <summary>Puts the ball in front of the bar on its side and sends it to the other bar.</summary>
    public void StartRespawn() => _course.Respawn();

    /// <summary>Back to the start position with the starting speed, for the match start.</summary>
    public void Restart()
    {
        Transform.Position = new Vector3(startPosition, Transform.Position.Z);
        // Moving the last position too keeps the next sweep from starting at the old place. Target
        // and bonus steps are left as they are.
        _lastPosition = startPosition;
        bouncingSpeedWeight = 0f;
        bouncingSpeed = Vector2.Zero;
        _flight.Restart();
    }

    public void RecoverHp(int hp) => ModalityManager.Of(World)?.lifePoints?.RecoverHp(hp);

    /// <summary>Adds speed bonus steps; the flight speed is eased in over <see cref="speedVariationSeconds"/>.</summary>
    public void SetSpeedVariation(int bonusOffsetValue) => _bonusSteps.ChangeSpeed(bonusOffsetValue);

    /// <summary>Adds size bonus steps, as the bars do.</summary>
    public void SetScaleVariation(int bonusOffsetValue) => _bonusSteps.ChangeScale(bonusOffsetValue);

    public void SetFireBallActive(bool value)
    {
        destroyOnCollision = value;
        // Only switching on clears the others; switching off leaves them untouched.
        if (value) { isCrystal = false; isRubber = false; }
    }

    public void SetCrystal(bool value)
    {
        isCrystal = value;
        // Ending the fire state here also ends the invincibility it gave.
        if (value) { isRubber = false; destroyOnCollision = false; }
    }

    public void SetRubber(bool value)
    {
        isRubber = value;
        if (value) { isCrystal = false; destroyOnCollision = false; }
    }

    public bool IsOnFire() => destroyOnCollision;
    public bool IsCrystal() => isCrystal;
    public bool IsRubber() => isRubber;
    /// <summary>
    /// Makes the vertical steering aim at the other bar's palette; GetTarget still returns the same
    /// target.
    /// </summary>
    public void SetInvertedFollow(bool value) => isInvertedFollow = value;
    public bool IsInvertedFollow() => isInvertedFollow;
}
