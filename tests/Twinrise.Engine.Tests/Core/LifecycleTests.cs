/*
 * Pins down when component hooks run as objects are created, activated, disabled, destroyed or
 * batched. Recorders made by `Add` write their hooks into one shared journal, so its order is the
 * order of calls across all of them. `Frames` puts a "|" before each step, which separates what
 * happened during setup from what happened within a frame. Other tests check liveness, delayed
 * destruction, pause and focus, and scheduling directly on the world.
 */
using Twinrise.Engine.Core;
using Twinrise.Engine.Timing;

namespace Twinrise.Engine.Tests.Core;

public class LifecycleTests
{
    private readonly World _world = new();
    private readonly List<string> _journal = [];

    /// <summary>
    /// The journal and label are set in the configure callback because it runs before Awake. Set
    /// after AddComponent returned, they would come too late, and "Awake" would land in the
    /// recorder's own default list.
    /// </summary>
    private Recorder Add(GameObject target, string label)
    {
        return target.AddComponent<Recorder>(r =>
        {
            r.Journal = _journal;
            r.Label = label;
        });
    }

    /// <summary>
    /// Entries before the first "|" come from setup, and those after a "|" from that frame or from
    /// calls made before the next one. That is why "A.OnDisable" of a deactivation stands after the
    /// first frame's LateUpdate and before the second "|".
    /// </summary>
    public static TheoryData<string, string[]> Scenarios => new()
    {
        // What the journal holds after the scenario, frame by frame.
        { "added then two frames", ["A.Awake", "A.OnEnable", "|", "A.Start", "A.Update", "A.LateUpdate", "|", "A.Update", "A.LateUpdate"] },
        { "disabled before first frame", ["A.Awake", "A.OnEnable", "A.OnDisable", "|", "|"] },
        { "added on inactive object", ["|", "|"] },
        { "inactive then activated", ["|", "A.Awake", "A.OnEnable", "|", "A.Start", "A.Update", "A.LateUpdate"] },
        { "deactivated after a frame", ["A.Awake", "A.OnEnable", "|", "A.Start", "A.Update", "A.LateUpdate", "A.OnDisable", "|"] },
        { "destroyed during frame", ["A.Awake", "A.OnEnable", "|", "A.Start", "A.Update", "A.LateUpdate", "A.OnDisable", "A.OnDestroy", "|"] },
        { "created during update", ["A.Awake", "A.OnEnable", "|", "A.Start", "A.Update", "B.Awake", "B.OnEnable", "A.LateUpdate", "|", "B.Start", "A.Update", "B.Update", "A.LateUpdate", "B.LateUpdate"] },
    };

    [Theory]
    [MemberData(nameof(Scenarios))]
    public void Hooks_run_in_the_documented_order(string scenario, string[] expected)
    {
        switch (scenario)
        {
            case "added then two frames":
                Add(_world.CreateObject("a"), "A");
                Frames(2);
                break;
            case "disabled before first frame":
                // Awake and OnEnable have already run inside `Add`, so disabling adds only
                // OnDisable. Start waits for a frame in which the component is enabled, and here
                // none comes.
                Add(_world.CreateObject("a"), "A").Enabled = false;
                Frames(2);
                break;
            case "added on inactive object":
                Add(_world.CreateObject("a", active: false), "A");
                Frames(2);
                break;
            case "inactive then activated":
            {
                var target = _world.CreateObject("a", active: false);
                Add(target, "A");
                Frames(1);
                target.SetActive(true);
                Frames(1);
                break;
            }
            case "deactivated after a frame":
            {
                var target = _world.CreateObject("a");
                Add(target, "A");
                Frames(1);
                target.SetActive(false);
                Frames(1);
                break;
            }
            case "destroyed during frame":
            {
                var target = _world.CreateObject("a");
                // The request is made in Update, yet LateUpdate still runs; OnDisable and
                // OnDestroy follow before the next "|".
                Add(target, "A").OnUpdateDo = r => r.World.Destroy(r.GameObject);
                Frames(1);
                Frames(1);
                break;
            }
            case "created during update":
            {
                var spawned = false;
                Add(_world.CreateObject("a"), "A").OnUpdateDo = r =>
                {
                    // Update runs in both frames, so without this guard the second one would
                    // create another B and change the journal. B wakes at once, inside A's Update,
                    // but gets no Update or LateUpdate until the next frame, where its Start
                    // precedes A's Update.
                    if (spawned) return;
                    spawned = true;
                    Add(_world.CreateObject("b"), "B");
                };
                Frames(2);
                break;
            }
        }
        Assert.Equal(expected, _journal);
    }

