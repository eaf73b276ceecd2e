/*
 * Checks the Animator at run time: transitions, speeds, blended keys, overrides, layers and clip
 * events. Most tests build an AnimatorFixture, set parameters, step the driver and then read the
 * state info and the animated objects. Parameter changes take effect at the next step, while Play
 * acts at once. Two small components at the end watch from inside the world, one for the frame in
 * which a new state becomes visible, the other for events.
 */
using Twinrise.Engine.Assets;
using System.Numerics;
using Twinrise.Engine.Animation;
using Twinrise.Engine.Core;
using Twinrise.Engine.Rendering;
using Twinrise.Engine.Timing;
using Twinrise.Engine.Numerics;

namespace Twinrise.Engine.Tests.Animation;

public class AnimatorTests
{
    [Fact]
    public void A_trigger_moves_to_its_state_once_and_the_state_returns_after_its_clip()
    {
        var f = new AnimatorFixture();
        f.Driver.Step(1);
        Assert.Equal("Idle", f.State);

        f.Animator.SetTrigger("hit");
        // The step that takes the transition shows the new state at time 0, hence pure red and the
        // first sprite. The trigger is used up in the same step.
        f.Driver.Step(1);
        Assert.True(f.Animator.GetCurrentStateInfo(0).IsName("Hit"));
        Assert.True(f.Animator.GetCurrentStateInfo(0).IsName("Base Layer.Hit"));
        Assert.False(f.Animator.IsTriggerSet("hit"));
        Assert.Equal(Color.Red, f.Body.Color);
        Assert.Equal("cracked", f.Body.Sprite!.Name);

        f.Driver.Step(5);   // 0.25 s into the half-second hit
        Assert.Equal("broken", f.Body.Sprite!.Name);
        // Alpha runs from 1 to 0 over 0.5 s, so it is 0.5 after 0.25 s. Five more steps reach exit
        // time 1 and lead back to Idle.
        Assert.Equal(0.5f, f.Body.Color.A, 4);
        f.Driver.Step(5);
        Assert.Equal("Idle", f.State);
        // Leaving the hit state puts back the colour and sprite the idle clip does not animate.
        Assert.Equal(Color.White, f.Body.Color);
        Assert.Equal("plain", f.Body.Sprite!.Name);
    }

    [Fact]
    public void A_trigger_waits_until_a_transition_uses_it_or_it_is_reset()
    {
        var f = new AnimatorFixture();
        f.Animator.SetBool("death", true);
        f.Driver.Step(1);
        Assert.Equal("Death", f.State);

        f.Animator.SetTrigger("hit");     // "!death" blocks the hit: the trigger stays set
        f.Driver.Step(3);
        Assert.Equal("Death", f.State);
        Assert.True(f.Animator.IsTriggerSet("hit"));

        // The reset has to come before death is cleared; otherwise the waiting trigger would meet
        // "hit, !death" on the next step and move to Hit.
        f.Animator.ResetTrigger("hit");
        f.Animator.SetBool("death", false);
        f.Driver.Step(1);
        Assert.Equal("Death", f.State);   // no transition out of death without a trigger
        Assert.False(f.Animator.IsTriggerSet("hit"));
    }

    /// <summary>
    /// The length is the clip's 2 s divided by the size of the speed: 0.5 gives 4, and -2 gives 1
    /// just as 2 would. At speed 0 nothing is divided and the clip's own 2 s is reported.
    /// </summary>
    [Theory]
    [InlineData(1f, 2f)]
    [InlineData(2f, 1f)]
    [InlineData(0.5f, 4f)]
    [InlineData(-2f, 1f)]
    [InlineData(0f, 2f)]
    public void The_state_length_is_the_clip_length_at_the_current_speed(float deathSpeed, float expectedLength)
    {
        var f = new AnimatorFixture();
        f.Driver.Step(1);
        f.Animator.SetFloat(AnimatorHash.Of("deathSpeed"), deathSpeed);
        f.Animator.SetBool("death", true);
        f.Driver.Step(1);

        var info = f.Animator.GetCurrentStateInfo(0);

        Assert.Equal("Death", info.Name);
        Assert.Equal(expectedLength, info.Length, 4);
    }

