/*
 * Checks how phase changes switch components on and off, and how hit points lead to damage or
 * death. The phase tests share a world and a controller made in the constructor, which xUnit runs
 * anew for each case; gated components are created afterwards and register with that controller.
 * The damage tests use a component that counts its callbacks.
 */
using Twinrise.Engine.Assets;
using Twinrise.Engine.Core;
using Twinrise.Game.Actors;
using Twinrise.Game.Match;
using Twinrise.Game.Foundation;

namespace Twinrise.Game.Tests.Match;

public class PhaseTests
{
    /// <summary>
    /// The least that makes ModalityManager concrete: altitude plays no part in the phase rules, so
    /// both overrides are empty.
    /// </summary>
    private sealed class TestController : ModalityManager
    {
        public override void RegisterAltitudeMax(float y) { }
        public override void CheckAltitude(float y) { }
    }

    private sealed class Gated : PhaseBehaviour;

    private readonly World _world = new();
    private readonly TestController _controller;

    public PhaseTests() => _controller = _world.CreateObject("match").AddComponent<TestController>();

    /// <summary>
    /// The mask is set in the callback of AddComponent, so it is known when the component registers
    /// and the current phase is applied to it.
    /// </summary>
    private Gated Gate(Phase mask) => _world.CreateObject("gated").AddComponent<Gated>(g => g.runInPhases = mask);

    [Theory]
    [InlineData(Phase.Pause | Phase.GameLost, Phase.Pause, true)]
    [InlineData(Phase.Pause | Phase.GameLost, Phase.GameLost, true)]
    [InlineData(Phase.Pause | Phase.GameLost, Phase.Gameplay, false)]
    [InlineData(Phase.Pause | Phase.GameLost, Phase.EndLevel, false)]
    [InlineData(Phase.Gameplay, Phase.Gameplay, true)]
    [InlineData(Phase.Gameplay, Phase.Tutorial, false)]
    public void A_component_is_enabled_exactly_in_the_phases_of_its_mask(Phase mask, Phase phase, bool enabled)
    {
        var gated = Gate(mask);
        // The controller starts in PreMatch, which none of the cases uses, so this is a real
        // change of phase each time.
        _controller.ChangePhase(phase);
        Assert.Equal(enabled, gated.Enabled);
    }

    [Fact]
    public void Registration_applies_the_current_phase_at_once()
    {
        Assert.Equal(Phase.PreMatch, _controller.CurrentPhase);
        Assert.False(Gate(Phase.Gameplay).Enabled);
        Assert.True(Gate(Phase.PreMatch).Enabled);
    }

    [Fact]
    public void Changing_to_the_current_phase_leaves_components_alone()
    {
        _controller.ChangePhase(Phase.Gameplay);
        var gated = Gate(Phase.Gameplay);
        // A repeated change to the same phase does not apply the masks again, so this setting
        // survives. Leaving for Pause and coming back does apply them and switches the component
        // on.
        gated.Enabled = false; // switched off by other code
        _controller.ChangePhase(Phase.Gameplay);
        Assert.False(gated.Enabled);
        _controller.ChangePhase((int)Phase.Pause);
        _controller.ChangePhase(Phase.Gameplay);
        Assert.True(gated.Enabled);
    }

    [Fact]
    public void Destroyed_components_unregister()
    {
        var gated = Gate(Phase.Gameplay);
        _world.Destroy(gated.GameObject);
        Assert.Equal(0, _controller.RegisteredPhaseCount);
    }
}

public class DamageableTests
{
    private sealed class Counting : DamageableBehaviour
    {
        [Authored] public int Damaged, Died;
        public override void HandleDamage(int damage) => Damaged++;
        public override void HandleDeath(int damage) => Died++;
    }

    /// <summary>
    /// The maximum is set while the component is being added, so that its hit points start from it.
    /// </summary>
    private static Counting Make(int hpMax) => new World().CreateObject("d").AddComponent<Counting>(c => c.hpMax = hpMax);

    [Fact]
    public void Three_hits_on_three_points_damage_twice_then_die_once_and_then_nothing()
    {
        var d = Make(3);
        // The points go 2, 1, 0: the first two hits report damage, the third reports death
        // instead, and the fourth is ignored and leaves Hp at 0.
        for (var i = 0; i < 4; i++) d.Damage(1);
        Assert.Equal((2, 1, 0), (d.Damaged, d.Died, d.Hp));
    }

    [Fact]
    public void Overkill_goes_below_zero_and_dies_once()
    {
        var d = Make(2);
        d.Damage(5);
        // 2 - 5 = -3: the points are not cut off at zero.
        Assert.Equal((-3, 1), (d.Hp, d.Died));
    }

    [Fact]
    public void Zero_max_never_takes_damage_and_life_check_changes_nothing()
    {
        var d = Make(0);
        d.Damage(1);
        Assert.Equal((0, 0), (d.Damaged, d.Died));
        var e = Make(2);
        // The check runs the damage handler like a hit but takes no points, so Hp stays 2 and the
        // share stays 1.
        e.LifeCheck(1);
        Assert.Equal((2, 1), (e.Hp, e.Damaged));
        Assert.Equal(1f, e.GetHpPercentage());
    }
}
