/*
 * Compares the values tweens write to transforms, colours and plain variables at chosen frames.
 * Most tests start a tween in a fixture world that steps 0.1 s at a time, look at it partway with
 * a small tolerance, and then require the exact end value on the last frame. The punch tests drive
 * their worlds with a second, finer driver, because a swing needs many more samples than 0.1 s
 * steps would give.
 */
using Twinrise.Engine.Assets;
using System.Numerics;
using Twinrise.Engine.Core;
using Twinrise.Engine.Rendering;
using Twinrise.Engine.Timing;
using Twinrise.Engine.Tweening;
using Twinrise.Engine.Numerics;

namespace Twinrise.Engine.Tests.Tweening;

/// <summary>What tweens write, frame by frame.</summary>
public sealed class TweenPlaybackTests
{
    private readonly TweenFixture _f = new();

    [Fact]
    public void Position_tween_moves_evenly_and_lands_exactly_on_time()
    {
        var t = _f.Object();
        var tween = t.TweenPosition(new Vector3(10, 0, 0), 1f);

        _f.Frames(5);
        VectorAssert.Near(new Vector3(5, 0, 0), t.Position);
        Assert.True(tween.IsActive);
        GeometryNear(0.5f, tween.Elapsed);

        _f.Frames(5);
        // Exact comparison on purpose: the last frame must leave the target itself, not a sum of
        // steps that is merely close to it.
        Assert.Equal(new Vector3(10, 0, 0), t.Position);
        Assert.False(tween.IsActive);
        Assert.True(tween.IsComplete);
    }

    private sealed class StartsTweenInUpdate : Component
    {
        [Authored] public Tween Tween;
        protected internal override void Update()
        {
            // The tween is made inside frame 3 and must not move in that frame. Frame 4 is the
            // first of its four, which gives a quarter of the way, 1 of 4.
            if (World.Clock.FrameCount == 3) Tween = Transform.TweenLocalPosition(new Vector3(0, 4, 0), 0.4f);
        }
    }

    [Fact]
    public void Tween_made_during_a_frame_first_moves_in_the_next_frame()
    {
        var starter = _f.Object().GameObject.AddComponent<StartsTweenInUpdate>();

        _f.Frames(3);
        Assert.Equal(Vector3.Zero, starter.Transform.LocalPosition);
        _f.Frames(1);
        VectorAssert.Near(new Vector3(0, 1, 0), starter.Transform.LocalPosition);
        _f.Frames(3);
        Assert.Equal(new Vector3(0, 4, 0), starter.Transform.LocalPosition);
        Assert.True(starter.Tween.IsComplete);
    }

    [Fact]
    public void Local_position_tween_moves_with_the_parent()
    {
        var parent = _f.Object("parent");
        var child = _f.World.CreateObject("child", parent).Transform;
        // Moving the parent leaves the child's local position at 0, so the tween still runs from 0
        // to 2 and the child ends at 100 + 2 in the world.
        parent.Position = new Vector3(100, 0, 0);

        child.TweenLocalPosition(new Vector3(2, 0, 0), 0.2f);
        _f.Frames(2);

        Assert.Equal(new Vector3(102, 0, 0), child.Position);
    }

    [Theory]
    [InlineData(350f, 10f, 0f)] // through 0, not back through 180
    [InlineData(10f, 350f, 0f)]
    [InlineData(-170f, 170f, 180f)]
    [InlineData(0f, 90f, 45f)]
    [InlineData(720f, 30f, 735f)] // whole turns are not unwound
    public void Rotation_turns_the_shortest_way_and_ends_on_the_angle_asked(float from, float to, float halfway)
    {
        var t = _f.Object();
        // From 350 to 10 the short way is 20 degrees forward, so halfway is 360, the same
        // direction as 0. From 720 to 30 it is 30 forward, so halfway is 735.
        t.LocalRotation = from;
        t.TweenLocalRotation(to, 1f);

        _f.Frames(5);
        // DeltaAngle ignores whole turns, so 360 and 0 both pass here. The check at the end is
        // stricter: the stored angle must be the number asked for, 30 and not 750.
        Assert.Equal(0f, Twinrise.Engine.Numerics.GameMath.DeltaAngle(halfway, t.LocalRotation), 3);
        _f.Frames(5);
        Assert.Equal(to, t.LocalRotation);
    }

