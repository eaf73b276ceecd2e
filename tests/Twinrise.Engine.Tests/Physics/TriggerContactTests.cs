/*
 * Checks how the physics step reports trigger contacts to listeners, by running real frames and
 * comparing what was heard with an exact list of frame number, event and name. A test places
 * colliders through the shared fixture, hangs a recording component on one or both sides, then
 * steps the driver, which advances the fixture's world. Changes made between two steps must show
 * up in the very next frame. Where the events alone do not settle the matter, the physics world's
 * count of live trigger contacts is checked too.
 */
using System.Numerics;
using Twinrise.Engine.Core;
using Twinrise.Engine.Physics;
using Twinrise.Engine.Timing;

namespace Twinrise.Engine.Tests.Physics;

/// <summary>Trigger enter, stay and exit, stepped frame by frame.</summary>
public sealed class TriggerContactTests
{
    /// <summary>
    /// Writes down what it hears as "frame event other", so that one list comparison covers the
    /// order, the timing and the other side's name. "3 stay coin" means that in frame 3 the contact
    /// with coin was still going on.
    /// </summary>
    private sealed class Recorder : Component, ITriggerListener2D
    {
        public List<string> Events { get; } = [];
        public Action<Collider2D>? OnEnter { get; set; }

        public void OnTriggerEnter(Collider2D other)
        {
            // Recorded before the hook runs, so the entry exists even when OnEnter throws or
            // destroys the other object.
            Events.Add($"{World.Clock.FrameCount} enter {other.Name}");
            OnEnter?.Invoke(other);
        }

        public void OnTriggerStay(Collider2D other) => Events.Add($"{World.Clock.FrameCount} stay {other.Name}");
        public void OnTriggerExit(Collider2D other) => Events.Add($"{World.Clock.FrameCount} exit {other.Name}");
    }

    /// <summary>
    /// Counts instead of recording, because building strings and growing a list would allocate and
    /// spoil the allocation measurement. It implements the stay callback alone; enter and exit fall
    /// back to the interface's default bodies.
    /// </summary>
    private sealed class Counter : Component, ITriggerListener2D
    {
        public int Stays { get; private set; }
        public void OnTriggerStay(Collider2D other) => Stays++;
    }

    /// <summary>Moves its object along x by a fixed step in every frame's update.</summary>
    private sealed class Slider : Component
    {
        public float Step { get; set; }
        protected internal override void Update() => Transform.Position += new Vector3(Step, 0, 0);
    }

    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so the world starts empty and
    /// the first step is frame 1 in the expected lists.
    /// </summary>
    private readonly PhysicsFixture _fixture = new();
    private readonly FixedStepDriver _driver;

    public TriggerContactTests() => _driver = new FixedStepDriver(_fixture.World);

    /// <summary>
    /// The default radius of 0.5 reaches a collider of radius 0.5 up to a centre distance of 1. The
    /// name "magnet" is what recorders on the other side write down.
    /// </summary>
    private (CircleCollider2D Trigger, Recorder Recorder) Magnet(float x, float radius = 0.5f)
    {
        var trigger = _fixture.Circle(x, 0, radius, "magnet");
        trigger.IsTrigger = true;
        return (trigger, trigger.GameObject.AddComponent<Recorder>());
    }

    [Fact]
    public void Trigger_passing_a_collider_enters_stays_and_exits_once_per_frame()
    {
        var (trigger, recorder) = Magnet(-2);
        trigger.GameObject.AddComponent<Slider>().Step = 0.5f;
        var coin = _fixture.Box(0, 0, 1, 1, name: "coin");
        var coinRecorder = coin.GameObject.AddComponent<Recorder>();

        // Contacts are found after the frame's Update has moved the trigger. Eight steps also
        // cover frame 8, where the exit from frame 7 must not be repeated.
        _driver.Step(8);

        // Frame n leaves the trigger at x = -2 + 0.5 n; it touches the box while |x| <= 1 (frames 2 to 6).
        Assert.Equal(["2 enter coin", "3 stay coin", "4 stay coin", "5 stay coin", "6 stay coin", "7 exit coin"], recorder.Events);
        Assert.Equal(["2 enter magnet", "3 stay magnet", "4 stay magnet", "5 stay magnet", "6 stay magnet", "7 exit magnet"], coinRecorder.Events);
    }

