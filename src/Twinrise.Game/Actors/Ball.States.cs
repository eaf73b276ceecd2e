using Twinrise.Engine.Assets;
using System.Collections;
using System.Numerics;
using Twinrise.Engine.Core;
using Twinrise.Engine.Numerics;
using Twinrise.Engine.Rendering;
using Twinrise.Engine.Routines;
using Twinrise.Game.Match;
using Twinrise.Game.Foundation;

namespace Twinrise.Game.Actors;

public sealed partial class Ball
{
    private const float FlashRise = 0.25f;
    private const float FlashPeak = 0.6f;

    [Authored] public int outOfCameraDamage = 1;
    [Authored] public float horizontalRespawnOffset = 1f;
    [Authored] public int invincibilityBlinks = 8;
    [Authored] public int offsetSpeed = 2;
    [Authored] public float speedVariation = 0.5f;
    [Authored] public float speedVariationSeconds = 0.5f;
    [Authored] public int offsetScale = 2;
    [Authored] public float scaleVariation = 1f;
    [Authored] public float scaleVariationSeconds = 0.5f;
    [Authored] public Data.ScriptableSound? ballOutSound;

    [Authored] public bool destroyOnCollision;
    [Authored] public bool isRubber;
    [Authored] public bool isCrystal;
    [Authored] public bool isInvertedFollow;
    [Authored] public int currentOffsetSpeed;
    [Authored] public int currentOffsetScale;
    [Authored] public Vector3 baseScale;
    [Authored] public Color ballStartColor = Color.White;
    private Routine? _invincibility;
    private Engine.Tweening.Tween _sizeTween;

    public bool IsInvincible() => _invincibility is { IsRunning: true } || destroyOnCollision;

    /// <summary>Damage to the player through this ball; leaving the course always costs lives and respawns it.</summary>
    public void Damage(int amount, bool outBoundaries)
    {
        if (!IsInvincible() || outBoundaries)
        {
            ModalityManager.Of(World)?.Damage(amount, this, outBoundaries);
            if (GameObject.ActiveInHierarchy && !GameObject.IsDestroying) StartRoutine(CoInvincibleAtEndOfFrame());
            ResetSpeed();
        }
        if (outBoundaries)
        {
            PlayBallOutSound();
            StartRespawn();
        }
    }

    private IEnumerator CoInvincibleAtEndOfFrame()
    {
        yield return Wait.EndOfFrame;
        if (_invincibility is not null) StopRoutine(_invincibility);
        _invincibility = StartRoutine(CoInvincibility());
    }

    private IEnumerator CoInvincibility()
    {
        var renderers = GameObject.GetComponentsInChildren<SpriteRenderer>(includeInactive: true);
        foreach (var r in renderers) r.FillColor = Color.Red;
        for (var t = 0f; t < FlashRise; t += World.Clock.DeltaTime)
        {
            SetFillPhase(renderers, FlashPeak * t / FlashRise);
            yield return null;
        }
        SetFillPhase(renderers, FlashPeak);
        for (var t = 0f; t < FlashRise; t += World.Clock.DeltaTime)
        {
            SetFillPhase(renderers, FlashPeak * (1f - t / FlashRise));
            yield return null;
        }
        SetFillPhase(renderers, 0f);
        foreach (var r in renderers) r.FillColor = Color.White;

        var direction = GameMath.Sign(_speed.X);
        var frames = 0;
        var visible = true;
        while (_speed.X != 0f && GameMath.Sign(_speed.X) == direction)
        {
            if (ModalityManager.Of(World)?.CurrentPhase == Phase.Gameplay && ++frames >= invincibilityBlinks)
            {
                frames = 0;
                visible = !visible;
                SetVisible(renderers, visible);
            }
            yield return null;
        }
        DisableInvincibility();
    }

    private static void SetFillPhase(List<SpriteRenderer> renderers, float phase)
    {
        foreach (var r in renderers) r.FillPhase = phase;
    }

    private static void SetVisible(List<SpriteRenderer> renderers, bool visible)
    {
        foreach (var r in renderers) r.Enabled = visible;
    }

    public void DisableInvincibility()
    {
        SetVisible(GameObject.GetComponentsInChildren<SpriteRenderer>(includeInactive: true), true);
        var running = _invincibility;
        _invincibility = null;
        if (running is not null && running.IsRunning) StopRoutine(running);
    }

