/*
 * Checks how CollisionDetector turns raw contact reports into enter, stay and exit events, and how
 * a damaged detector is taken out of the world. Reporter calls CollisionEvent on a Probe in chosen
 * frames, and Probe writes down each event with the frame number, so the assertions compare plain
 * strings. MatchBed supplies the world, the ball and the driver that advances the frames.
 */
using Twinrise.Engine.Assets;
using System.Numerics;
using Twinrise.Engine.Core;
using Twinrise.Engine.Physics;
using Twinrise.Game.Actors;

namespace Twinrise.Game.Tests.Match;

public class DetectorTests
{
    private sealed class Probe : CollisionDetector
    {
        public readonly List<string> Events = [];
        public override void CollisionEnter(CollisionInfo info) { Events.Add($"enter@{World.Clock.FrameCount}"); }
        public override void CollisionStay(CollisionInfo info) => Events.Add($"stay@{World.Clock.FrameCount}");
        public override void CollisionExit(CollisionInfo info) => Events.Add($"exit@{World.Clock.FrameCount}");
        /// <summary>
        /// Left empty, so the destruction seen in the last test comes from the base class and not
        /// from the probe.
        /// </summary>
        public override void HandleDamage(int damage) { }
    }

    /// <summary>Reports a contact to the probe during the frames listed.</summary>
    private sealed class Reporter : Component
    {
        [Authored] public Probe? Target;
        [Authored] public Ball? Ball;
        [Authored] public HashSet<long> Frames = [];
        [Authored] public int PerFrame = 1;
        protected override void Update()
        {
            if (!Frames.Contains(World.Clock.FrameCount)) return;
            // PerFrame above 1 imitates several contacts with the same ball within one frame.
            for (var i = 0; i < PerFrame; i++) Target!.CollisionEvent(default, Ball!);
        }
    }

    [Fact]
    public void Contacts_in_frames_one_two_and_four_give_enter_stay_exit_enter()
    {
        var bed = new MatchBed();
        var probe = bed.World.CreateObject("probe").AddComponent<Probe>();
        bed.World.CreateObject("reporter").AddComponent<Reporter>(r => { r.Target = probe; r.Ball = bed.Ball; r.Frames = [1, 2, 4]; });
        bed.Driver.Step(5);
        // An exit comes in the first frame without a report: frame 3 is silent and gives exit@3,
        // frame 4 enters afresh, and the silent frame 5 closes that contact.
        Assert.Equal(["enter@1", "stay@2", "exit@3", "enter@4", "exit@5"], probe.Events);
    }

    [Fact]
    public void Two_reports_in_one_frame_give_one_enter_and_one_stay()
    {
        var bed = new MatchBed();
        var probe = bed.World.CreateObject("probe").AddComponent<Probe>();
        bed.World.CreateObject("reporter").AddComponent<Reporter>(r => { r.Target = probe; r.Ball = bed.Ball; r.Frames = [1]; r.PerFrame = 2; });
        bed.Driver.Step(1);
        // The second report of a frame finds the contact already open, so it counts as a stay; the
        // enter is not repeated.
        Assert.Equal(["enter@1", "stay@1"], probe.Events);
    }

    [Fact]
    public void The_destruction_sequence_removes_the_collider_shrinks_and_destroys()
    {
        var bed = new MatchBed();
        var target = bed.World.CreateObject("crate");
        var collider = target.AddComponent<BoxCollider2D>(b => b.Size = Vector2.One);
        var probe = target.AddComponent<Probe>(p => { p.useDeathAnimation = false; p.destroyAnimationDuration = 0.5f; p.destroyAnimationParticleOffset = 0.1f; });
        probe.Damage(1);
        // Checked before a step is taken: the collider must be off as soon as Damage returns,
        // while the object itself lives on to shrink.
        Assert.False(collider.Enabled);
        Assert.True(target.IsAlive());
        bed.Driver.RunSeconds(0.05);
        Assert.True(target.IsAlive());
        Assert.True(target.Transform.LocalScale.X < 1f);
        bed.Driver.RunSeconds(0.15);
        // 0.05 + 0.15 = 0.2 seconds have passed, so the object is gone well before the 0.5 second
        // duration would be over.
        Assert.False(target.IsAlive());
    }
}