    [Fact]
    public void Trigger_step_allocates_nothing_once_contacts_are_steady()
    {
        var trigger = _fixture.Circle(0, 0, 3, "magnet");
        trigger.IsTrigger = true;
        var counter = trigger.GameObject.AddComponent<Counter>();
        trigger.GameObject.AddComponent<Slider>().Step = 0.001f;
        // Centres run from x = -3 to 2.7 at height 0.5. The farthest starts about 3.04 away, and
        // about 3.10 after 55 steps of 0.001, still within the combined radius of 3.2, so no
        // contact begins or ends during the measurement.
        for (var i = 0; i < 20; i++) _fixture.Circle(i * 0.3f - 3, 0.5f, 0.2f, $"coin {i}");
        // Warm-up: the enter events and first-use allocations happen here, before the byte counter
        // is read.
        _driver.Step(5);

        var before = GC.GetAllocatedBytesForCurrentThread();
        // Must run on the test's own thread, since the byte counter covers the current thread.
        _driver.Step(50);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal(20, _fixture.Physics.TriggerContactCount);
        // Of the 5 + 50 steps, the first gives each coin an enter and the other 54 give a stay.
        Assert.Equal(20 * 54, counter.Stays);
    }

    [Fact]
    public void Disabling_either_collider_ends_the_contact_and_enabling_starts_a_new_one()
    {
        var (_, recorder) = Magnet(0);
        var coin = _fixture.Circle(0.5f, 0, 0.5f, "coin");

        _driver.Step(1);
        coin.Enabled = false;
        _driver.Step(1);
        coin.Enabled = true;
        _driver.Step(1);

        // Frame 3 must say enter, not stay: re-enabling does not resume the contact that ended in
        // frame 2.
        Assert.Equal(["1 enter coin", "2 exit coin", "3 enter coin"], recorder.Events);
    }

    [Fact]
    public void Destroyed_collider_exits_and_its_own_listeners_hear_nothing_more()
    {
        var (_, recorder) = Magnet(0);
        var coin = _fixture.Circle(0.5f, 0, 0.5f, "coin");
        var coinRecorder = coin.GameObject.AddComponent<Recorder>();

        _driver.Step(1);
        _fixture.World.Destroy(coin.GameObject);
        // The second step shows that the exit is told once. The survivor still gets the destroyed
        // collider's name with it, while the destroyed object's own recorder receives no exit.
        _driver.Step(2);

        Assert.Equal(["1 enter coin", "2 exit coin"], recorder.Events);
        Assert.Equal(["1 enter magnet"], coinRecorder.Events);
        Assert.Equal(0, _fixture.Physics.TriggerContactCount);
    }

    [Fact]
    public void Two_triggers_touching_are_one_pair_told_to_both()
    {
        // The centres are 0.8 apart and the radii add up to 1, so the triggers overlap. Each side
        // hears one event a frame, not two, although both are triggers.
        var (_, first) = Magnet(0);
        var second = _fixture.Circle(0.8f, 0, 0.5f, "other trigger");
        second.IsTrigger = true;
        var secondRecorder = second.GameObject.AddComponent<Recorder>();

        _driver.Step(2);

        Assert.Equal(["1 enter other trigger", "2 stay other trigger"], first.Events);
        Assert.Equal(["1 enter magnet", "2 stay magnet"], secondRecorder.Events);
        Assert.Equal(1, _fixture.Physics.TriggerContactCount);
    }

