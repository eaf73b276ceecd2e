/*
 * Checks which colliders a query sees after layers, trigger flags, active state, poses or shape
 * settings change. Most tests place circles along y = 0, make a change, and compare the names that
 * CastNames returns, nearest first. No frame or physics step is run between a change and the next
 * query, so each change has to be visible at once.
 */
using System.Numerics;
using Twinrise.Engine.Physics;

namespace Twinrise.Engine.Tests.Physics;

/// <summary>Which colliders a query sees: layers, triggers, enabled state, and poses as of now.</summary>
public sealed class QueryFilterTests
{
    private readonly PhysicsFixture _fixture = new();

    /// <summary>
    /// Sweeps along y = 0 from x = -5 to 15 with radius 0.5. A circle of radius 1 centred 10 or 20
    /// above that line is out of reach, which the move tests use.
    /// </summary>
    private string[] CastNames(int layerMask = LayerMask.Everything, TriggerQuery triggers = TriggerQuery.UseDefault) =>
        CircleCastContactTests.Names(_fixture.Cast(new Vector2(-5, 0), 0.5f, Vector2.UnitX, 20, layerMask, triggers));

    [Fact]
    public void Layer_mask_skips_colliders_on_other_layers()
    {
        _fixture.Circle(0, 0, 1, "ball layer", layer: 3);
        _fixture.Circle(4, 0, 1, "obstacle", layer: 8);
        _fixture.Circle(8, 0, 1, "coin", layer: 9);

        Assert.Equal(["obstacle", "coin"], CastNames(LayerMask.Except(3)));
        Assert.Equal(["coin"], CastNames(LayerMask.Of(9)));
        Assert.Empty(CastNames(LayerMask.Nothing));
    }

    [Fact]
    public void Changing_an_objects_layer_takes_effect_at_once()
    {
        var circle = _fixture.Circle(0, 0, 1, "circle", layer: 1);

        circle.GameObject.Layer = 2;

        // Both masks are checked: the collider has to vanish from its old layer as well as appear
        // on the new one.
        Assert.Empty(CastNames(LayerMask.Of(1)));
        Assert.Equal(["circle"], CastNames(LayerMask.Of(2)));
    }

    /// <summary>
    /// UseDefault follows the world's setting. The Include and Ignore rows set the world to the
    /// opposite, which shows that the query's own choice wins.
    /// </summary>
    [Theory]
    [InlineData(TriggerQuery.UseDefault, true, new[] { "trigger", "solid" })]
    [InlineData(TriggerQuery.UseDefault, false, new[] { "solid" })]
    [InlineData(TriggerQuery.Include, false, new[] { "trigger", "solid" })]
    [InlineData(TriggerQuery.Ignore, true, new[] { "solid" })]
    public void Triggers_are_seen_as_the_query_or_the_world_setting_says(TriggerQuery query, bool worldDefault, string[] expected)
    {
        _fixture.Circle(0, 0, 1, "trigger").IsTrigger = true;
        _fixture.Circle(4, 0, 1, "solid");
        _fixture.Physics.QueriesHitTriggers = worldDefault;

        Assert.Equal(expected, CastNames(triggers: query));
    }

    [Fact]
    public void Disabled_colliders_and_inactive_objects_are_not_seen_until_enabled_again()
    {
        var disabled = _fixture.Circle(0, 0, 1, "disabled");
        var inactive = _fixture.Circle(4, 0, 1, "inactive");
        var parent = _fixture.Place("parent", 0, 0, 0);
        var child = _fixture.Circle(8, 0, 1, "child of inactive");
        // The parent stands at the origin without turn or scale, so the child stays at x = 8.
        child.Transform.SetParent(parent.Transform);

        disabled.Enabled = false;
        inactive.GameObject.SetActive(false);
        parent.SetActive(false);
        Assert.Empty(CastNames());
        // The count shows that the colliders have left the physics world, and are not merely
        // filtered out of the results.
        Assert.Equal(0, _fixture.Physics.ColliderCount);

        disabled.Enabled = true;
        inactive.GameObject.SetActive(true);
        parent.SetActive(true);
        // The names follow distance, x = 0, 4 and 8, so the order of enabling does not matter
        // here.
        Assert.Equal(["disabled", "inactive", "child of inactive"], CastNames());
    }