    private void Frames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            // Written before the step, so the hooks of a frame follow its mark.
            _journal.Add("|");
            _world.Step(1f / 60f);
        }
    }

    [Fact]
    public void Creation_hooks_of_a_batch_see_the_whole_tree()
    {
        GameObject? childSeen = null;
        var root = _world.CreateObject("root");
        using (var batch = _world.BeginAwakeBatch())
        {
            // Including the root holds back the creation hooks of the tree under it until the
            // batch is disposed, including those of children added later.
            batch.Include(root);
            // Assigning `OnAwakeDo` after `Add` works only because the batch delays Awake; outside
            // a batch, on an active object, Awake would already have run.
            Add(root, "Root").OnAwakeDo = r => childSeen = r.Transform.Find("child")?.GameObject;
            var child = root.CreateChild("child");
            Add(child, "Child");
            // Nothing has been called yet, although both objects and their components exist. The
            // hooks run when the using block ends, parent before child.
            Assert.Empty(_journal);
        }
        Assert.NotNull(childSeen);
        Assert.Equal(["Root.Awake", "Root.OnEnable", "Child.Awake", "Child.OnEnable"], _journal);
    }

    [Fact]
    public void A_creation_hook_may_move_its_object_to_another_parent_while_the_batch_runs()
    {
        var root = _world.CreateObject("root");
        var elsewhere = _world.CreateObject("elsewhere");
        using (var batch = _world.BeginAwakeBatch())
        {
            batch.Include(root);
            var first = root.CreateChild("first");
            // The move changes the root's list of children while the batch is working through the
            // tree. "Second" must not be skipped, nor "First" lose its OnEnable.
            Add(first, "First").OnAwakeDo = r => r.Transform.SetParent(elsewhere.Transform);
            Add(root.CreateChild("second"), "Second");
        }
        Assert.Equal(["First.Awake", "First.OnEnable", "Second.Awake", "Second.OnEnable"], _journal);
        Assert.Same(elsewhere.Transform, _world.Find("first")!.Transform.Parent);
    }

    [Fact]
    public void A_destroyed_object_counts_as_gone_everywhere()
    {
        var target = _world.CreateObject("a");
        var component = Add(target, "A");
        GameObject? slot = target;
        _world.Destroy(target);
        // Outside a frame, destruction takes effect at once. The variable still refers to the
        // object, so a plain null test would pass it as present; `IsAlive` is the test to use, and
        // it accepts null as well.
        Assert.False(slot.IsAlive());
        Assert.False(component.IsAlive());
        Assert.True(component.IsDestroyed);
        Assert.Null(_world.Find("a"));
        Assert.Null(target.GetComponent<Recorder>());
        Assert.Throws<InvalidOperationException>(() => target.AddComponent<Idle>());
        Assert.False(((GameObject?)null).IsAlive());
    }

    [Fact]
    public void Destroy_inside_a_frame_waits_for_the_end_of_it()
    {
        var target = _world.CreateObject("a");
        // Nullable so that a probe that didn't run fails the test: `Assert.True` rejects null as
        // well as false.
        bool? aliveInLateUpdate = null;
        var watcher = _world.CreateObject("w").AddComponent<LateProbe>();
        watcher.Probe = () => aliveInLateUpdate = target.IsAlive();
        // LateUpdate comes after the Updates of the frame, so the probe looks at the target once
        // its destruction has been requested but before it is carried out.
        Add(_world.CreateObject("killer"), "K").OnUpdateDo = _ => _world.Destroy(target);
        _world.Step(1f / 60f);
        Assert.True(aliveInLateUpdate);
        Assert.False(target.IsAlive());
    }

    [Fact]
    public void Delayed_destroy_happens_after_the_game_time()
    {
        var target = _world.CreateObject("a");
        var driver = new FixedStepDriver(_world);
        _world.Destroy(target, 0.5f);
        // At 60 steps a second the delay lasts 30 steps. Checking after 29 and after 31 leaves a
        // step of room on either side for rounding in the summed time.
        driver.Step(29);
        Assert.True(target.IsAlive());
        driver.Step(2);
        Assert.False(target.IsAlive());
    }

    [Fact]
    public void Deactivating_a_parent_disables_children_and_reactivation_enables_them()
    {
        var parent = _world.CreateObject("p");
        var child = parent.CreateChild("c");
        var recorder = Add(child, "C");
        _world.Step(0.016f);
        // Drops Awake, Start and the first frame's hooks, so the final comparison also shows that
        // reactivation does not repeat Awake.
        _journal.Clear();
        parent.SetActive(false);
        Assert.False(child.ActiveInHierarchy);
        // The child's own flag is untouched by its parent; only the combined state changes, which
        // is how the child comes back when the parent does.
        Assert.True(child.ActiveSelf);
        Assert.False(recorder.IsActiveAndEnabled);
        parent.SetActive(true);
        Assert.Equal(["C.OnDisable", "C.OnEnable"], _journal);
    }

    [Fact]
    public void Exceptions_in_hooks_are_counted_and_the_frame_goes_on()
    {
        using var sink = new Twinrise.Engine.Diagnostics.MemoryLogSink();
        {
            // The recorder notes "Update" and then throws, once in the single step, hence the
            // count of 1. The Good recorder reaching LateUpdate shows that the rest of the frame
            // was not abandoned.
            Add(_world.CreateObject("bad"), "Bad").OnUpdateDo = _ => throw new InvalidOperationException("boom");
            var good = Add(_world.CreateObject("good"), "Good");
            _world.Step(0.016f);
            Assert.Equal(1, _world.ExceptionCount);
            Assert.Contains("Good.LateUpdate", _journal);
            Assert.True(sink.Contains("boom"));
        }
    }

    [Fact]
    public void Application_pause_and_focus_reach_active_components_only()
    {
        Add(_world.CreateObject("on"), "On");
        // Created inactive, so it has not been awakened and must receive neither call.
        Add(_world.CreateObject("off", active: false), "Off");
        _journal.Clear();
        _world.SetApplicationFocus(false);
        _world.SetApplicationPaused(true);
        Assert.Equal(["On.Focus(False)", "On.Pause(True)"], _journal);
    }

    [Fact]
    public void Components_without_per_frame_hooks_are_not_scheduled()
    {
        // Idle overrides no per-frame hook, so adding ten of them must leave the update list empty
        // and cost nothing per frame.
        for (var i = 0; i < 10; i++) _world.CreateObject($"idle{i}").AddComponent<Idle>();
        Assert.Equal(0, _world.Lifecycle.UpdateCount);
    }

    private sealed class LateProbe : Component
    {
        public Action? Probe { get; set; }
        protected internal override void LateUpdate() => Probe?.Invoke();
    }
}
