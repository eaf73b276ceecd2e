/*
 * Each Update refreshes the view rectangle and movement limits, computes the goal from the targets
 * and starts a glide when the goal has drifted far enough from the last settled position. The
 * glide then follows the moving goal itself until it arrives, and afterwards a countdown brings
 * the arrow effects back if the camera stays at rest. Shaking runs beside this: its routine fades
 * the amplitude, and LateUpdate writes the sideways position after the frame's Update. The routine
 * handles keep a second glide, shake or countdown from running at the same time.
 */
using Twinrise.Engine.Assets;
using System.Collections;
using System.Numerics;
using Twinrise.Engine.Core;
using Twinrise.Engine.Numerics;
using Twinrise.Engine.Rendering;
using Twinrise.Engine.Routines;
using Twinrise.Game.Match;

namespace Twinrise.Game.Actors;

/// <summary>
/// Drives the match camera: centred on the course, following the midpoint of the bars vertically inside
/// movement limits, gliding only when the goal leaves a small free area, and shaking on damage.
/// </summary>
public sealed class CameraManager : Component
{
    [Authored] public float cameraReactivity = 0.9f;
    [Authored] public float offset;
    [Authored] public float lowerOffset = -1f;
    /// <summary>
    /// Compared with a squared distance: 0.5 lets the goal drift about 0.71 units before a glide
    /// starts.
    /// </summary>
    [Authored] public float lastPositionOffset = 0.5f;
    [Authored] public float shakeStrength = 1f;
    [Authored] public float shakeSpeed = 1f;
    [Authored] public float shakeDuration = 0.2f;
    [Authored] public float restartFeedback = 3f;
    [Authored] public List<ParticleEmitter> arrowVfxes = [];

    [Authored] public List<Transform> targets = [];
    [Authored] public Vector3 target;
    /// <summary>
    /// Where the camera last came to rest or stepped to; Update measures the goal's drift from
    /// here.
    /// </summary>
    [Authored] public Vector3 lastPosition;
    /// <summary>
    /// X is the lowest and Y the highest height for the camera centre when several targets are
    /// followed.
    /// </summary>
    [Authored] public Vector2 cameraVerticalMoveLimits;
    [Authored] public Camera? cameraComponent;
    [Authored] public CameraLimits cameraLimits;
    [Authored] public float shakingTimer;
    [Authored] public float currentAmplitude;

    private Routine? _glide;
    private Routine? _shake;
    private Routine? _feedback;

    /// <summary>The camera this manager drives: its own, else the one below it.</summary>
    public Camera CameraComponent => cameraComponent ??= GetComponent<Camera>() ?? GetComponentInChildren<Camera>()
        ?? throw new InvalidOperationException("The camera manager has no camera.");

    private Transform CameraTransform => CameraComponent.Transform;

    protected override void Start()
    {
        var controller = ModalityManager.Of(World);
        targets = [];
        if (controller?.BarLeft is { } left) targets.Add(left.Transform);
        if (controller?.BarRight is { } right) targets.Add(right.Transform);
        StopShake();
        cameraLimits = default;
        shakingTimer = 0f;
        currentAmplitude = shakeStrength;
        // Needed before the goal is computed, because the goal is clamped to these limits.
        UpdateLimits();
        if (targets.Count > 0)
        {
            var goal = GetTargetPosition();
            // The first placement jumps straight to the goal, and setting lastPosition with it
            // keeps Update from gliding there.
            CameraTransform.Position = goal;
            lastPosition = goal;
        }
    }

    protected override void Update()
    {
        UpdateLimits();
        if (targets.Count == 0) return;
        target = GetTargetPosition();
        // A running glide is left alone, since it picks up the new goal by itself.
        if (_glide is not { IsRunning: true } && Vector3.DistanceSquared(lastPosition, target) > lastPositionOffset)
            _glide = StartRoutine(CoGlide());
    }

