/*
 * Checks what bonus and malus carriers do to balls, bars, lives and magnets when they are taken,
 * and how cloned balls inherit state. Most tests take a carrier by calling Damage on it and count
 * its duration down with hand-made palette bounces, so no flight is needed; a few let the ball fly
 * to cover the real path. A running duration bonus is found through its type's GetActive for a
 * world, and the tests follow how a second carrier merges with it, replaces it or cancels it. Each
 * test builds its own CourseBed, so effects do not leak between them.
 */
using System.Numerics;
using Twinrise.Engine.Animation;
using Twinrise.Engine.Assets;
using Twinrise.Engine.Core;
using Twinrise.Engine.Physics;
using Twinrise.Engine.Rendering;
using Twinrise.Game.Actors;
using Twinrise.Game.Content.Bonuses;
using Twinrise.Game.Content.Obstacles;
using Twinrise.Game.Data;
using Twinrise.Game.Match;

namespace Twinrise.Game.Tests.Content;

/// <summary>
/// Covers carriers whose effect lasts for a number of bounces on the front of a palette, held in
/// paletteBouncesDuration.
/// </summary>
public class DurationBonusTests
{
    private static readonly Vector2 Somewhere = new(0f, 20f);

    /// <summary>A ball bouncing on the front of the right palette (or its back).</summary>
    internal static void PaletteBounce(CourseBed bed, bool front = true)
    {
        var ball = bed.Ball;
        // The ball heads right, towards the right palette, as it would in a real hit.
        ball.SetVelocity(new Vector2(3f, 0f));
        var palette = bed.Match.Right.ObstaclePalette;
        // The right palette faces left into the field, so its front has a normal of -X; a hit on
        // its back has +X.
        var normal = front ? -Vector2.UnitX : Vector2.UnitX;
        // Calls the palette's handler directly, so the bounce is counted at once, without a step
        // of the world.
        palette.CollisionEnter(new CollisionInfo(ball, new CastHit2D(Vector2.Zero, normal, 0f, 0f, Vector2.Zero, palette.GetComponent<Collider2D>()!)));
    }

    /// <summary>
    /// Takes a carrier the way a hit does, with the ball's own damage, but without moving the ball
    /// to it.
    /// </summary>
    private static void Take(CollisionDetector carrier, Ball ball) => carrier.Damage(ball.damage);

    [Fact]
    public void A_second_carrier_of_a_running_kind_adds_its_bounces_and_applies_nothing_new()
    {
        var bed = new CourseBed();
        var data = new BonusData();
        var first = bed.AddCarrier<BonusRubberBall>(Somewhere, 3, c => c.bonusData = data);
        var second = bed.AddCarrier<BonusRubberBall>(Somewhere, 2, c => c.bonusData = data);
        Take(first, bed.Ball);
        Assert.True(bed.Ball.IsRubber());
        // Crystal replaces rubber and serves as a probe: had the second carrier applied its effect
        // again, the ball would be rubber once more.
        bed.Ball.SetCrystal(true);
        Take(second, bed.Ball);
        Assert.False(bed.Ball.IsRubber());
        // The remaining bounces are added to the first carrier: 3 + 2 = 5.
        Assert.Equal(5, first.paletteBouncesDuration);
        Assert.Same(first, BonusRubberBall.GetActive(bed.World));
        // Four of the five bounces leave one, so the first carrier must outlive them and end on
        // the fifth.
        for (var i = 0; i < 4; i++) PaletteBounce(bed);
        bed.Driver.Step();
        Assert.True(first.IsAlive());
        PaletteBounce(bed);
        bed.Driver.Step();
        Assert.False(first.IsAlive());
        Assert.True(second.IsAlive()); // merged: hidden and inert until its chunk goes
        Assert.Null(BonusRubberBall.GetActive(bed.World));
        // Merging does not swallow the pick-up: both carriers count in the statistics.
        Assert.Equal(2, Assert.Single(bed.Controller.Statistics.Bonuses).collectedCount);
    }

