/*
 * Checks loading, unloading, activating and creating scenes, and moving objects between them,
 * through the World's Scenes. Scenes are registered as builder callbacks, either run in one go or
 * as an iterator that yields its progress, and async operations advance when the driver steps a
 * frame. Probe components write to a shared list when they wake, which shows when a built scene
 * comes alive.
 */
using Twinrise.Engine.Core;
using Twinrise.Engine.Scenes;
using Twinrise.Engine.Timing;

namespace Twinrise.Engine.Tests.Scenes;

public class SceneTests
{
    private readonly World _world = new();
    private readonly FixedStepDriver _driver;
    private readonly List<string> _awakes = [];

    public SceneTests() => _driver = new FixedStepDriver(_world);

    /// <summary>
    /// Creates one object per pull and yields the share done so far: 0.25, 0.5, 0.75 and 1 for four
    /// steps. The probe must be handed the shared list, as it would otherwise log to its own.
    /// </summary>
    private IEnumerable<float> BuildInSteps(Scene scene, string name, int steps)
    {
        for (var i = 0; i < steps; i++)
        {
            var item = scene.CreateObject($"{name}{i}");
            item.AddComponent<Probe>(p => p.Awakes = _awakes);
            yield return (i + 1f) / steps;
        }
    }

    [Fact]
    public void Async_load_reports_progress_each_frame_and_wakes_the_scene_only_when_built()
    {
        _world.Scenes.Register("Menu", scene => BuildInSteps(scene, "m", 4));
        var operation = _world.Scenes.LoadSceneAsync("Menu");
        var progress = new List<float>();
        while (!operation.IsDone)
        {
            _driver.Step();
            progress.Add(operation.Progress);
            if (!operation.IsDone) Assert.Empty(_awakes);
        }
        // The fourth build step yields 1 but is reported as 0.9; 1 is kept for the frame in which
        // the scene wakes, so four steps take five frames.
        Assert.Equal([0.25f, 0.5f, 0.75f, 0.9f, 1f], progress);
        Assert.Equal(["m0", "m1", "m2", "m3"], _awakes);
        Assert.Equal("Menu", _world.Scenes.ActiveScene.Name);
        Assert.Equal(0, _world.Scenes.ActiveScene.BuildIndex);
    }

    [Fact]
    public void Single_load_replaces_scenes_but_keeps_persistent_objects()
    {
        _world.Scenes.Register("A", scene => scene.CreateObject("fromA"));
        _world.Scenes.Register("B", scene => scene.CreateObject("fromB"));
        var keeper = _world.CreateObject("keeper");
        _world.Scenes.DontDestroyOnLoad(keeper);
        var old = _world.CreateObject("old");
        _world.Scenes.LoadScene("A");
        // LoadScene has replaced the scene before it returns, as no frame was stepped.
        Assert.False(old.IsAlive());
        var fromA = _world.Find("fromA");
        Assert.NotNull(fromA);

        var additive = _world.Scenes.LoadSceneAsync("B", LoadSceneMode.Additive);
        _driver.Step(2);
        Assert.True(additive.IsDone);
        Assert.True(fromA.IsAlive());
        Assert.NotNull(_world.Find("fromB"));
        // An additive load leaves the active scene as it was.
        Assert.Equal("A", _world.Scenes.ActiveScene.Name);

        var unload = _world.Scenes.UnloadSceneAsync(_world.Scenes.GetSceneByName("A")!);
        _driver.Step();
        Assert.True(unload.IsDone);
        Assert.Equal(1f, unload.Progress);
        Assert.False(fromA.IsAlive());
        Assert.True(keeper.IsAlive());
        Assert.True(keeper.ActiveInHierarchy);
    }

    [Fact]
    public void Runtime_scenes_and_moving_objects_between_scenes()
    {
        var gameplay = _world.Scenes.CreateScene("Gameplay");
        var item = _world.CreateObject("item");
        _world.Scenes.MoveGameObjectToScene(item, gameplay);
        Assert.Same(gameplay, item.Scene);
        Assert.Throws<InvalidOperationException>(() => _world.Scenes.CreateScene("Gameplay"));
        _world.Scenes.SetActiveScene(gameplay);
        // New objects go to the active scene, so switching it decides where x is created.
        Assert.Same(gameplay, _world.CreateObject("x").Scene);
    }

    [Fact]
    public void Unknown_scenes_fail_with_their_name()
    {
        var error = Assert.Throws<ArgumentException>(() => _world.Scenes.LoadSceneAsync("Nowhere"));
        Assert.Contains("Nowhere", error.Message);
        Assert.Throws<ArgumentOutOfRangeException>(() => _world.Scenes.LoadSceneAsync(7));
    }

    [Fact]
    public void Higher_priority_loads_advance_first()
    {
        var order = new List<string>();
        _world.Scenes.Register("Low", _ => order.Add("Low"));
        _world.Scenes.Register("High", _ => order.Add("High"));
        _world.Scenes.LoadSceneAsync("Low", LoadSceneMode.Additive, priority: 0);
        _world.Scenes.LoadSceneAsync("High", LoadSceneMode.Additive, priority: 5);
        // Low was requested first and both builders run within this one frame, so the order comes
        // from the priority alone.
        _driver.Step();
        Assert.Equal(["High", "Low"], order);
    }

    private sealed class Probe : Component
    {
        public List<string> Awakes { get; set; } = [];
        protected internal override void Awake() => Awakes.Add(Name);
    }
}
