using Twinrise.Engine.Assets;
using System.Collections;
using System.Numerics;
using Twinrise.Engine.Core;
using Twinrise.Engine.Routines;
using Twinrise.Engine.Tweening;
using Twinrise.Game.Match;
using Twinrise.Game.Foundation;

namespace Twinrise.Game.Content.Movement;

/// <summary>
/// Moves an object along an authored script of steps, each relative to the pose the object had when the
/// script started. The steps' tweens freeze outside the pre-match and play phases; the pauses between steps
/// keep counting in every phase. Dying obstacles and coins caught by the magnet remove this component.
/// </summary>
public sealed class MovementBehaviour : PhaseBehaviour
{
    [Authored] public float startDelay;
    [Authored] public bool loop = true;
    [Authored] public MovementStep[] movementSteps = [];

    [Authored] public Vector3 startPosition;
    [Authored] public float startRotation;
    [Authored] public Vector3 startScale;

    private Tween _rotationTween;
    private Tween _positionTween;
    private Tween _scaleTween;

    protected override void Awake()
    {
        // The script always runs before and during play, whatever the content says.
        runInPhases = Phase.PreMatch | Phase.Gameplay;
        base.Awake();
    }

    protected override void Start() => StartRoutine(CoScript());

    protected override void OnEnable() => SetTweensPlaying(true);

    protected override void OnDisable() => SetTweensPlaying(false);

    private void SetTweensPlaying(bool playing)
    {
        if (playing)
        {
            _rotationTween.Play();
            _positionTween.Play();
            _scaleTween.Play();
        }
        else
        {
            _rotationTween.Pause();
            _positionTween.Pause();
            _scaleTween.Pause();
        }
    }

    protected override void OnDestroy()
    {
        _rotationTween.Kill();
        _positionTween.Kill();
        _scaleTween.Kill();
        base.OnDestroy();
    }

    /// <summary>Stops the scripted movement of <paramref name="target"/> for good (a death, a magnet catch).</summary>
    public static void RemoveFrom(GameObject target, bool includeChildren = false)
    {
        var movement = includeChildren ? target.GetComponentInChildren<MovementBehaviour>(includeInactive: true) : target.GetComponent<MovementBehaviour>();
        if (movement is not null) target.World.Destroy(movement);
    }

    private IEnumerator CoScript()
    {
        startPosition = Transform.LocalPosition;
        startRotation = Transform.LocalRotation;
        startScale = Transform.LocalScale;
        var keepScale = AllStepsScaleOne();
        if (startDelay != 0f) yield return new WaitSeconds(startDelay);
        if (movementSteps.Length == 0) yield break;
        do
        {
            for (var i = 0; i < movementSteps.Length; i++)
            {
                var step = movementSteps[i];
                // A script whose steps all say 1 was written without scale in mind: it leaves the scale alone.
                if (keepScale) step.scale = 0f;
                yield return CoStep(step);
                if (step.waitSeconds != 0f) yield return new WaitSeconds(step.waitSeconds);
            }
        }
        while (loop);
    }

    private bool AllStepsScaleOne()
    {
        foreach (var step in movementSteps)
            if (step.scale != 1f) return false;
        return true;
    }

    private IEnumerator CoStep(MovementStep step)
    {
        var position = startPosition + new Vector3(step.movement.X, step.movement.Y, 0f);
        var angle = startRotation + step.rotation;
        var scale = startScale + new Vector3(step.scale);
        if (step.time == 0f)
        {
            Transform.LocalPosition = position;
            Transform.LocalRotation = angle;
            yield break;
        }

        if (Transform.LocalRotation != angle)
            _rotationTween = Transform.TweenLocalRotation(angle, step.time).SetEase(Ease.Linear);
        _positionTween = Transform.TweenLocalPosition(position, step.time).SetEase(Ease.Linear);
        if (Transform.LocalScale != scale)
            _scaleTween = Transform.TweenScale(scale, step.time);
        // A step that begins while its phase is frozen (its pause ended during a pause) waits frozen too.
        if (!IsActiveAndEnabled) SetTweensPlaying(false);

        while (_positionTween.IsActive) yield return null;
        while (_rotationTween.IsActive) yield return null;
        while (_scaleTween.IsActive) yield return null;
        _rotationTween = _positionTween = _scaleTween = default;

        Transform.LocalPosition = position;
        Transform.LocalRotation = angle;
    }
}