    [Fact]
    public void Trigger_layers_limit_what_enters_and_colliders_of_the_same_object_are_ignored()
    {
        // With radius 2 the trigger overlaps both circles, so the layer mask alone decides between
        // them: the coin is on layer 9, the obstacle on 8.
        var (trigger, recorder) = Magnet(0, radius: 2);
        trigger.TriggerLayers = LayerMask.Of(9);
        trigger.GameObject.AddComponent<BoxCollider2D>(); // the magnet's own solid shape
        _fixture.Circle(0.5f, 0, 0.5f, "obstacle", layer: 8);
        _fixture.Circle(-0.5f, 0, 0.5f, "coin", layer: 9);

        _driver.Step(1);

        Assert.Equal(["1 enter coin"], recorder.Events);
    }

    /// <summary>
    /// A trigger at rest keeps its broad-phase candidates between steps; whatever another collider does near it
    /// (creeping inside its box margin, appearing, leaving, jumping away, changing layer, growing) is still seen
    /// in the step it happens.
    /// </summary>
    [Theory]
    [InlineData("creeps in", "7 enter coin,8 stay coin,9 stay coin,10 stay coin")]
    [InlineData("appears on it", "3 enter coin,4 stay coin,5 stay coin,6 stay coin")]
    [InlineData("two appear at once", "3 enter coin,3 enter second coin,4 stay coin,4 stay second coin,5 stay coin,5 stay second coin,6 stay coin,6 stay second coin")]
    [InlineData("jumps away and back", "1 enter coin,2 stay coin,3 exit coin,5 enter coin,6 stay coin")]
    [InlineData("changes to a layer the trigger ignores and back", "1 enter coin,2 stay coin,3 exit coin,5 enter coin,6 stay coin")]
    [InlineData("grows until it reaches", "3 enter coin,4 stay coin,5 stay coin,6 stay coin")]
    [InlineData("is switched off and on", "1 enter coin,2 stay coin,3 exit coin,5 enter coin,6 stay coin")]
    public void A_resting_trigger_sees_what_happens_around_it_in_the_step_it_happens(string what, string expected)
    {
        var (trigger, recorder) = Magnet(0);
        trigger.TriggerLayers = LayerMask.Of(0);
        // Null where the coin appears later; the frames below dereference it just in the cases
        // that created it. At -1.32 the creeping coin is at -1.02 after frame 6 and at -0.97 after
        // frame 7, past the touching distance of 1, hence "7 enter coin".
        var coin = what switch
        {
            "creeps in" => _fixture.Circle(-1.32f, 0, 0.5f, "coin"),
            "grows until it reaches" => _fixture.Circle(-1.6f, 0, 0.5f, "coin"),
            "appears on it" or "two appear at once" => null,
            _ => _fixture.Circle(0.5f, 0, 0.5f, "coin"),
        };
        if (what == "creeps in")
        {
            // 0.05 a step: inside the broad phase's margin, so some steps move the shape without touching the tree.
            coin!.GameObject.AddComponent<Slider>().Step = 0.05f;
        }
        var steps = what == "creeps in" ? 10 : 6;
        for (var frame = 1; frame <= steps; frame++)
        {
            // The change is made before the step of the same number, so a change in case 3 has to
            // be heard as an event of frame 3. Frame 4 of the leave and return cases stays silent.
            switch (what, frame)
            {
                case ("appears on it", 3): _fixture.Circle(0.3f, 0, 0.5f, "coin"); break;
                case ("two appear at once", 3): _fixture.Circle(0.3f, 0, 0.5f, "coin"); _fixture.Circle(-0.3f, 0, 0.2f, "second coin"); break;
                case ("jumps away and back", 3): coin!.Transform.Position = new Vector3(10, 0, 0); break;
                case ("jumps away and back", 5): coin!.Transform.Position = new Vector3(0.5f, 0, 0); break;
                case ("changes to a layer the trigger ignores and back", 3): coin!.GameObject.Layer = 4; break;
                case ("changes to a layer the trigger ignores and back", 5): coin!.GameObject.Layer = 0; break;
                case ("grows until it reaches", _): coin!.Radius = 0.5f + 0.2f * frame; break; // 1.1 at frame 3: touching
                case ("is switched off and on", 3): coin!.Enabled = false; break;
                case ("is switched off and on", 5): coin!.Enabled = true; break;
            }
            _driver.Step(1);
        }

        Assert.Equal(expected.Split(','), recorder.Events);
    }