    public void ResetSpeed()
    {
        SetSpeedVariation(-currentOffsetSpeed);
        if (GetTarget() is not null) _baseSpeed.X = GameMath.Sign(_baseSpeed.X) * horizontalMinSpeed;
        else _baseSpeed = (_baseSpeed.LengthSquared() > 0f ? Vector2.Normalize(_baseSpeed) : Vector2.Zero) * horizontalMinSpeed;
    }

    /// <summary>Puts the ball in front of the bar on its side and sends it to the other bar.</summary>
    public void StartRespawn()
    {
        ResetSpeed();
        var controller = ModalityManager.Of(World);
        if (controller is null) return;
        var onLeft = Transform.Position.X < 0f;
        var bar = onLeft ? controller.BarLeft : controller.BarRight;
        var other = onLeft ? controller.BarRight : controller.BarLeft;
        if (bar is null) return;
        var p = bar.Transform.Position;
        Transform.Position = new Vector3(p.X + (onLeft ? horizontalRespawnOffset : -horizontalRespawnOffset), p.Y, Transform.Position.Z);
        _lastPosition = new Vector2(Transform.Position.X, Transform.Position.Y);
        if (other is not null) SetTarget(other);
    }

    /// <summary>Back to the start position with the starting speed, for the match start.</summary>
    public void Restart()
    {
        Transform.Position = new Vector3(startPosition, Transform.Position.Z);
        _lastPosition = startPosition;
        bouncingSpeedWeight = 0f;
        bouncingSpeed = Vector2.Zero;
        _baseSpeed = new Vector2(horizontalMinSpeed, 0f);
        _speed = _baseSpeed;
    }

    public void RecoverHp(int hp) => ModalityManager.Of(World)?.lifePoints?.RecoverHp(hp);

    /// <summary>Adds speed bonus steps; the flight speed is eased in over <see cref="speedVariationSeconds"/>.</summary>
    public void SetSpeedVariation(int bonusOffsetValue)
    {
        var updated = Math.Clamp(currentOffsetSpeed + bonusOffsetValue, -offsetSpeed, offsetSpeed);
        if (updated == currentOffsetSpeed) return;
        var change = speedVariation * (updated - currentOffsetSpeed);
        currentOffsetSpeed = updated;
        horizontalMinSpeed += change;
        horizontalMaxSpeed += change;
        if (GameObject.ActiveInHierarchy) StartRoutine(CoEaseSpeed(change * GameMath.Sign(_baseSpeed.X)));
    }

    private IEnumerator CoEaseSpeed(float signedChange)
    {
        var elapsed = 0f;
        while (elapsed < speedVariationSeconds)
        {
            _baseSpeed.X += signedChange / speedVariationSeconds * World.Clock.DeltaTime;
            elapsed += World.Clock.DeltaTime;
            yield return null;
        }
    }

    /// <summary>Adds size bonus steps, as the bars do.</summary>
    public void SetScaleVariation(int bonusOffsetValue)
    {
        var updated = Math.Clamp(currentOffsetScale + bonusOffsetValue, -offsetScale, offsetScale);
        if (updated == currentOffsetScale) return;
        var change = new Vector3(scaleVariation * (updated - currentOffsetScale));
        currentOffsetScale = updated;
        var from = baseScale;
        baseScale += change;
        if (GameObject.ActiveInHierarchy) _sizeTween = ScaleBlend.Start(Transform, _sizeTween, from, baseScale, scaleVariationSeconds);
        else Transform.LocalScale = baseScale;
    }

    public void SetFireBallActive(bool value)
    {
        destroyOnCollision = value;
        if (value) { isCrystal = false; isRubber = false; }
    }

    public void SetCrystal(bool value)
    {
        isCrystal = value;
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
    public void SetInvertedFollow(bool value) => isInvertedFollow = value;
    public bool IsInvertedFollow() => isInvertedFollow;

    public void SetBounceIncreaseSpeed(float value, bool additive) =>
        horizontalSpeedIncrease = additive ? horizontalSpeedIncrease + value : value;

    public void ChangeMagnetism(float verticalSpeedLimitValue, float verticalSpeedReactivityValue, bool additive)
    {
        if (additive)
        {
            verticalSpeedLimit += verticalSpeedLimitValue;
            verticalSpeedReactivity += verticalSpeedReactivityValue;
        }
        else
        {
            verticalSpeedLimit = verticalSpeedLimitValue;
            verticalSpeedReactivity = verticalSpeedReactivityValue;
        }
    }
}