    [Fact]
    public void World_rotation_tween_accounts_for_the_parent()
    {
        var parent = _f.Object("parent");
        parent.Rotation = 30;
        var child = _f.World.CreateObject("child", parent).Transform;

        // The target is a world angle, so under a parent turned by 30 the local angle has to end
        // at 90 - 30 = 60.
        child.TweenRotation(90, 0.2f);
        _f.Frames(2);

        Assert.Equal(90f, child.Rotation, 4);
        Assert.Equal(60f, child.LocalRotation, 4);
    }

    [Fact]
    public void Scale_tween_uses_the_shared_default_ease()
    {
        // Replaces the linear ease set by the fixture, before the tween is made.
        _f.Tweens.DefaultEase = Ease.InQuad;
        var t = _f.Object();
        var tween = t.TweenScale(3f, 1f);

        _f.Frames(5);
        VectorAssert.Near(new Vector3(1.5f), t.LocalScale); // 1 + 2 * 0.25
        _f.Frames(5);
        Assert.Equal(new Vector3(3), t.LocalScale);
        Assert.True(tween.IsComplete);
    }

    [Fact]
    public void Ease_set_on_the_tween_wins_over_the_default()
    {
        var t = _f.Object();
        // OutQuad gives 0.75 at half time, so the position is 3 of 4; the fixture's linear default
        // would give 2.
        t.TweenLocalPosition(new Vector3(4, 0, 0), 1f).SetEase(Ease.OutQuad);

        _f.Frames(5);

        VectorAssert.Near(new Vector3(3, 0, 0), t.LocalPosition);
    }

    [Fact]
    public void Float_tween_counts_through_getter_and_setter()
    {
        var score = 0f;
        var shown = new List<int>();
        // The setter runs once a frame. A quarter of 1234 is 308.5, and the cast cuts off the
        // fraction: 308.5, 617, 925.5 and 1234 become the four numbers below.
        _f.Tweens.To(() => score, v => { score = v; shown.Add((int)v); }, 1234f, 0.4f);

        _f.Frames(4);

        Assert.Equal([308, 617, 925, 1234], shown);
    }

    [Fact]
    public void Vector_tween_through_getter_and_setter()
    {
        var value = Vector3.One;
        _f.Tweens.To(() => value, v => value = v, new Vector3(3, 5, 7), 0.2f);

        _f.Frames(1);
        VectorAssert.Near(new Vector3(2, 3, 4), value);
        _f.Frames(1);
        Assert.Equal(new Vector3(3, 5, 7), value);
    }

    [Fact]
    public void Colour_and_alpha_tweens_drive_a_colour_target()
    {
        var tinted = _f.Object().GameObject.AddComponent<Tinted>();
        tinted.Color = new Color(1, 0, 0, 1);
        tinted.TweenColor(new Color(0, 0, 1, 0.5f), 0.2f);

        _f.Frames(1);
        Assert.Equal(new Color(0.5f, 0, 0.5f, 0.75f), tinted.Color);
        _f.Frames(1);
        Assert.Equal(new Color(0, 0, 1, 0.5f), tinted.Color);

        // Only alpha may be written by this tween. The red set between its two frames must
        // survive, which it would not if the tween wrote back a whole colour remembered from its
        // start.
        tinted.TweenAlpha(0f, 0.2f);
        _f.Frames(1);
        tinted.Color = tinted.Color with { R = 1 }; // someone else changes the tint meanwhile
        _f.Frames(1);
        Assert.Equal(new Color(1, 0, 1, 0), tinted.Color);
    }