    [Fact]
    public void Normalized_time_counts_play_throughs_and_keys_are_blended()
    {
        var f = new AnimatorFixture();
        f.Driver.Step(5);   // 0.25 s of the one-second idle loop
        Assert.Equal(0.25f, f.Animator.GetCurrentStateInfo(0).NormalizedTime, 4);
        // A quarter second lies midway between the keys [1, 1] and [2, 3], which gives 1.5 and 2;
        // z keeps its 1.
        Assert.Equal(new Vector3(1.5f, 2f, 1f), f.Body.Transform.LocalScale);

        f.Animator.SetFloat("idleSpeed", 2f);
        f.Driver.Step(20);  // another second at double speed: two more loops
        var info = f.Animator.GetCurrentStateInfo(0);
        // One second at speed 2 adds 2 play-throughs to the 0.25 already done. Whole loops stay in
        // the count, and the remaining 0.25 gives the same scale as before.
        Assert.Equal(2.25f, info.NormalizedTime, 3);
        Assert.True(info.Loop);
        Assert.Equal(0.5f, info.Length);
        Assert.Equal(1.5f, f.Body.Transform.LocalScale.X, 3);
    }

    [Fact]
    public void Death_set_during_an_update_shows_its_length_one_frame_later()
    {
        var f = new AnimatorFixture();
        var probe = f.Root.AddComponent<DeathProbe>();
        f.Driver.Step(1);
        probe.Kill = true;

        f.Driver.Step(1);
        Assert.Equal("Death", f.State);
        // The routine is still waiting at its yield, so it has read nothing yet although the state
        // is already Death.
        Assert.Equal(-1f, probe.LengthSeenByRoutine);
        f.Driver.Step(1);

        Assert.Equal(2f, probe.LengthSeenByRoutine);
    }

    [Fact]
    public void Int_and_float_conditions_pick_their_transitions()
    {
        var f = new AnimatorFixture();
        // The value 1 meets no condition out of Idle, which asks for exactly 2.
        f.Animator.SetInteger("phaseID", 1);
        f.Driver.Step(2);
        Assert.Equal("Idle", f.State);

        f.Animator.SetInteger("phaseID", 2);
        f.Driver.Step(1);
        Assert.Equal("Phase", f.State);
        // Phase plays no clip, so its length comes from the state's own "length".
        Assert.Equal(0.5f, f.Animator.GetCurrentStateInfo(0).Length);

        // Had this 0 been stored, "phaseID < 2" would have led back to Idle on the next step.
        f.Animator.SetFloat("phaseID", 0f);   // wrong type: ignored
        f.Driver.Step(1);
        Assert.Equal("Phase", f.State);
        f.Animator.SetInteger("phaseID", 0);
        f.Driver.Step(1);
        Assert.Equal("Idle", f.State);
    }

    [Fact]
    public void Unknown_parameters_are_ignored()
    {
        var f = new AnimatorFixture();
        f.Animator.SetTrigger("jump");
        f.Animator.SetFloat("nope", 3f);
        f.Driver.Step(2);

        Assert.Equal("Idle", f.State);
        Assert.Equal(0f, f.Animator.GetFloat("nope"));
        Assert.False(f.Animator.HasParameter("jump"));
        Assert.True(f.Animator.HasParameter("idleSpeed"));
        Assert.Equal(0, f.World.ExceptionCount);
    }

    [Fact]
    public void Play_jumps_to_a_state_at_a_share_of_its_clip()
    {
        var f = new AnimatorFixture();
        // No step lies between Play and the check, so the jump is immediate. The next step adds
        // 0.05 s of a 2 s clip: 0.5 + 0.025 = 0.525, and 90 × 0.525 = 47.25 degrees.
        f.Animator.Play("Death", 0, 0.5f);
        Assert.Equal("Death", f.State);

        f.Driver.Step(1);
        Assert.Equal(0.525f, f.Animator.GetCurrentStateInfo(0).NormalizedTime, 4);
        Assert.Equal(47.25f, f.Root.Transform.LocalRotation, 3);
    }

    [Fact]
    public void An_override_replaces_clips_by_position_and_the_state_takes_the_new_length()
    {
        var f = new AnimatorFixture();
        var controller = f.Library.GetController("Bumper");
        // Overrides by position follow this order. Phase has no clip and takes no place in it.
        Assert.Equal(["idle", "hit", "death"], controller.AnimationClips.Select(c => c.Name));
        var gold = new AnimatorOverrideController(controller);
        // A null entry keeps the original clip. The list needs one entry per clip, so the
        // single-entry list at the end throws.
        gold.ApplyOverridesByPosition([null, f.Library.GetClip("hit_gold"), null]);
        f.Animator.Controller = gold;

        f.Animator.SetTrigger("hit");
        f.Driver.Step(1);

        var info = f.Animator.GetCurrentStateInfo(0);
        Assert.Equal("Hit", info.Name);
        Assert.Equal(0.25f, info.Length);
        Assert.Equal(Color.FromHex("#FFD700"), f.Body.Color);
        // The gold clip has no sprite track, so the sprite stays as it was, unlike in the plain
        // hit.
        Assert.Equal("plain", f.Body.Sprite!.Name);
        Assert.Same(f.Library.GetClip("hit_gold"), gold["hit"]);
        Assert.Throws<ArgumentException>(() => gold.ApplyOverridesByPosition([null]));
    }

