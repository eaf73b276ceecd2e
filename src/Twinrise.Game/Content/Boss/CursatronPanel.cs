using System.Collections;
using Twinrise.Engine.Animation;
using Twinrise.Engine.Assets;
using Twinrise.Engine.Core;
using Twinrise.Engine.Routines;
using Twinrise.Engine.Numerics;
using Twinrise.Game.Foundation;

namespace Twinrise.Game.Content.Boss;

/// <summary>
/// An armour panel of the boss that blows off some seconds after its phase has ended (or when the end
/// sequence or an animation event "StartDetach" says so) and falls for ever, turning, with its cables showing.
/// </summary>
public sealed class CursatronPanel : Component, IAnimationEventReceiver
{
    [Authored] public AssetReference vfxExplode;
    /// <summary>The phase whose end blows the panel off.</summary>
    [Authored] public int phaseID;
    /// <summary>Seconds after that phase ends.</summary>
    [Authored] public float detachDelay = 5f;
    /// <summary>The object that falls.</summary>
    [Authored] public GameObject? panel;
    /// <summary>Shown when the panel falls.</summary>
    [Authored] public GameObject? cables;
    [Authored] public Cursatron? cursatron;
    [Authored] public float fallSpeed = 2f;
    [Authored] public float fallAccel = 2f;
    /// <summary>Degrees per second.</summary>
    [Authored] public float fallRotationSpeed = 10f;
    /// <summary>Watch the boss's phases from the start.</summary>
    [Authored] public bool initAtStart = true;

    private Routine? _detach;

    /// <summary>Whether the panel has come off.</summary>
    public bool IsDetached => _detach is not null;

    protected override void Start()
    {
        if (initAtStart) StartRoutine(CoWatchPhases());
    }

    private IEnumerator CoWatchPhases()
    {
        while (!(cursatron.IsAlive() && cursatron.CurrentPhase == CursatronPhases.Running && cursatron.PhaseID == phaseID)) yield return null;
        yield return new Engine.Routines.WaitSeconds(detachDelay);
        StartDetach();
    }

    /// <summary>Blows the panel off now, once.</summary>
    public void StartDetach()
    {
        if (_detach is not null) return;
        _detach = StartRoutine(CoDetach());
    }

    /// <summary>The detach routine itself, for the boss's end sequence to run on the panel.</summary>
    public IEnumerator CoDetach()
    {
        if (vfxExplode.IsSet)
        {
            var effect = Templates.Spawn(World, vfxExplode, Transform);
            effect.Transform.SetParent(null, worldPositionStays: true);
            effect.Transform.LocalScale = new System.Numerics.Vector3(World.Random.Range(0.5f, 0.7f));
            effect.Transform.Rotation += World.Random.Range(0f, 359f);
            World.Destroy(effect, 10f);
        }
        cables?.SetActive(true);
        if (!panel.IsAlive()) yield break;
        panel.Transform.SetParent(null, worldPositionStays: true);
        var speed = fallSpeed;
        var acceleration = GameMath.Sign(fallSpeed) * fallAccel;
        while (panel.IsAlive())
        {
            var dt = World.Clock.DeltaTime;
            speed += acceleration * dt;
            panel.Transform.Position -= new System.Numerics.Vector3(0f, speed * dt, 0f);
            panel.Transform.Rotation += dt * fallRotationSpeed;
            yield return null;
        }
    }

    public void OnAnimationEvent(in AnimationEvent animationEvent)
    {
        if (animationEvent.Name == "StartDetach") StartDetach();
    }
}