    [Fact]
    public void Leaving_and_coming_back_enters_again()
    {
        var (trigger, recorder) = Magnet(0);
        _fixture.Circle(0.5f, 0, 0.5f, "coin");

        _driver.Step(1);
        // Here the trigger moves and the coin rests. At x = 5 it is 4.5 from the coin, well beyond
        // the touching distance of 1.
        trigger.Transform.Position = new Vector3(5, 0, 0);
        _driver.Step(1);
        trigger.Transform.Position = Vector3.Zero;
        _driver.Step(1);

        Assert.Equal(["1 enter coin", "2 exit coin", "3 enter coin"], recorder.Events);
    }

    [Fact]
    public void Listeners_may_destroy_what_they_touch_without_upsetting_the_frame()
    {
        var (_, recorder) = Magnet(0, radius: 2);
        var first = _fixture.Circle(0.5f, 0, 0.5f, "first");
        _fixture.Circle(-0.5f, 0, 0.5f, "second");
        // Destroys from inside the callback, while the physics step is still handing out events.
        // The second enter must still arrive in the same frame.
        recorder.OnEnter = other => _fixture.World.Destroy(other.GameObject);

        _driver.Step(3);

        // Compares the first two entries and leaves open what is recorded after them.
        Assert.Equal(["1 enter first", "1 enter second"], recorder.Events.Take(2));
        Assert.False(first.GameObject.IsAlive());
        Assert.Equal(0, _fixture.Physics.TriggerContactCount);
    }

    [Fact]
    public void Disabled_listener_components_are_not_called()
    {
        var (_, recorder) = Magnet(0);
        _fixture.Circle(0.5f, 0, 0.5f, "coin");
        recorder.Enabled = false;

        _driver.Step(1);

        Assert.Empty(recorder.Events);
        // The contact exists whether or not a listener is there to hear it; disabling the
        // component silences the callback, not the collider.
        Assert.Equal(1, _fixture.Physics.TriggerContactCount);
    }

    [Fact]
    public void Trigger_growing_its_radius_reaches_further()
    {
        var (trigger, recorder) = Magnet(0);
        _fixture.Circle(3, 0, 0.5f, "coin");

        _driver.Step(1);
        // 2.5 + 0.5 equals the centre distance of 3, so the shapes just touch, which counts as
        // contact. Before that the reach was 1.
        trigger.Radius = 2.5f;
        _driver.Step(1);

        Assert.Equal(["2 enter coin"], recorder.Events);
    }

    [Fact]
    public void Throwing_listener_is_reported_and_the_others_still_hear()
    {
        var (_, recorder) = Magnet(0);
        var coin = _fixture.Circle(0.5f, 0, 0.5f, "coin");
        var coinRecorder = coin.GameObject.AddComponent<Recorder>();
        // The recorder on the other side of the same pair must still be called after this throws.
        // The world counts the exception and logs its message instead of letting it escape from
        // the step.
        recorder.OnEnter = _ => throw new InvalidOperationException("boom");
        using var log = new Diagnostics.MemoryLogSink();

        _driver.Step(1);

        Assert.Equal(1, _fixture.World.ExceptionCount);
        Assert.True(log.Contains("boom"));
        Assert.Equal(["1 enter magnet"], coinRecorder.Events);
    }
}