    [Fact]
    public void Layers_run_side_by_side()
    {
        var f = new AnimatorFixture("Layered");
        f.Animator.SetBool("glow", true);
        f.Driver.Step(5);

        Assert.Equal(2, f.Animator.LayerCount);
        Assert.Equal("Idle", f.Animator.GetCurrentStateInfo(0).Name);
        // On has no exit time, so it holds after its 0.25 s clip is over, until glow is cleared.
        Assert.True(f.Animator.GetCurrentStateInfo(1).IsName("Glow.On"));
        Assert.Equal(Color.FromHex("#FFD700"), f.Body.Color);
        Assert.Equal(1.5f, f.Body.Transform.LocalScale.X, 4);

        f.Animator.SetBool("glow", false);
        f.Driver.Step(1);
        Assert.Equal("Off", f.Animator.GetCurrentStateInfo(1).Name);
        // Off has no clip, so the colour returns to its value from before the glow.
        Assert.Equal(Color.White, f.Body.Color);
        // Asking for a layer that doesn't exist gives an empty state instead of an exception.
        Assert.Equal("", f.Animator.GetCurrentStateInfo(2).Name);
    }

    [Fact]
    public void Clip_events_reach_the_receivers_once_per_loop()
    {
        var f = new AnimatorFixture();
        var receiver = f.Root.AddComponent<EventLog>();
        var raised = 0;
        f.Animator.EventRaised += (_, e) => raised += e.Name == "Pulse" ? 1 : 0;

        // The pulses fall at 0.5, 1.5 and 2.5 s. Each reaches both the receiver component and the
        // EventRaised subscribers.
        f.Driver.Step(60);   // three seconds of the one-second idle loop; the pulse is at 0.5 s

        Assert.Equal(3, receiver.Events.Count);
        Assert.All(receiver.Events, e => Assert.Equal(("Pulse", 2f), (e.Name, e.Number)));
        Assert.Equal(3, raised);
    }

    [Fact]
    public void A_disabled_animator_holds_its_state()
    {
        var f = new AnimatorFixture();
        f.Driver.Step(4);
        f.Animator.Enabled = false;
        f.Driver.Step(10);
        // The 10 disabled steps add nothing: 4 × 0.05 = 0.2 stands, and the first enabled step
        // goes on from there to 0.25.
        Assert.Equal(0.2f, f.Animator.GetCurrentStateInfo(0).NormalizedTime, 4);

        f.Animator.Enabled = true;
        f.Driver.Step(1);
        Assert.Equal(0.25f, f.Animator.GetCurrentStateInfo(0).NormalizedTime, 4);
    }

    [Fact]
    public void Without_a_controller_the_state_is_empty()
    {
        var world = new World();
        var animator = world.CreateObject("Empty").AddComponent<Animator>();
        new FixedStepDriver(world).Step(2);

        var info = animator.GetCurrentStateInfo(0);
        Assert.Equal(("", 0f), (info.Name, info.Length));
        // An empty name never counts as a match here, so IsName("") can't be used to detect a
        // missing state.
        Assert.False(info.IsName(""));
    }

    private sealed class DeathProbe : Component
    {
        [Authored] public bool Kill;
        /// <summary>
        /// Starts at -1, a value no state length takes, so the test can tell "not read yet" from a
        /// real length.
        /// </summary>
        [Authored] public float LengthSeenByRoutine = -1f;

        protected internal override void Update()
        {
            if (!Kill) return;
            // Cleared first so that later updates don't start another routine.
            Kill = false;
            var animator = GetComponent<Animator>()!;
            animator.SetBool("death", true);
            StartRoutine(Watch(animator));
        }

        private System.Collections.IEnumerator Watch(Animator animator)
        {
            // Waits one frame, by which time the Animator has acted on the bool set in Update.
            yield return null;
            LengthSeenByRoutine = animator.GetCurrentStateInfo(0).Length;
        }
    }

    private sealed class EventLog : Component, IAnimationEventReceiver
    {
        public List<AnimationEvent> Events { get; } = [];
        public void OnAnimationEvent(in AnimationEvent animationEvent) => Events.Add(animationEvent);
    }
}