    /// <summary>
    /// Both durations behave alike, because the end is checked when a front bounce happens and not
    /// when the carrier is taken. A bounce on the back neither counts nor ends anything.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void A_duration_of_zero_or_one_ends_at_the_first_front_bounce(int bounces)
    {
        var bed = new CourseBed();
        var fire = bed.AddCarrier<BonusFireBall>(Somewhere, bounces);
        Take(fire, bed.Ball);
        Assert.True(bed.Ball.IsOnFire());
        PaletteBounce(bed, front: false);
        Assert.True(bed.Ball.IsOnFire());
        PaletteBounce(bed);
        Assert.False(bed.Ball.IsOnFire());
        // The effect ends with the bounce itself, while the carrier's death is checked a frame
        // later.
        bed.Driver.Step();
        Assert.False(fire.IsAlive());
    }

    [Fact]
    public void The_bounces_of_the_ball_in_flight_count_down_the_running_bonus()
    {
        var bed = new CourseBed();
        var crystal = bed.AddCarrier<MalusCrystalBall>(Somewhere, 2);
        Take(crystal, bed.Ball);
        // Here the ball flies by itself. Each wait is capped at 600 frames, ten seconds, and the
        // duration goes 2, 1, ended in step with the bounce statistic.
        Assert.True(bed.Driver.RunUntil(() => bed.Controller.Statistics.Bounces == 1, 600));
        Assert.Equal(1, crystal.paletteBouncesDuration);
        Assert.True(bed.Ball.IsCrystal());
        Assert.True(bed.Driver.RunUntil(() => bed.Controller.Statistics.Bounces == 2, 600));
        Assert.False(bed.Ball.IsCrystal());
    }

    [Fact]
    public void Taking_a_duration_carrier_hides_it_switches_off_its_collider_and_shows_its_bounces()
    {
        var bed = new CourseBed();
        // The bonus data is set so that the pick-up can be found in the statistics below.
        var invert = bed.AddCarrier<MalusInvertFollow>(Somewhere, 4, c => c.bonusData = new BonusData());
        var sprite = invert.GameObject.AddComponent<SpriteRenderer>();
        Take(invert, bed.Ball);
        Assert.False(sprite.Enabled);
        Assert.False(invert.GetComponent<Collider2D>()!.Enabled);
        Assert.True(bed.Ball.IsInvertedFollow());
        var counter = bed.World.FindObjectOfType<UIBonusNumber>();
        Assert.NotNull(counter);
        Assert.Equal("4", counter.Text);
        // The counter appears where the carrier was, not at the ball.
        Assert.Equal(new Vector3(Somewhere, 0f), counter.Transform.Position);
        Assert.Single(bed.Controller.Statistics.Bonuses);
    }

    [Fact]
    public void Ball_scale_of_the_same_sign_takes_over_the_remaining_bounces_and_applies_again()
    {
        var bed = new CourseBed();
        var first = bed.AddCarrier<BonusBallScaleModifier>(Somewhere, 4);
        var second = bed.AddCarrier<BonusBallScaleModifier>(Somewhere, 2);
        Take(first, bed.Ball);
        PaletteBounce(bed);
        Assert.Equal(3, first.paletteBouncesDuration);
        Take(second, bed.Ball);
        // The first carrier had 4 - 1 = 3 bounces left, and the second adds them to its own 2.
        // Unlike the rubber ball, the newer carrier becomes the active one.
        Assert.Equal(5, second.paletteBouncesDuration);
        Assert.Same(second, BonusBallScaleModifier.GetActive(bed.World));
        // The second carrier applies its own step on top of the first, so the offset is 2.
        Assert.Equal(2, bed.Ball.currentOffsetScale);
        bed.Driver.Step();
        Assert.False(first.IsAlive());
        for (var i = 0; i < 5; i++) PaletteBounce(bed);
        // The end of the second carrier takes back only its own step: 2 - 1 = 1.
        Assert.Equal(1, bed.Ball.currentOffsetScale);
    }

