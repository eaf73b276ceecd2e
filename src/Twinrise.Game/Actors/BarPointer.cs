/*
 * Shows and turns a bar's arrow from a per-frame routine, which runs while the component is
 * enabled and the match controller is known. The first start goes through a waiting routine that
 * finds the controller; later enables start the pointing directly, and disabling stops it.
 * AttachToCamera uses the same waiting pattern to parent its object to the match camera once that
 * camera exists.
 */
using Twinrise.Engine.Assets;
using System.Collections;
using System.Numerics;
using Twinrise.Engine.Core;
using Twinrise.Engine.Rendering;
using Twinrise.Game.Match;
using Twinrise.Game.Foundation;

namespace Twinrise.Game.Actors;

/// <summary>The arrow on a bar that points at the other bar while a ball heads for this one.</summary>
public sealed class BarPointer : Component
{
    [Authored] public GameObject? arrow;
    [Authored] public Transform? arrowPointer;
    [Authored] public Transform? otherBar;
    [Authored] public ObstaclePalette? myCollisionDetector;
    [Authored] public ParticleEmitter? particleSystemMain;

    private ModalityManager? _modalityManager;
    private Engine.Routines.Routine? _routine;

    protected override void Start() => StartRoutine(CoFindController());

    private IEnumerator CoFindController()
    {
        while (ModalityManager.Of(World) is null) yield return null;
        _modalityManager = ModalityManager.Of(World);
        myCollisionDetector ??= GetComponentInParent<ObstaclePalette>();
        // The component may have been disabled during the wait; OnEnable then starts the pointing
        // later. The ??= keeps a second routine from running beside the first.
        if (IsActiveAndEnabled) _routine ??= StartRoutine(CoPoint());
    }

    protected override void OnEnable()
    {
        if (_modalityManager is not null) _routine ??= StartRoutine(CoPoint());
    }

    protected override void OnDisable()
    {
        if (_routine is not null) StopRoutine(_routine);
        // Must be null again, or the ??= in OnEnable would not start a new routine.
        _routine = null;
    }

    /// <summary>Whether some ball flies towards this bar's side.</summary>
    public bool BallHeadsHere()
    {
        if (_modalityManager is null || myCollisionDetector is null) return false;
        // The sign of the bar's X tells its side. A bar at -3 and a ball with horizontal speed -5
        // give 15, so the ball is coming; a ball with no horizontal speed never counts.
        var x = myCollisionDetector.Transform.Position.X;
        foreach (var ball in _modalityManager.BallsList)
            if (ball.IsAlive() && ball.GetSpeed().X * x > 0f) return true;
        return false;
    }

    private IEnumerator CoPoint()
    {
        while (true)
        {
            if (arrow is not null)
            {
                var heads = BallHeadsHere();
                // The object is switched only when its state has to change.
                if (!arrow.ActiveSelf && heads) arrow.SetActive(true);
                else if (arrow.ActiveSelf && !heads) arrow.SetActive(false);
                if (arrow.ActiveSelf && arrowPointer is not null)
                {
                    // An assigned bar takes precedence over the one found through the palette.
                    var other = otherBar ?? myCollisionDetector?.GetOtherObstaclePalette()?.Transform;
                    if (other is not null)
                    {
                        var to = other.Position - arrowPointer.Position;
                        // Angle in degrees from the positive X axis: an offset of (0, 2) gives 90,
                        // straight up.
                        arrowPointer.Rotation = MathF.Atan2(to.Y, to.X) * (180f / MathF.PI);
                    }
                }
            }
            yield return null;
        }
    }
}

/// <summary>A phase-gated marker for the start-direction arrows; the phase mask shows and hides them.</summary>
public sealed class BarArrowsStart : PhaseBehaviour;

/// <summary>Pins the object to the match camera at its centre, once the camera exists.</summary>
public sealed class AttachToCamera : Component
{
    protected override void Awake() => StartRoutine(CoAttach());

    private IEnumerator CoAttach()
    {
        // Controller, camera manager and camera may each appear late, so the whole chain is tried
        // again every frame.
        Transform? camera = null;
        while ((camera = ModalityManager.Of(World)?.cameraManager?.GetCameraTransform()) is null) yield return null;
        Transform.SetParent(camera, worldPositionStays: false);
        Transform.LocalPosition = Vector3.Zero;
        var p = Transform.Position;
        // The local zero put the object at the camera's own depth; world Z returns to 0 while X
        // and Y stay centred.
        Transform.Position = p with { Z = 0f };
    }
}