    [Fact]
    public void Destroyed_colliders_leave_the_world()
    {
        var circle = _fixture.Circle(0, 0, 1, "doomed");
        _fixture.World.Destroy(circle.GameObject);

        Assert.Empty(CastNames());
        Assert.Equal(0, _fixture.Physics.ColliderCount);
    }

    /// <summary>
    /// The radius is set while the object is inactive, so it has to be kept until the collider
    /// joins.
    /// </summary>
    [Fact]
    public void Colliders_added_to_a_disabled_object_join_when_it_activates()
    {
        var obj = _fixture.World.CreateObject("late", active: false);
        obj.AddComponent<CircleCollider2D>().Radius = 1;
        Assert.Empty(CastNames());

        obj.SetActive(true);

        Assert.Equal(["late"], CastNames());
    }

    [Fact]
    public void Queries_see_moves_made_earlier_in_the_same_frame()
    {
        var mover = _fixture.Circle(0, 10, 1, "mover");
        var parent = _fixture.Place("parent", 0, 20, 0);
        var child = _fixture.Circle(0, 0, 1, "child");
        // Keeping the local position (0, 0) puts the child at its parent, (0, 20), off the cast's
        // path.
        child.Transform.SetParent(parent.Transform, worldPositionStays: false);
        // This query also makes the physics take in the old poses, so the later one has to notice
        // that they are out of date.
        Assert.Empty(CastNames());

        mover.Transform.Position = new Vector3(2, 0, 0);
        // Only the parent is written, so the child's collider has to follow a change higher up.
        parent.Transform.Position = new Vector3(6, 0, 0);

        Assert.Equal(["mover", "child"], CastNames());
    }

    [Fact]
    public void Repeated_moves_between_queries_settle_on_the_latest_pose()
    {
        var mover = _fixture.Circle(0, 0, 1, "mover");
        for (var i = 0; i < 50; i++)
        {
            mover.Transform.Position = new Vector3(0, i, 0);
            _ = mover.Transform.Position; // a read in between makes the next write report again
        }
        mover.Transform.Position = new Vector3(3, 0, 0);

        var hit = _fixture.Single(new Vector2(-5, 0), 0.5f, Vector2.UnitX, 20);

        // The centre stops at 3 - 1 - 0.5 = 1.5, which is 6.5 from x = -5. The first pose would
        // give 3.5, and the loop's last, at y = 49, would miss.
        GeometryAssert.Near(6.5f, hit.Distance);
    }

    [Fact]
    public void Shape_settings_changed_after_joining_are_picked_up()
    {
        var circle = _fixture.Circle(0, 0, 1, "circle");
        var box = _fixture.Box(10, 0, 1, 1);

        circle.Radius = 2;
        box.Offset = new Vector2(-3, 0);
        box.Size = new Vector2(2, 2);

        var hits = _fixture.Cast(new Vector2(-5, 0), 0.5f, Vector2.UnitX, 20);
        // Radius 2 puts the contact at 5 - 2 - 0.5 = 2.5; the old radius would give 3.5.
        GeometryAssert.Near(2.5f, hits[0].Distance);
        // The offset moves the box's centre to x = 7 and the new size its left side to 6, so the
        // distance is 6 - 0.5 + 5 = 10.5. The old settings would give 14.
        GeometryAssert.Near(10.5f, hits[1].Distance);
    }

    [Fact]
    public void Trigger_flag_changes_apply_to_queries()
    {
        var circle = _fixture.Circle(0, 0, 1, "circle");

        circle.IsTrigger = true;
        // Ignore leaves the world's default out of the result, so only the collider's flag
        // decides.
        Assert.Empty(CastNames(triggers: TriggerQuery.Ignore));

        circle.IsTrigger = false;
        Assert.Equal(["circle"], CastNames(triggers: TriggerQuery.Ignore));
    }
}