    [Fact]
    public void Sprite_renderer_fades_and_its_tween_dies_with_it()
    {
        var sprite = _f.Object().GameObject.AddComponent<SpriteRenderer>();
        sprite.Color = new Color(1, 1, 0, 1);
        var fade = sprite.TweenAlpha(0f, 0.4f);

        _f.Frames(2);
        Assert.Equal(new Color(1, 1, 0, 0.5f), sprite.Color);
        // Only the component is destroyed, not its object, and that must be enough to end the fade
        // halfway.
        _f.World.Destroy(sprite);
        _f.Frames(1);

        Assert.False(fade.IsActive);
        Assert.False(fade.IsComplete);
    }

    /// <summary>
    /// A colour target that is not a component, so it has no world from which a tween system could
    /// be found.
    /// </summary>
    private sealed class Swatch : IColorTarget
    {
        public Color Color { get; set; } = Color.White;
    }

    [Fact]
    public void Plain_colour_target_tweens_in_the_world_it_is_given()
    {
        var swatch = new Swatch();

        // Without a world the call must throw; the same call with one runs normally.
        Assert.Throws<ArgumentException>(() => swatch.TweenColor(Color.Black, 1f));
        swatch.TweenColor(Color.Black, 0.1f, _f.World);
        _f.Frames(1);

        Assert.Equal(Color.Black, swatch.Color);
    }

    [Fact]
    public void Colour_tween_through_getter_and_setter_for_non_components()
    {
        var color = Color.Black;
        _f.Tweens.To(() => color, c => color = c, Color.White, 0.2f);

        _f.Frames(2);

        Assert.Equal(Color.White, color);
    }

    [Fact]
    public void Punch_swings_around_the_scale_and_settles_exactly_where_it_began()
    {
        var samples = new List<float>();
        var fine = new TweenFixture();
        var u = fine.Object();
        u.LocalScale = new Vector3(2, 2, 1);
        u.PunchScale(Vector3.One, 1f, vibrato: 10, elasticity: 1f);
        // This driver steps the same world at 0.01 s, so the punch lasts 100 steps. The fixture's
        // own driver is left unused.
        var driver = new FixedStepDriver(fine.World, 0.01f);
        for (var i = 0; i < 99; i++)
        {
            driver.Step();
            samples.Add(u.LocalScale.X - 2f);
        }
        // The hundredth step is kept out of the samples: it ends the tween and must restore the
        // starting scale exactly.
        driver.Step();

        Assert.Equal(new Vector3(2, 2, 1), u.LocalScale);
        Assert.InRange(samples.Max(), 0.9f, 1f);
        Assert.InRange(samples.Min(), -0.9f, -0.5f);
        // Counts how often the offset changes sides. A step that lands exactly on 0 is skipped,
        // and the step that leaves 0 is counted instead, so one crossing is not counted twice.
        var signChanges = samples.Zip(samples.Skip(1)).Count(p => MathF.Sign(p.First) != MathF.Sign(p.Second) && p.Second != 0);
        Assert.InRange(signChanges, 8, 10);
    }

    [Fact]
    public void Punch_without_elasticity_never_dips_below_the_start()
    {
        var fine = new TweenFixture();
        var u = fine.Object();
        u.PunchScale(new Vector3(0.5f), 1f, vibrato: 6, elasticity: 0f);
        var driver = new FixedStepDriver(fine.World, 0.01f);
        var lowest = float.MaxValue;
        var highest = float.MinValue;
        for (var i = 0; i < 100; i++)
        {
            driver.Step();
            lowest = MathF.Min(lowest, u.LocalScale.X);
            highest = MathF.Max(highest, u.LocalScale.X);
        }

        // The samples include the last step, where the scale is back at 1. A minimum of 1
        // therefore means that it never went below the start, while the peak stays within the
        // punch of 0.5.
        Assert.Equal(1f, lowest, 5);
        Assert.InRange(highest, 1.4f, 1.5f);
        Assert.Equal(Vector3.One, u.LocalScale);
    }

    private static void GeometryNear(float expected, float actual) => Assert.Equal(expected, actual, 4);
}