    [Fact]
    public void Ball_scale_of_the_other_sign_undoes_the_old_effect_as_it_applies_its_own()
    {
        var bed = new CourseBed();
        var grow = bed.AddCarrier<BonusBallScaleModifier>(Somewhere, 3);
        var shrink = bed.AddCarrier<BonusBallScaleModifier>(Somewhere, 2, c => c.scaleOffsetVariation = -1);
        Take(grow, bed.Ball);
        Assert.Equal(1, bed.Ball.currentOffsetScale);
        Take(shrink, bed.Ball);
        // Going from 1 to -1 takes two steps: the growth is undone and the shrinking applied.
        Assert.Equal(-1, bed.Ball.currentOffsetScale);
        Assert.Equal(-1, shrink.scaleOffsetVariation);
        // With opposite signs nothing is carried over: the new carrier keeps its own 2 bounces and
        // not 2 + 3.
        Assert.Equal(2, shrink.paletteBouncesDuration);
        PaletteBounce(bed);
        PaletteBounce(bed);
        Assert.Equal(0, bed.Ball.currentOffsetScale);
        // The offset is back at 0 at once, but the visible scale gets a second to return to one.
        bed.Driver.Step(60);
        Assert.Equal(Vector3.One, bed.Ball.Transform.LocalScale);
    }

    [Fact]
    public void A_second_coin_magnet_takes_over_with_both_remaining_bounces_and_the_first_stays_inert()
    {
        var bed = new CourseBed();
        var magnet = bed.AddMagnet(bed.Ball, 0.5f);
        var first = bed.AddCarrier<BonusCoinMagnet>(Somewhere, 3);
        var second = bed.AddCarrier<BonusCoinMagnet>(Somewhere, 2);
        Take(first, bed.Ball);
        // The reach grows from 0.5 to 1.5 with the first carrier and to 2 with the second.
        Assert.Equal(1.5f, magnet.circleCollider!.Radius, 4);
        Assert.True(magnet.isAttracting);
        PaletteBounce(bed);
        Take(second, bed.Ball);
        Assert.Equal(2f, magnet.circleCollider.Radius, 4);
        // One bounce is used before the takeover, so 3 - 1 = 2 bounces join the second carrier's
        // own 2.
        Assert.Equal(4, second.paletteBouncesDuration);
        // Last picks the newest counter, since the first carrier may still have one of its own.
        Assert.Equal("4", bed.World.FindObjectsOfType<UIBonusNumber>().Last().Text);
        for (var i = 0; i < 3; i++) PaletteBounce(bed);
        Assert.Equal(2, first.paletteBouncesDuration); // no longer counting
        Assert.Equal(2f, magnet.circleCollider.Radius, 4);
        // The fourth bounce ends the second carrier, and the reach drops straight to the base of
        // 0.5, not to the 1.5 of the first.
        PaletteBounce(bed);
        Assert.Equal(0.5f, magnet.circleCollider.Radius, 4);
        Assert.False(magnet.isAttracting);
        bed.Driver.Step();
        // The replaced carrier stays alive but inert here, while a replaced ball scale carrier
        // dies within a frame.
        Assert.True(first.IsAlive());
        Assert.False(second.IsAlive());
    }

    [Fact]
    public void A_magnet_that_changes_the_base_reach_keeps_it_after_the_bonus_and_does_not_attract()
    {
        var bed = new CourseBed();
        var magnet = bed.AddMagnet(bed.Ball, 0.5f);
        // With changeStart the base reach itself is changed, so the end of the bonus, after its
        // only bounce, has nothing to take back.
        var carrier = bed.AddCarrier<BonusCoinMagnet>(Somewhere, 1, c => { c.effectRadius = 3f; c.changeStart = true; });
        Take(carrier, bed.Ball);
        Assert.Equal(2f, magnet.circleCollider!.Radius, 4);
        Assert.False(magnet.isAttracting);
        PaletteBounce(bed);
        Assert.Equal(3f, magnet.startRadius, 4);
        Assert.Equal(2f, magnet.circleCollider.Radius, 4);
    }

