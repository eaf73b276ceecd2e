using System.Collections;
using System.Numerics;
using Twinrise.Engine.Assets;
using Twinrise.Engine.Core;
using Twinrise.Engine.Diagnostics;
using Twinrise.Engine.Numerics;
using Twinrise.Engine.Physics;
using Twinrise.Engine.Rendering;
using Twinrise.Engine.Routines;
using Twinrise.Game.Content;
using Twinrise.Game.Match;
using Twinrise.Game.Foundation;

namespace Twinrise.Game.Actors;

/// <summary>
/// The ball. It flies towards its target, bending its vertical speed towards the target's height every
/// frame, sweeps its circle along the frame's movement, reports every detector it touches, and reflects off
/// the normals obstacles hand back. Its states (damage, invincibility, bonuses) are in the other part of
/// this class.
/// </summary>
public sealed partial class Ball : PhaseBehaviour
{
    private const int MaxHits = 32;

    [Authored] public float horizontalMinSpeed = 2.5f;
    [Authored] public float horizontalMaxSpeed = 10f;
    [Authored] public float horizontalSpeedIncrease = 0.1f;
    [Authored] public float verticalSpeedReactivity = 0.5f;
    [Authored] public float verticalSpeedLimit = 8f;
    [Authored] public float bounceMaxAngle = 60f;
    [Authored] public float bouncingTime = 1f;
    [Authored] public int damage = 1;
    [Authored] public float ballOffScreenOffset = 1f;
    [Authored] public AssetReference vfxBallOut;
    [Authored] public Color defaultTrailColor = Color.White;
    [Authored] public CircleCollider2D? collisionCircleCollider;

    private Vector2 _speed;
    private Vector2 _baseSpeed;
    [Authored] public Vector2 bouncingSpeed;
    [Authored] public float bouncingSpeedWeight;
    private Vector2 _lastPosition;
    [Authored] public Vector2 startPosition;
    private CollisionDetector? _target;
    public readonly List<Vector2> frameBounceNormals = new(8);
    [Authored] public int thisLayer;
    [Authored] public float maxHeight;
    private Routine? _bounceEffect;
    private readonly CastHit2D[] _hits = new CastHit2D[MaxHits];
    private ParticleEmitter? _particles;

    public float BouncingSpeedWeight => bouncingSpeedWeight;
    public float VerticalSpeedReactivity => verticalSpeedReactivity;
    public float VerticalSpeedLimit => verticalSpeedLimit;

    public Vector2 GetSpeed() => _speed;

    /// <summary>The velocity the ball flies with before bounces bend it; the flight's sign is its direction.</summary>
    public Vector2 BaseSpeed => _baseSpeed;

    /// <summary>Where the ball stood at the end of the last frame: the start of this frame's move.</summary>
    public Vector2 LastPosition => _lastPosition;

    /// <summary>
    /// Sets this frame's velocity until the next update works it out again from the base speed: for contacts
    /// raised by code before the ball has moved.
    /// </summary>
    public void SetVelocity(Vector2 velocity) => _speed = velocity;

    /// <summary>Puts the ball at a point at once: this frame's move starts there, with no sweep from where it was.</summary>
    public void Teleport(Vector2 position)
    {
        Transform.Position = new Vector3(position, Transform.Position.Z);
        _lastPosition = position;
    }

    public CollisionDetector? GetTarget() => _target.IsAlive() ? _target : null;

    protected override void Awake()
    {
        var p = Transform.Position;
        startPosition = new Vector2(p.X, p.Y);
        _lastPosition = startPosition;
        thisLayer = LayerMask.Of(GameObject.Layer);
        collisionCircleCollider ??= GetComponent<CircleCollider2D>() ?? GetComponentInChildren<CircleCollider2D>();
        _particles = GetComponentInChildren<ParticleEmitter>();
        ModalityManager.Of(World)?.AddBall(this);
        baseScale = Transform.LocalScale;
        base.Awake();
    }

    protected override void OnDestroy()
    {
        ModalityManager.Of(World)?.RemoveBall(this);
        base.OnDestroy();
    }

    protected override void OnEnable() => _particles?.Play();

    protected override void OnDisable() => _particles?.Pause();

    protected override void Update()
    {
        FollowTarget();
        _speed = _baseSpeed * Math.Clamp(1f - bouncingSpeedWeight, 0f, 1f) + bouncingSpeed * bouncingSpeedWeight;
        Sweep();
        if (!CheckPosition())
        {
            var h = Transform.Position.Y;
            var controller = ModalityManager.Of(World);
            var sign = GameMath.Sign(_speed.X);
            var right = controller?.GetCameraLimits(false, 0f).right ?? 0f;
            OffCourseEffect(new Vector3(right * sign, h, 0f), sign * 90f);
            Damage(outOfCameraDamage, outBoundaries: true);
        }
        var height = Transform.Position.Y;
        if (height > maxHeight)
        {
            maxHeight = height;
            if (ModalityManager.Of(World) is { } c) c.Statistics.Distance = height;
        }
    }

