/*
 * Checks how template JSON becomes a tree of live objects in a World. The constructor writes a
 * data asset, a small Coin template and a Course template that nests Coin twice; the tests then
 * instantiate them through a loader over that folder. They cover the built tree and its
 * references, activity and hooks, overrides on nested templates, and instances under a parent. The
 * last two drive the asynchronous path by stepping the world until the handle is done, once
 * succeeding and once failing.
 */
using Twinrise.Engine.Rendering;
using System.Numerics;
using Twinrise.Engine.Assets;
using Twinrise.Engine.Assets.Templates;
using Twinrise.Engine.Core;
using Twinrise.Engine.Numerics;

namespace Twinrise.Engine.Tests.Assets;

public sealed class TemplateTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class per test, so each test gets its own folder and its
    /// own world.
    /// </summary>
    private readonly TempAssets _assets = new();
    private readonly World _world = new();

    public TemplateTests()
    {
        // Paths in reference fields start at the root of the template whose text holds them.
        // Inside Coin, "." is the coin itself; in Course, also within the nested coin's components
        // and overrides, "Walls" and "Coin/Sprite" start at the Course root. An override's
        // "object" differs: it starts at the nested coin. The tests below depend on these names
        // and numbers.
        _assets.Write("Data/Goods.json", """{ "$type": "Sample", "title": "goods", "items": [ { "$name": "Buy", "cost": 5 } ] }""")
               .Write("Content/Coin.json", """
                   {
                     "$type": "Template",
                     "root": {
                       "name": "Coin",
                       "scale": [0.5, 0.5],
                       "components": [ { "$type": "Spinner", "turns": 1 } ],
                       "children": [ { "name": "Sprite", "components": [ { "$type": "Mover", "speed": 2, "target": "." } ] } ]
                     }
                   }
                   """)
               .Write("Levels/Course.json", """
                   {
                     "$type": "Template",
                     "root": {
                       "tag": "Level",
                       "components": [
                         { "$type": "Mover", "speed": 4.5, "laps": 3, "fruit": "Plum", "tint": "#00FF00",
                           "target": "Walls/Left", "buddy": "Walls", "partner": "Walls/Right", "data": "Data/Goods",
                           "price": "Data/Goods#Buy", "spawn": "Content/Coin", "waypoints": ["Walls/Left", "Walls/Right", "."] }
                       ],
                       "children": [
                         {
                           "name": "Walls", "position": [0, 10],
                           "children": [
                             { "name": "Left", "position": [-3, 0, 1], "rotation": 90, "layer": 4 },
                             { "name": "Right", "active": false, "components": [ { "$type": "Mover", "$enabled": false, "buddy": "Walls/Left" } ] }
                           ]
                         },
                         { "template": "Content/Coin", "name": "Coin1", "position": [1, 2] },
                         {
                           "template": "Content/Coin", "position": [5, 2],
                           "components": [ { "$type": "Mover", "target": "Coin/Sprite" } ],
                           "overrides": [
                             { "object": "Sprite", "component": "Mover", "fields": { "speed": 9, "buddy": "Walls" } },
                             { "object": ".", "component": "Spinner", "fields": { "turns": 3 } }
                           ]
                         }
                       ]
                     }
                   }
                   """);
    }

    public void Dispose() => _assets.Dispose();

    [Fact]
    public void An_instance_has_the_tree_transforms_and_fields_of_its_template()
    {
        var root = _assets.Loader().Instantiate("Levels/Course", _world);

        // The Course root gives no name in its JSON, so it takes the last part of the asset path.
        Assert.Equal(("Course", "Level"), (root.Name, root.Tag));
        var walls = root.Transform.Find("Walls")!;
        var left = root.Transform.Find("Walls/Left")!;
        // Position is in world space: Walls at (0, 10, 0) plus Left's own (-3, 0, 1) gives (-3,
        // 10, 1).
        Assert.Equal(new Vector3(-3, 10, 1), left.Position);
        Assert.Equal((90f, 4), (left.LocalRotation, left.GameObject.Layer));
        var mover = root.GetComponent<Mover>()!;
        Assert.Equal((4.5f, 3, Fruit.Plum, new Color(0, 1, 0)), (mover.speed, mover.laps, mover.fruit, mover.tint));
        Assert.Same(left, mover.target);
        Assert.Same(walls.GameObject, mover.buddy);
        // Right is inactive and its Mover disabled, yet the reference to that component must still
        // resolve.
        Assert.Same(root.Transform.Find("Walls/Right")!.GameObject.GetComponent<Mover>(), mover.partner);
        Assert.Equal("goods", mover.data!.Title);
        Assert.Equal(5, mover.price!.Cost);
        Assert.Equal("Content/Coin", mover.spawn.Path);
        Assert.Equal([left, root.Transform.Find("Walls/Right"), root.Transform], mover.waypoints);
    }

    [Fact]
    public void Inactive_objects_and_disabled_components_stay_so_and_hooks_run_once_the_whole_tree_is_bound()
    {
        // The list is static and outlives a test, so names left by earlier instantiations have to
        // go before the check below means anything.
        Mover.Awakened.Clear();

        var root = _assets.Loader().Instantiate("Levels/Course", _world);

        var right = root.Transform.Find("Walls/Right")!.GameObject;
        Assert.False(right.ActiveSelf);
        Assert.False(right.GetComponent<Mover>()!.Enabled);
        Assert.DoesNotContain("Right", Mover.Awakened);
        // Awake wrote this string while it ran. Left, Walls and Right are all children of the
        // object that woke, so their names appear only if references were bound before the hook.
        Assert.Equal("target=Left buddy=Walls partner=Right speed=4.5", root.GetComponent<Mover>()!.SawOnAwake);
    }

    [Fact]
    public void Nested_templates_keep_their_own_fields_unless_overridden()
    {
        var root = _assets.Loader().Instantiate("Levels/Course", _world);

        var coin1 = root.Transform.Find("Coin1")!;
        // The second nested coin has no name in Course, so it keeps the name Coin from its own
        // template.
        var coin = root.Transform.Find("Coin")!;
        Assert.Equal(new Vector3(1, 2, 0), coin1.LocalPosition);
        // A missing third number depends on the field: position [1, 2] gets z = 0, while scale
        // [0.5, 0.5] gets z = 1.
        Assert.Equal(new Vector3(0.5f, 0.5f, 1), coin1.LocalScale);
        Assert.Equal(1f, coin1.GameObject.GetComponent<Spinner>()!.turns);
        var sprite1 = coin1.Find("Sprite")!.GameObject.GetComponent<Mover>()!;
        // The target "." was written in Coin, so it means this coin and not the Course root.
        Assert.Equal((2f, coin1), (sprite1.speed, sprite1.target));

        var sprite = coin.Find("Sprite")!.GameObject.GetComponent<Mover>()!;
        // The override sets speed to 9 and buddy to Walls but does not mention target, which
        // therefore still points at the coin.
        Assert.Equal((9f, coin), (sprite.speed, sprite.target));
        Assert.Same(root.Transform.Find("Walls")!.GameObject, sprite.buddy);
        Assert.Equal(3f, coin.GameObject.GetComponent<Spinner>()!.turns);
        // This Mover is not in Coin; Course adds it to the nested root beside the Spinner, so its
        // path starts at the Course root.
        Assert.Same(coin.Find("Sprite"), coin.GameObject.GetComponent<Mover>()!.target);
    }

    [Fact]
    public void Instances_are_independent_and_can_go_under_a_parent()
    {
        var loader = _assets.Loader();
        var holder = _world.CreateObject("Holder");
        holder.Transform.LocalPosition = new Vector3(100, 0, 0);

        var a = loader.Instantiate("Content/Coin", _world, holder.Transform);
        var b = loader.Instantiate("Content/Coin", _world, holder.Transform);
        a.GetComponent<Spinner>()!.turns = 7;

        Assert.Equal(1f, b.GetComponent<Spinner>()!.turns);
        Assert.Equal(2, holder.Transform.ChildCount);
        // Coin states no position, so its local x is 0 and the holder's 100 shows through in world
        // space.
        Assert.Equal(100f, a.Transform.Position.X);
        // One loader hands out one shared template for a path, whether given as text or as a
        // reference. That makes the independence checked above necessary: instances must not write
        // into it.
        Assert.Same(loader.LoadTemplate("Content/Coin"), loader.LoadTemplate(new AssetReference("Content/Coin")));
    }

    [Fact]
    public void An_asynchronous_instantiation_creates_the_instance_on_a_following_frame_and_release_destroys_it()
    {
        var handle = _assets.Loader().InstantiateAsync("Levels/Course", _world);
        // Nothing has stepped the world yet, so the handle cannot have completed.
        Assert.Equal(AssetHandleStatus.Loading, handle.Status);

        // Completion needs both time for the load and a world step to create the instance. The cap
        // of 600 frames makes a load that never ends fail the assertion below instead of hanging
        // the run.
        for (var frame = 0; frame < 600 && !handle.IsDone; frame++)
        {
            Thread.Sleep(1);
            _world.Step(1f / 60f);
        }

        Assert.Equal(AssetHandleStatus.Succeeded, handle.Status);
        Assert.Equal(1f, handle.Progress);
        var instance = handle.Result;
        Assert.Equal("Course", instance.Name);

        handle.Release();
        // The object is checked only after one more step, which gives the destruction a frame to
        // take effect.
        _world.Step(1f / 60f);

        Assert.False(handle.IsValid);
        Assert.False(instance.IsAlive());
        Assert.Throws<InvalidOperationException>(() => handle.Result);
    }

    [Fact]
    public void A_failed_asynchronous_instantiation_reports_the_error_through_the_handle()
    {
        // The missing file does not throw here; the error is kept in the handle and thrown when
        // Result is read.
        var handle = _assets.Loader().InstantiateAsync("Levels/Missing", _world);

        for (var frame = 0; frame < 600 && !handle.IsDone; frame++)
        {
            Thread.Sleep(1);
            _world.Step(1f / 60f);
        }

        Assert.Equal(AssetHandleStatus.Failed, handle.Status);
        var error = Assert.Throws<AssetLoadException>(() => handle.Result);
        Assert.Equal("Levels/Missing.json: no such template file", error.Message);
    }
}