    [Fact]
    public void A_carrier_without_duration_acts_for_the_rest_of_the_match_and_dies_as_usual()
    {
        var bed = new CourseBed();
        // A duration of -1 means no countdown: no counter is shown and bounces do not end the
        // effect.
        var carrier = bed.AddCarrier<BonusMagnetPalette>(Somewhere, -1, c => { c.additiveVerticalSpeedLimit = 2f; c.additiveVerticalSpeedReactivity = 0.25f; });
        Take(carrier, bed.Ball);
        // The carrier adds 2 and 0.25 to the ball's own values; the same pair after its death
        // shows that dying does not undo them.
        Assert.Equal((10f, 0.75f), (bed.Ball.verticalSpeedLimit, bed.Ball.verticalSpeedReactivity));
        Assert.Null(bed.World.FindObjectOfType<UIBonusNumber>());
        for (var i = 0; i < 5; i++) PaletteBounce(bed);
        bed.Driver.Step(90);
        Assert.False(carrier.IsAlive());
        Assert.Equal((10f, 0.75f), (bed.Ball.verticalSpeedLimit, bed.Ball.verticalSpeedReactivity));
    }

    [Fact]
    public void A_destroyed_running_carrier_undoes_its_effect_and_leaves_its_kind_free()
    {
        var bed = new CourseBed();
        var first = bed.AddCarrier<BonusBarScaleModifier>(Somewhere, 5);
        Take(first, bed.Ball);
        Assert.Equal(1, bed.Match.Left.currentOffsetScale);
        bed.World.Destroy(first.GameObject);
        // The destruction is checked after a step. The effect must go with the object and the
        // active slot must be free, or the next carrier would join one that no longer exists.
        bed.Driver.Step();
        Assert.Equal(0, bed.Match.Left.currentOffsetScale);
        Assert.Null(BonusBarScaleModifier.GetActive(bed.World));
        var second = bed.AddCarrier<BonusBarScaleModifier>(Somewhere, 2);
        Take(second, bed.Ball);
        Assert.Same(second, BonusBarScaleModifier.GetActive(bed.World));
        Assert.Equal(1, bed.Match.Right.currentOffsetScale);
    }

    [Fact]
    public void Every_match_starts_with_every_kind_free()
    {
        var first = new CourseBed();
        var carrier = first.AddCarrier<BonusFireBall>(Somewhere, 5);
        Take(carrier, first.Ball);
        // The second match starts while the bonus of the first still runs, so an active carrier
        // shared between worlds would be found here and swallow the new one.
        var second = new CourseBed();
        var other = second.AddCarrier<BonusFireBall>(Somewhere, 2);
        Take(other, second.Ball);
        Assert.True(second.Ball.IsOnFire());
        Assert.Same(other, BonusFireBall.GetActive(second.World));
    }

    [Fact]
    public void With_two_balls_a_bar_bonus_applies_once_per_ball_and_a_later_ball_receives_running_bonuses()
    {
        var bed = new CourseBed();
        var clone = bed.Ball.CloneAsOpposite()!;
        Assert.Equal(2, bed.Controller.BallsCount);
        var bars = bed.AddCarrier<BonusBarScaleModifier>(Somewhere, 3);
        Take(bars, bed.Ball);
        // The effect is applied once for each ball in play, and the bars are shared, so two balls
        // give an offset of 2.
        Assert.Equal(2, bed.Match.Left.currentOffsetScale);
        var rubber = bed.AddCarrier<BonusRubberBall>(Somewhere, 3);
        Take(rubber, bed.Ball);
        Assert.True(clone.IsRubber());
        // Cloned while rubber is running, so it must get the effect without taking a carrier
        // itself.
        var third = bed.Ball.CloneAsOpposite()!;
        Assert.True(third.IsRubber());
        // Only the first ball bounces, yet the countdown belongs to the bonus, so the clones lose
        // the effect as well.
        for (var i = 0; i < 3; i++) PaletteBounce(bed);
        Assert.False(third.IsRubber());
        Assert.False(clone.IsRubber());
    }
}

/// <summary>
/// Covers carriers that act at the moment they are taken and have no bounces to count down.
/// </summary>
public class InstantBonusTests
{
    private static readonly Vector2 Somewhere = new(0f, 20f);