    protected override void LateUpdate()
    {
        var p = Transform.Position;
        _lastPosition = new Vector2(p.X, p.Y);
    }

    private void OffCourseEffect(Vector3 position, float rotation)
    {
        if (vfxBallOut.IsSet) Templates.SpawnAt(World, vfxBallOut, position, rotation);
    }

    // ----- step A: following the target -----

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private void FollowTarget()
    {
        var effective = GetTarget();
        if (isInvertedFollow && effective is ObstaclePalette palette && palette.GetOtherObstaclePalette() is { } other)
            effective = other;
        if (effective is null) return;
        var targetPosition = effective.Transform.Position;
        var position = Transform.Position;
        var dx = targetPosition.X - position.X;
        if (dx != 0f)
        {
            var ideal = MathF.Abs(_baseSpeed.X) * (targetPosition.Y - position.Y) / MathF.Abs(dx);
            _baseSpeed.Y = GameMath.Lerp(_baseSpeed.Y, ideal, verticalSpeedReactivity);
        }
        else
        {
            _baseSpeed.Y = 0f;
        }

        if (MathF.Abs(_baseSpeed.Y) > verticalSpeedLimit) _baseSpeed.Y = GameMath.Sign(_baseSpeed.Y) * verticalSpeedLimit;
    }

    // ----- step B: sweep and contacts -----

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private void Sweep()
    {
        var move = _speed * World.Clock.DeltaTime;
        var d = move.Length();
        var dir = d > 0f ? move / d : move;
        var r = (collisionCircleCollider?.Radius ?? 0.25f) * (collisionCircleCollider?.Transform.LossyScale.X ?? Transform.LossyScale.X);
        var position = Transform.Position;
        var origin = new Vector2(position.X, position.Y) + dir * r * 0.5f;
        var physics = Physics2D.Of(World);
        var count = physics.CircleCast(origin, r, dir, d, _hits, ~thisLayer);

        frameBounceNormals.Clear();
        var moved = false;
        var invincible = _invincibility is { IsRunning: true };
        for (var i = 0; i < count; i++)
        {
            var hit = _hits[i];
            var detector = hit.Collider.GameObject.GetComponentInParent<CollisionDetector>();
            if (!moved && !hit.Collider.IsTrigger && (!invincible || detector is { StopsInvincibleBall: true }))
            {
                Transform.Position = new Vector3(hit.Centroid, position.Z);
                moved = true;
            }
            if (detector is null || detector.IsDestroyed) continue;
            if (destroyOnCollision && detector.BurnsOnFireContact)
            {
                detector.HandleDeath(0);
                continue;
            }
            if (detector.IsPalette && !(_speed.X * detector.Transform.Position.X > 0f)) continue;
            detector.CollisionEvent(hit, this);
            if (isRubber && detector.IgnoresRubberDamage) continue;
            if (_invincibility is { IsRunning: true } && !detector.IsCollectible) continue;
            detector.Damage(damage);
        }

        if (frameBounceNormals.Count > 0) ResolveBounce();
        if (!moved)
        {
            var next = _lastPosition + move;
            Transform.Position = new Vector3(next, Transform.Position.Z);
        }
    }

    private void ResolveBounce()
    {
        var sum = Vector2.Zero;
        foreach (var normal in frameBounceNormals) sum += normal;
        var n = sum.Length() > 0.00001f ? Vector2.Normalize(sum) : Vector2.Zero;
        if (_bounceEffect is { IsRunning: true })
        {
            var reflected = _speed - 2f * Vector2.Dot(_speed, n) * n;
            bouncingSpeed = reflected.LengthSquared() > 0f ? Vector2.Normalize(reflected) * _baseSpeed.Length() : Vector2.Zero;
        }
        else
        {
            bouncingSpeed = _baseSpeed - 2f * Vector2.Dot(_baseSpeed, n) * n;
        }

        bouncingSpeed = ClampBounceAngle(bouncingSpeed, bounceMaxAngle);

        if (GetTarget() is null) _baseSpeed = bouncingSpeed;
        else StartBounceEffect(1f);
    }

    /// <summary>
    /// Keeps a bounce at least 90 - maxAngle degrees away from straight up or down, turning it towards the
    /// side it travels to (towards +x when it is exactly vertical).
    /// </summary>
    public static Vector2 ClampBounceAngle(Vector2 velocity, float maxAngle)
    {
        if (velocity == Vector2.Zero) return velocity;
        var a = AngleBetween(Vector2.UnitY, velocity);
        var side = GameMath.Sign(velocity.X);
        if (a < 90f - maxAngle) velocity = RotateTowardsSide(velocity, side, 90f - maxAngle - a);
        else if (a > 90f + maxAngle) velocity = RotateTowardsSide(velocity, side, a - 90f - maxAngle);
        return velocity;
    }

    private static float AngleBetween(Vector2 a, Vector2 b)
    {
        var cos = Vector2.Dot(a, b) / (a.Length() * b.Length());
        return MathF.Acos(Math.Clamp(cos, -1f, 1f)) * (180f / MathF.PI);
    }

