using Twinrise.Engine.Assets;
using System.Collections;
using System.Numerics;
using Twinrise.Engine.Animation;
using Twinrise.Engine.Core;
using Twinrise.Engine.Routines;
using Twinrise.Engine.Numerics;

namespace Twinrise.Game.Content.Boss;

/// <summary>
/// One moving piece of the boss machine (body, engine, fan): it may swing from side to side, sway about the
/// view axis, shake sideways and pulse in size. Shakes and pulses are set after all frame updates, around the
/// piece's resting position. Its animation events call <c>Shake</c>, <c>Bounce</c>, <c>SetRotationMagnitude</c>
/// (the event's number) and <c>ResetRotationMagnitude</c>. Disabling the piece stops everything where it is.
/// The sway and the side-to-side movement are in <c>CursatronPiece.Motion.cs</c>.
/// </summary>
public sealed partial class CursatronPiece : Component, IAnimationEventReceiver
{
    // Shake effect.
    /// <summary>Starting horizontal offset of a shake.</summary>
    [Authored] public float shakeStrength = 0.2f;
    [Authored] public float shakeSpeed = 24f;
    [Authored] public float shakeDuration = 0.5f;
    [Authored] public float shakingTimer;
    [Authored] public float currentShakeAmplitude;

    // Bounce effect.
    /// <summary>Starting scale offset of a pulse.</summary>
    [Authored] public float bounceStrength = 0.2f;
    [Authored] public float bounceSpeed = 24f;
    [Authored] public float bounceDuration = 0.5f;
    [Authored] public float bounceTimer;
    [Authored] public float currentBounceAmplitude;
    [Authored] public Vector3 startScale;

    // Rotation effect.
    [Authored] public bool rotate;
    [Authored] public float rotateSpeed = 0.1f;
    /// <summary>Current sway target angle in degrees.</summary>
    [Authored] public float rotateMagnitude = 20f;
    [Authored] public float startRotateMagnitude;
    /// <summary>A moving piece whose direction decides the sway side.</summary>
    [Authored] public CursatronPiece? checkToRotate;
    /// <summary>Sway to the side the linked piece moves to instead of away from it.</summary>
    [Authored] public bool invertCheckRotation;

    // Horizontal movement effect.
    [Authored] public bool hasMovement;
    [Authored] public bool isMovementLinear = true;
    [Authored] public float notLinearMovementValue = 0.1f;
    /// <summary>Units per second in the linear mode; its sign is the first direction.</summary>
    [Authored] public float movementSpeed = 1f;
    /// <summary>Half-width of the movement around the start.</summary>
    [Authored] public float movementMagnitude = 1f;
    [Authored] public float moveSpeed;
    [Authored] public Vector3 mainPos;

    private Routine? _shake;
    private Routine? _bounce;
    private bool _movementStarted;
    private float _x0;
    private float _x;
    private float _moveTarget;

    protected override void Start()
    {
        startRotateMagnitude = rotateMagnitude;
        startScale = Transform.LocalScale;
        mainPos = Transform.LocalPosition;
        shakingTimer = 0f;
        currentShakeAmplitude = shakeStrength;
        bounceTimer = 0f;
        currentBounceAmplitude = bounceStrength;
        moveSpeed = movementSpeed;
        if (hasMovement) BeginMovement();
    }

    protected override void OnDisable()
    {
        StopRoutine(_shake);
        StopRoutine(_bounce);
        _shake = null;
        _bounce = null;
    }

    protected override void Update()
    {
        // Outside a shake the transform is the resting place, also when the boss moved the piece itself.
        if (!IsShaking())
        {
            mainPos = Transform.LocalPosition;
            _x = mainPos.X;
        }
        if (hasMovement) Move();
        if (rotate) Sway();
    }

    protected override void LateUpdate()
    {
        if (IsShaking())
        {
            Transform.LocalPosition = new Vector3(mainPos.X + currentShakeAmplitude * MathF.Cos(shakingTimer * shakeSpeed), mainPos.Y, mainPos.Z);
        }
        if (IsBouncing())
        {
            Transform.LocalScale = startScale + Vector3.One * (currentBounceAmplitude * MathF.Sin(bounceTimer * bounceSpeed));
        }
    }

    // ----- shake and pulse -----

    /// <summary>Restarts the shake at full strength.</summary>
    public void Shake()
    {
        // A hidden piece (the cockpit after the end explosion) has nothing to shake.
        if (!GameObject.ActiveInHierarchy) return;
        StopRoutine(_shake);
        _shake = StartRoutine(CoShake());
    }

    public bool IsShaking() => _shake is { IsRunning: true };

    /// <summary>Restarts the pulse at full strength.</summary>
    public void Bounce()
    {
        if (!GameObject.ActiveInHierarchy) return;
        StopRoutine(_bounce);
        _bounce = StartRoutine(CoBounce());
    }

    public bool IsBouncing() => _bounce is { IsRunning: true };

    private IEnumerator CoShake()
    {
        shakingTimer = 0f;
        currentShakeAmplitude = shakeStrength;
        while (shakingTimer < shakeDuration)
        {
            shakingTimer += World.Clock.DeltaTime;
            currentShakeAmplitude = GameMath.Lerp(shakeStrength, 0f, shakingTimer / shakeDuration);
            yield return null;
        }
        currentShakeAmplitude = 0f;
        yield return null;
        shakingTimer = 0f;
        currentShakeAmplitude = shakeStrength;
        Transform.LocalPosition = mainPos;
    }

    private IEnumerator CoBounce()
    {
        bounceTimer = 0f;
        currentBounceAmplitude = bounceStrength;
        while (bounceTimer < bounceDuration)
        {
            bounceTimer += World.Clock.DeltaTime;
            currentBounceAmplitude = GameMath.Lerp(bounceStrength, 0f, bounceTimer / bounceDuration);
            yield return null;
        }
        currentBounceAmplitude = 0f;
        yield return null;
        bounceTimer = 0f;
        currentBounceAmplitude = bounceStrength;
        Transform.LocalScale = startScale;
    }

    public void OnAnimationEvent(in AnimationEvent animationEvent)
    {
        switch (animationEvent.Name)
        {
            case "Shake": Shake(); break;
            case "Bounce": Bounce(); break;
            case "SetRotationMagnitude": SetRotationMagnitude(animationEvent.Number); break;
            case "ResetRotationMagnitude": ResetRotationMagnitude(); break;
        }
    }
}