    protected override void LateUpdate()
    {
        if (_shake is not { IsRunning: true }) return;
        var p = CameraTransform.Position;
        // Replaces X rather than adding to it, so the shake swings around x = 0.
        CameraTransform.Position = p with { X = currentAmplitude * MathF.Cos(shakingTimer * shakeSpeed) };
    }

    private void UpdateLimits()
    {
        var camera = CameraComponent;
        var s = camera.OrthographicSize;
        var a = camera.Aspect;
        var p = CameraTransform.Position;
        // The orthographic size is half the view height: size 5 and aspect 2 at the origin give X
        // from -10 to 10 and Y from -5 to 5.
        cameraLimits = new CameraLimits(p.X - s * a, p.X + s * a, p.Y - s, p.Y + s);

        var controller = ModalityManager.Of(World);
        if (controller is null) return;
        var h = controller.MaxBarsDistance * 0.5f;
        var low = controller.VerticalLowerLimit + h + lowerOffset;
        var up = controller.VerticalUpperLimit - h;
        // The lower limit only ever rises here, and only while it stays below the upper one; the
        // upper limit is taken over on every call. With course limits -10 and 10, a bar distance
        // of 8 and lowerOffset -1, low is -7 and up is 6.
        if (cameraVerticalMoveLimits.X < low && low < up) cameraVerticalMoveLimits.X = low;
        cameraVerticalMoveLimits.Y = up;
    }

    /// <summary>With one target: that target. With several: their mean height within the movement limits, at x = 0.</summary>
    public Vector3 GetTargetPosition()
    {
        var z = CameraTransform.Position.Z;
        // A single target is followed on both axes and is not held to the movement limits.
        if (targets.Count == 1)
        {
            var only = targets[0].Position;
            return new Vector3(only.X, only.Y, z);
        }
        var sum = 0f;
        foreach (var t in targets) sum += t.Position.Y;
        // An empty list would divide by zero, so the callers in this class check the count first.
        var mean = sum / targets.Count;
        // Clamp throws when its minimum exceeds its maximum; the inner Max rules that out by
        // letting the lower limit win.
        return new Vector3(0f, Math.Clamp(mean, cameraVerticalMoveLimits.X, MathF.Max(cameraVerticalMoveLimits.X, cameraVerticalMoveLimits.Y)), z);
    }

    private IEnumerator CoGlide()
    {
        foreach (var arrow in arrowVfxes) arrow.Stop();
        while (Vector3.DistanceSquared(CameraTransform.Position, target) > 0.001f)
        {
            var position = CameraTransform.Position;
            // Covers a share of the remaining way: 0.9 * 0.02 s = 0.018 of it per frame. The clamp
            // keeps a long frame from overshooting.
            var next = Vector3.Lerp(position, target + Vector3.UnitY * offset, Math.Clamp(cameraReactivity * World.Clock.DeltaTime, 0f, 1f));
            next.X = 0f;
            CameraTransform.Position = next;
            lastPosition = next;
            yield return null;
            // Read again after the wait, because the bars may have moved or the targets may have
            // been replaced.
            if (targets.Count > 0) target = GetTargetPosition();
        }
        lastPosition = CameraTransform.Position;
        // Only the latest glide's countdown may bring the arrows back.
        if (_feedback is not null) StopRoutine(_feedback);
        _feedback = StartRoutine(CoFeedback());
    }

    private IEnumerator CoFeedback()
    {
        var time = 0f;
        while (time < restartFeedback)
        {
            // Waiting before the check lets the glide that started this countdown finish first.
            // Any later glide ends the countdown and starts its own on arrival.
            yield return null;
            if (IsMoving()) yield break;
            time += World.Clock.DeltaTime;
        }
        foreach (var arrow in arrowVfxes) arrow.Play();
    }

    public void AddTarget(Transform t)
    {
        if (!targets.Contains(t)) targets.Add(t);
    }

    public void SetTarget(Transform newTarget) => targets = [newTarget];