    [Fact]
    public void With_two_balls_a_life_bonus_restores_twice_within_the_maximum()
    {
        var bed = new CourseBed(lives: 5);
        bed.Controller.lifePoints!.Damage(3);
        bed.Ball.CloneAsOpposite();
        var life = bed.Add<BonusLife>(Somewhere, trigger: true);
        life.Damage(1);
        // 5 lives less 3 leave 2, and one life for each of the two balls makes 4.
        Assert.Equal(4, bed.Controller.Statistics.Lives);
        var more = bed.Add<BonusLife>(Somewhere, c => c.hpToRestore = 3, trigger: true);
        more.Damage(1);
        // Restoring 3 lives twice would give 10; the maximum of 5 caps it.
        Assert.Equal(5, bed.Controller.Statistics.Lives);
    }

    /// <summary>
    /// The same carrier value is either added or set: 0.2 when set and 0.3 when added, as the ball
    /// already has an increase of 0.1.
    /// </summary>
    [Theory]
    [InlineData(true, 0.3f)]
    [InlineData(false, 0.2f)]
    public void The_bounce_speed_bonus_adds_to_or_sets_the_speed_increase(bool additive, float expected)
    {
        var bed = new CourseBed();
        bed.Add<BonusIncreaseBounceSpeed>(Somewhere, c => c.additive = additive, trigger: true).Damage(1);
        Assert.Equal(expected, bed.Ball.horizontalSpeedIncrease, 4);
    }

    [Fact]
    public void The_speed_bonus_adds_a_step_that_damage_takes_away()
    {
        var bed = new CourseBed();
        bed.Add<BonusBallSpeedModifier>(Somewhere, trigger: true).Damage(1);
        Assert.Equal(1, bed.Ball.currentOffsetSpeed);
        Assert.Equal(3f, bed.Ball.horizontalMinSpeed, 4);
    }

    [Fact]
    public void The_bar_skin_bonus_rescales_both_bars_a_second_later_once_per_match()
    {
        var bed = new CourseBed();
        bed.Add<BonusBarSkinScaleModifier>(Somewhere, trigger: true).Damage(1);
        // Taken right after the first. If it counted too, the offsets would cancel out to 0
        // instead of ending at 1.
        bed.Add<BonusBarSkinScaleModifier>(Somewhere, c => c.scaleOffsetVariation = -1, trigger: true).Damage(1);
        // The change is due after one second: nothing may show at 0.9, and both bars must have
        // changed by 1.1.
        bed.Driver.RunSeconds(0.9f);
        Assert.Equal(0, bed.Match.Left.currentOffsetScale);
        bed.Driver.RunSeconds(0.2f);
        Assert.Equal((1, 1), (bed.Match.Left.currentOffsetScale, bed.Match.Right.currentOffsetScale));
    }

    [Fact]
    public void A_carrier_killed_with_minus_one_is_counted_but_gives_nothing_and_stays()
    {
        var bed = new CourseBed();
        var data = new BonusData();
        var life = bed.Add<BonusLife>(Somewhere, c => c.bonusData = data, trigger: true);
        bed.Controller.lifePoints!.Damage(1);
        life.HandleDeath(-1);
        // A second is enough time for a death to show, so being alive afterwards means that none
        // was started.
        bed.Driver.Step(60);
        Assert.True(life.IsAlive());
        // The lives stay at 2 after the damage; a working life bonus would have raised them. The
        // carrier is still counted as collected.
        Assert.Equal(2, bed.Controller.Statistics.Lives);
        Assert.Equal(1, Assert.Single(bed.Controller.Statistics.Bonuses).collectedCount);
    }

    [Fact]
    public void Taking_a_carrier_spawns_its_effect_and_a_consumable_plays_its_used_animation()
    {
        var bed = new CourseBed();
        var library = new AnimationLibrary();
        // The controller has no transitions, so nothing consumes the "used" trigger and it can
        // still be read after the hit.
        library.AddJson("""
            { "controllers": [ { "name": "Carrier", "parameters": [ { "name": "used", "type": "trigger" }, { "name": "death", "type": "bool" } ],
                "defaultState": "Idle", "states": [ { "name": "Idle", "length": 1 } ] } ] }
            """, "carrier.json");
        bed.World.Services.Register(library);
        var life = bed.Add<BonusLife>(Somewhere, c => { c.isConsumable = true; c.activationEffect = new AssetReference(CourseBed.Burst); }, trigger: true);
        // The animator sits on a child, so the carrier has to find it below itself.
        var animator = bed.World.CreateObject("Body", life.Transform).AddComponent<Animator>();
        animator.ControllerName = "Carrier";
        bed.Driver.Step();
        life.Damage(1);
        Assert.True(animator.IsTriggerSet("used"));
        Assert.Equal(new Vector3(Somewhere, 0f), bed.World.Find("Burst")!.Transform.Position);
    }

