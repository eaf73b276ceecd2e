using Twinrise.Engine.Assets;
using System.Collections;
using Twinrise.Engine.Core;
using Twinrise.Game.Actors;
using Twinrise.Game.Match;

namespace Twinrise.Game.Content.Boss;

/// <summary>
/// An anti-boss charge carried by the chunks the boss shoots. When the ball destroys it, it flies into the
/// boss's body, crackling, and deals its damage on arrival.
/// </summary>
public sealed class AntiCursatron : CollisionDetector
{
    [Authored] public int damageDealt = 1;
    /// <summary>Already triggered: only the first death counts.</summary>
    [Authored] public bool init;
    [Authored] public Cursatron? myCursatron;
    /// <summary>Shown during the flight.</summary>
    [Authored] public GameObject? vfxElectric;

    public override bool IsCollectible => true;

    protected override void Start()
    {
        base.Start();
        init = false;
        var controller = ModalityManager.Of(World);
        myCursatron = controller.IsAlive() ? controller.GetComponentInChildren<Cursatron>(includeInactive: true) : null;
    }

    /// <summary>A charge may take several hits when its hit points are above 1; a hit alone does nothing.</summary>
    public override void HandleDamage(int damage) { }

    public override void HandleDeath(int damage)
    {
        if (init) return;
        init = true;
        if (myCursatron.IsAlive() && myCursatron.mainModel.IsAlive())
        {
            StartRoutine(CoFlight());
            return;
        }
        if (myCursatron.IsAlive()) myCursatron.Damage(damageDealt);
        base.HandleDeath(damage);
    }

    /// <summary>Whether the charge is on its way to the boss.</summary>
    public bool IsFlying { get; private set; }

    private IEnumerator CoFlight()
    {
        IsFlying = true;
        var collider = GameObject.GetComponentInChildren<Engine.Physics.Collider2D>();
        if (collider is not null) collider.Enabled = false;
        var boss = myCursatron!;
        var start = Transform.Position;
        vfxElectric?.SetActive(true);
        var duration = boss.DamageFeedbackDelay;
        var t = 0f;
        while (t < duration)
        {
            t += World.Clock.DeltaTime;
            var goal = boss.mainModel.IsAlive() ? boss.MainModel.Position : start;
            Transform.Position = System.Numerics.Vector3.Lerp(start, goal, Math.Clamp(t / duration, 0f, 1f));
            yield return null;
        }
        if (boss.IsAlive()) boss.Damage(damageDealt);
        IsFlying = false;
        base.HandleDeath(-1);
    }
}