    /// <summary>
    /// Keeps the caller's list itself, so AddTarget changes that list too.
    /// </summary>
    public void SetTargets(List<Transform> list) => targets = list;

    public List<Transform> GetTargets() => targets;

    /// <summary>Restores the targets once no tutorial message is on screen.</summary>
    public void CheckTutorialMessages(List<Transform> resetTargets, Func<bool> isMessageShowing) =>
        StartRoutine(CoCheckTutorialMessages(resetTargets, isMessageShowing));

    private IEnumerator CoCheckTutorialMessages(List<Transform> resetTargets, Func<bool> isMessageShowing)
    {
        // One frame passes before the first question, so a message shown later in this frame still
        // counts.
        yield return null;
        while (isMessageShowing()) yield return null;
        targets = resetTargets;
    }

    public void Shake()
    {
        // A new shake replaces the running one and begins again at full strength.
        StopShake();
        _shake = StartRoutine(CoShake());
    }

    private void StopShake()
    {
        if (_shake is not null) StopRoutine(_shake);
        _shake = null;
    }

    private IEnumerator CoShake()
    {
        shakingTimer = 0f;
        currentAmplitude = shakeStrength;
        while (true)
        {
            shakingTimer += World.Clock.DeltaTime;
            // Fades linearly: with strength 1 and duration 0.2, the amplitude at 0.05 s is 0.75.
            currentAmplitude = GameMath.Lerp(shakeStrength, 0f, shakingTimer / shakeDuration);
            if (shakingTimer >= shakeDuration) break;
            yield return null;
        }
        shakingTimer = 0f;
        currentAmplitude = shakeStrength;
    }

    /// <summary>
    /// A positive value widens the view on all four sides, a negative one narrows it.
    /// </summary>
    public CameraLimits GetLimits(float grow) =>
        new(cameraLimits.left - grow, cameraLimits.right + grow, cameraLimits.lower - grow, cameraLimits.upper + grow);

    /// <summary>
    /// Points exactly on an edge count as visible.
    /// </summary>
    public bool IsVisible(Vector2 position) =>
        position.X >= cameraLimits.left && position.X <= cameraLimits.right && position.Y >= cameraLimits.lower && position.Y <= cameraLimits.upper;

    /// <summary>Whether any part of the box lies in the view.</summary>
    public bool IsVisible(in RenderBounds bounds) =>
        bounds.Max.X >= cameraLimits.left && bounds.Min.X <= cameraLimits.right && bounds.Max.Y >= cameraLimits.lower && bounds.Min.Y <= cameraLimits.upper;

    public bool IsMoving() => _glide is { IsRunning: true };

    public void SetLowerLimit(float limit) => cameraVerticalMoveLimits.X = limit;

    public void SetUpperLimit(float limit) => cameraVerticalMoveLimits.Y = limit;

    public void ForceMovementLimits(float low, float up)
    {
        // The bounds given are for the course, so half the bar distance is taken off each end: 0
        // and 20 with a distance of 8 become 4 and 16. Without a controller they are used
        // unchanged.
        var h = (ModalityManager.Of(World)?.MaxBarsDistance ?? 0f) * 0.5f;
        cameraVerticalMoveLimits = new Vector2(low + h, up - h);
    }

    public float GetCameraSize() => CameraComponent.OrthographicSize;
    public float GetCameraRatio() => CameraComponent.Aspect;
    /// <summary>
    /// Half the view width, measured from the centre to one side.
    /// </summary>
    public float GetCameraWidth() => CameraComponent.OrthographicSize * CameraComponent.Aspect;
    public void SetColor(Color color) => CameraComponent.BackgroundColor = color;
    public Vector3 ScreenToWorld(Vector3 screenPosition) => CameraComponent.ScreenToWorld(screenPosition);
    public Vector3 WorldToScreen(Vector3 worldPosition) => CameraComponent.WorldToScreen(worldPosition);
    public Transform GetCameraTransform() => CameraTransform;
}