    [Fact]
    public void Multi_ball_splits_only_the_touching_ball_and_the_two_fly_apart()
    {
        var bed = new CourseBed();
        // Puts the ball at the height of the carrier and one unit to its left; as it heads right,
        // it takes the carrier in real flight.
        bed.Ball.Teleport(new Vector2(0f, 2f));
        Assert.True(bed.Ball.BaseSpeed.X > 0f);
        var split = bed.Add<BonusMultiBall>(new Vector2(1f, 2f), trigger: true);
        Assert.True(bed.Driver.RunUntil(() => bed.Controller.BallsCount == 2, 120));
        var first = bed.Controller.BallsList[0];
        var clone = bed.Controller.BallsList[1];
        Assert.Same(bed.Match.Left.ObstaclePalette, clone.GetTarget());
        Assert.True(clone.BaseSpeed.X < 0f);
        // Read just after the split, when the clone may be at most 0.1 to the left of the first
        // ball. Half a second later they must be more than 1 apart.
        Assert.InRange(clone.Transform.Position.X, first.Transform.Position.X - 0.1f, first.Transform.Position.X);
        bed.Driver.Step(30);
        Assert.True(clone.Transform.Position.X < first.Transform.Position.X - 1f);
        Assert.False(split.IsAlive());
        // Still two balls: neither the clone nor the first ball triggers the carrier again.
        Assert.Equal(2, bed.Controller.BallsCount);
    }
}

/// <summary>
/// Checks which state CloneAsOpposite copies and which it mirrors, with and without a palette as
/// target.
/// </summary>
public class CloneTests
{
    [Fact]
    public void A_clone_of_a_ball_heading_right_to_the_right_palette_heads_left_to_the_left_palette()
    {
        var bed = new CourseBed();
        var ball = bed.Ball;
        // Speed, scale and bounce effect are changed first, so that copied values differ from
        // those of a fresh ball.
        ball.SetSpeedVariation(1);
        ball.SetScaleVariation(1);
        ball.StartBounceEffect(0.5f);
        var clone = ball.CloneAsOpposite()!;
        Assert.Same(bed.Match.Left.ObstaclePalette, clone.GetTarget());
        // The clone flies left at the ball's horizontal speed, but no slower than the minimum:
        // with a speed of 1 and a minimum of 3 it would get -3.
        Assert.Equal(-MathF.Max(MathF.Abs(ball.BaseSpeed.X), ball.horizontalMinSpeed), clone.BaseSpeed.X, 4);
        Assert.Equal((ball.horizontalMinSpeed, ball.horizontalMaxSpeed), (clone.horizontalMinSpeed, clone.horizontalMaxSpeed));
        Assert.Equal((1, 1), (clone.currentOffsetSpeed, clone.currentOffsetScale));
        Assert.Equal(0.5f, clone.bouncingSpeedWeight, 4);
        Assert.Equal(ball.Transform.Position, clone.Transform.Position);
        Assert.Equal(ball.Transform.LocalScale, clone.Transform.LocalScale);
        Assert.Equal(0f, clone.Transform.Rotation);
    }

    [Fact]
    public void A_clone_of_a_free_ball_flies_the_other_way()
    {
        var bed = new CourseBed();
        bed.Fly(new Vector2(0f, 5f), new Vector2(2f, 1f));
        var clone = bed.Ball.CloneAsOpposite()!;
        Assert.Null(clone.GetTarget());
        // Without a target only X is mirrored; the vertical speed is kept, so both balls go on
        // climbing together.
        Assert.Equal(new Vector2(-2f, 1f), clone.BaseSpeed);
    }
}
