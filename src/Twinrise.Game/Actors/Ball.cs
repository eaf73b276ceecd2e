using System.Numerics;
using Twinrise.Engine.Assets;
using Twinrise.Engine.Core;
using Twinrise.Engine.Numerics;
using Twinrise.Engine.Physics;
using Twinrise.Engine.Rendering;
using Twinrise.Game.Foundation;
using Twinrise.Game.Match;

namespace Twinrise.Game.Actors;

/// <summary>
/// The ball. It flies towards its target, bending its vertical speed towards the target's height every
/// frame (<see cref="BallFlight"/>), sweeps its circle along the frame's movement and reports every detector
/// it touches (<see cref="BallSweep"/>), and reflects off the normals obstacles hand back
/// (<see cref="BallBounce"/>). Its states (damage, invincibility, bonuses) are in the other parts of this
/// class; each part hands the work to a small class of its own.
/// </summary>
public sealed partial class Ball : PhaseBehaviour
{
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

    [Authored] public Vector2 bouncingSpeed;
    [Authored] public float bouncingSpeedWeight;
    [Authored] public Vector2 startPosition;
    [Authored] public int thisLayer;
    [Authored] public float maxHeight;
    public readonly List<Vector2> frameBounceNormals = new(8);

    private readonly BallFlight _flight;
    private readonly BallBounce _bounce;
    private readonly BallSweep _sweep;
    private readonly BallCourse _course;
    private readonly BallInvincibility _invincibility;
    private readonly BallBonusSteps _bonusSteps;
    private Vector2 _lastPosition;
    private CollisionDetector? _target;
    private ParticleEmitter? _particles;

    public Ball()
    {
        _flight = new BallFlight(this);
        _bounce = new BallBounce(this, _flight);
        _invincibility = new BallInvincibility(this, _flight);
        _sweep = new BallSweep(this, _flight, _bounce, _invincibility);
        _course = new BallCourse(this);
        _bonusSteps = new BallBonusSteps(this, _flight);
    }

    internal BallFlight Flight => _flight;

    public float BouncingSpeedWeight => bouncingSpeedWeight;
    public float VerticalSpeedReactivity => verticalSpeedReactivity;
    public float VerticalSpeedLimit => verticalSpeedLimit;

    public Vector2 GetSpeed() => _flight.Speed;

    /// <summary>The velocity the ball flies with before bounces bend it; the flight's sign is its direction.</summary>
    public Vector2 BaseSpeed => _flight.BaseSpeed;

    /// <summary>Where the ball stood at the end of the last frame: the start of this frame's move.</summary>
    public Vector2 LastPosition => _lastPosition;

    /// <summary>
    /// Sets this frame's velocity until the next update works it out again from the base speed: for contacts
    /// raised by code before the ball has moved.
    /// </summary>
    public void SetVelocity(Vector2 velocity) => _flight.SetSpeed(velocity);

    /// <summary>Puts the ball at a point at once: this frame's move starts there, with no sweep from where it was.</summary>
    public void Teleport(Vector2 position)
    {
        Transform.Position = new Vector3(position, Transform.Position.Z);
        _lastPosition = position;
    }

    /// <summary>This frame's move starts where the ball stands now.</summary>
    internal void KeepPositionAsLast()
    {
        var p = Transform.Position;
        _lastPosition = new Vector2(p.X, p.Y);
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
        _flight.FollowTarget();
        _flight.Blend();
        _sweep.Run();
        if (!CheckPosition()) _course.Leave();
        var height = Transform.Position.Y;
        if (height > maxHeight)
        {
            maxHeight = height;
            if (ModalityManager.Of(World) is { } c) c.Statistics.Distance = height;
        }
    }

    protected override void LateUpdate() => KeepPositionAsLast();

    /// <summary>False when the ball has left the course.</summary>
    public bool CheckPosition() => _course.Check();

    /// <summary>
    /// Keeps a bounce at least 90 - maxAngle degrees away from straight up or down, turning it towards the
    /// side it travels to (towards +x when it is exactly vertical).
    /// </summary>
    public static Vector2 ClampBounceAngle(Vector2 velocity, float maxAngle) => BallBounce.ClampAngle(velocity, maxAngle);
}