    /// <summary>Rotates towards (side, 0) by the given degrees, keeping the length.</summary>
    private static Vector2 RotateTowardsSide(Vector2 v, float side, float degrees)
    {
        // Turning towards +x is clockwise when the vector points up and counter-clockwise when it points down.
        var toward = new Vector2(side, 0f);
        var cross = v.X * toward.Y - v.Y * toward.X;
        var sign = cross >= 0f ? 1f : -1f;
        var radians = sign * degrees * (MathF.PI / 180f);
        var (sin, cos) = MathF.SinCos(radians);
        return new Vector2(v.X * cos - v.Y * sin, v.X * sin + v.Y * cos);
    }

    // ----- bounces and targets -----

    /// <summary>Adds a contact normal to this frame's bounce; obstacles call it from their contact-enter step.</summary>
    public void Bounce(CollisionInfo collision)
    {
        frameBounceNormals.Add(collision.hitInfo.Normal);
        DebugLog.Log($"<b>GAME</b>: Bouncing on {collision.hitInfo.Collider.Name}");
    }

    public void SetTarget(CollisionDetector target)
    {
        _target = target;
        SetTrail(target.GetTrailInfo());
        DebugLog.Log($"{Name}<b>Target set to: </b>{target}");
        FixSpeedToTarget();
    }

    public void SetTarget(BarController target) => SetTarget(target.ObstaclePalette);

    /// <summary>Targets the bar the ball is flying towards.</summary>
    public void DirectionedSetTarget()
    {
        var controller = ModalityManager.Of(World);
        var bar = _baseSpeed.X > 0f ? controller?.BarRight : controller?.BarLeft;
        if (bar is not null) SetTarget(bar);
    }

    public void ClearTarget()
    {
        _target = null;
        SetTrail(null);
    }

    public void FixSpeedToTarget()
    {
        var target = GetTarget();
        if (target is null) return;
        var magnitude = MathF.Max(MathF.Abs(_baseSpeed.X), MathF.Abs(horizontalMinSpeed));
        _baseSpeed.X = target.Transform.Position.X < 0f ? -magnitude : magnitude;
    }

    public void IncreaseSpeed()
    {
        var magnitude = MathF.Min(MathF.Abs(_baseSpeed.X) + horizontalSpeedIncrease, horizontalMaxSpeed);
        _baseSpeed.X = GameMath.Sign(_baseSpeed.X) * magnitude;
    }

    public void StartBounceEffect(float weight)
    {
        if (weight == 0f) return;
        if (_bounceEffect is not null) StopRoutine(_bounceEffect);
        _bounceEffect = StartRoutine(CoBounceEffect(weight));
    }

    private IEnumerator CoBounceEffect(float weight)
    {
        bouncingSpeedWeight = weight;
        var timer = (1f - weight) * bouncingTime;
        while (timer < bouncingTime)
        {
            yield return null;
            timer += World.Clock.DeltaTime;
            bouncingSpeedWeight = 1f - timer / bouncingTime;
        }
        bouncingSpeedWeight = 0f;
    }

    /// <summary>The ball's particles take on the colour of the trail it follows.</summary>
    public void SetTrail(TrailInfo? trailInfo)
    {
        var info = trailInfo ?? DefaultTrailInfo;
        if (_particles is not null) _particles.StartColor = info.particleColor;
    }

    public TrailInfo DefaultTrailInfo => _defaultTrailInfo ??= new TrailInfo(defaultTrailColor);
    private TrailInfo? _defaultTrailInfo;

    public void SetBaseSpeed(float x, float y) => _baseSpeed = new Vector2(x, y);
    public void SetBaseSpeedX(float value) => _baseSpeed.X = value;
    public void SetBaseSpeedY(float value) => _baseSpeed.Y = value;

    public void StopBall()
    {
        _baseSpeed = Vector2.Zero;
        bouncingSpeed = Vector2.Zero;
    }

    public void SetVerticalLimit(float react, float maxSpeed)
    {
        verticalSpeedReactivity = react;
        verticalSpeedLimit = maxSpeed;
    }

    public void SetStartPosition(float positionY) => startPosition.Y = positionY;

    // ----- step C: off-course test -----

    /// <summary>False when the ball has left the course.</summary>
    public bool CheckPosition()
    {
        var controller = ModalityManager.Of(World);
        if (controller is null) return true;
        var limits = controller.GetCameraLimits(true, ballOffScreenOffset);
        var local = Transform.LocalPosition;
        if (local.X < limits.left || local.X > limits.right)
        {
            DebugLog.Log($"<b><i><color=#FF7700>(Collision)</color></i></b>{Name} Ball out of <b>HORIZONTAL</b> boundaries");
            return false;
        }
        if (controller.IsEndless && local.Y < controller.VerticalLowerLimit - 2f)
        {
            DebugLog.Log($"<b><i><color=#FF7700>(Collision)</color></i></b>{Name} Ball out of <b>VERTICAL</b> boundaries");
            return false;
        }
        controller.CheckAltitude(local.Y);
        return true;
    }
}
