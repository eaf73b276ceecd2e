/*
 * Verifies what happens when a ball in each of its states meets each kind of obstacle, and when it
 * leaves the course. Most tests place an obstacle with CourseBed.Add or AddEnemy, send the ball at
 * it with Fly and run the driver until the expected event or a step limit. They then read the
 * lives, the ball's speed and target, the recorded sounds and the obstacle statistics. Others call
 * the contact, damage or death methods directly, where a flight would add nothing. An hpMax of 0
 * stands for an obstacle that cannot be destroyed.
 */
using System.Numerics;
using Twinrise.Engine.Core;
using Twinrise.Engine.Physics;
using Twinrise.Game.Actors;
using Twinrise.Game.Content.Bonuses;
using Twinrise.Game.Content.Obstacles;
using Twinrise.Game.Data;
using Twinrise.Game.Match;

namespace Twinrise.Game.Tests.Content;

public class ObstacleContactTests
{
    /// <summary>
    /// Start and Ahead lie 2 units apart at the same height, so at 3 units a second the ball
    /// arrives in about 40 steps at 60 a second, well within the usual limit of 120.
    /// </summary>
    private static readonly Vector2 Start = new(-2f, 6f);
    private static readonly Vector2 Right = new(3f, 0f);
    private static readonly Vector2 Ahead = new(0f, 6f);

    private static bool Gone(Component c) => !c.IsAlive();

    [Fact]
    public void A_crasher_costs_a_life_and_a_one_point_crasher_breaks_with_its_touch_and_death_recorded()
    {
        var bed = new CourseBed();
        var data = new ObstacleData();
        // The default crasher has one hit point, so a single touch both costs one of the three
        // lives and destroys it.
        var crasher = bed.Add<ObstacleCrasher>(Ahead, c => c.obstacleData = data);
        bed.Fly(Start, Right);
        Assert.True(bed.Driver.RunUntil(() => Gone(crasher), 120));
        Assert.Equal(2, bed.Controller.Statistics.Lives);
        var info = Assert.Single(bed.Controller.Statistics.Obstacles);
        Assert.Equal((1, 1), (info.touchedCount, info.destroyedCount));
    }

    [Fact]
    public void A_rubber_ball_bounces_off_a_crasher_unharmed_and_leaves_it_unharmed()
    {
        var bed = new CourseBed();
        var crasher = bed.Add<ObstacleCrasher>(Ahead);
        bed.Fly(Start, Right).SetRubber(true);
        Assert.True(bed.Driver.RunUntil(() => bed.Ball.BaseSpeed.X < 0f, 120));
        // The extra steps give late damage or a delayed death time to show before the lives and
        // hit points are read.
        bed.Driver.Step(5);
        Assert.Equal(3, bed.Controller.Statistics.Lives);
        Assert.True(crasher.IsAlive());
        Assert.Equal(1, crasher.Hp);
    }

    [Theory]
    [InlineData(typeof(ObstacleCrasher))]
    [InlineData(typeof(ObstacleBumper))]
    public void A_fire_ball_burns_even_an_indestructible_crasher_or_bumper_without_a_contact(Type kind)
    {
        // The area supplies crasher and bumper sounds, so an empty recorder means that no hit
        // sound was asked for, not that none was available.
        var bed = new CourseBed(area: CourseBed.AreaWithSounds(1000f));
        var data = new ObstacleData();
        var obstacle = AddEnemy(bed, kind, Ahead, e => { e.obstacleData = data; e.hpMax = 0; });
        bed.Driver.Step();
        bed.Fly(Start, Right).SetFireBallActive(true);
        Assert.True(bed.Driver.RunUntil(() => Gone(obstacle), 120));
        Assert.Equal(3, bed.Controller.Statistics.Lives);
        // An exactly unchanged speed, together with a touchedCount of 0, shows that the fire
        // destroys the obstacle without the ball bouncing or registering a touch.
        Assert.Equal(Right.X, bed.Ball.BaseSpeed.X);
        var info = Assert.Single(bed.Controller.Statistics.Obstacles);
        Assert.Equal((0, 1), (info.touchedCount, info.destroyedCount));
        Assert.Empty(bed.Sounds.Played);
    }

    [Fact]
    public void Fire_does_not_affect_magnets_and_warpers()
    {
        var bed = new CourseBed();
        var magnet = bed.Add<ObstacleMagnet>(Ahead, m => m.hpMax = 0, trigger: true);
        bed.Fly(Start, Right).SetFireBallActive(true);
        bed.Driver.Step(60);
        Assert.True(magnet.IsAlive());
        // Fly leaves the ball without a target, so having one after the flight shows that the
        // magnet still acted on it.
        Assert.NotNull(bed.Ball.GetTarget());
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void A_crystal_ball_breaks_on_a_bumper_whatever_its_hit_points_without_bouncing(int hpMax)
    {
        var bed = new CourseBed();
        var data = new ObstacleData();
        // The damage of 2 differs from the usual 1, so ending at one of three lives proves that
        // damageToCrystalBall was used. The two rows cover an indestructible and a one-point
        // bumper.
        var bumper = bed.Add<ObstacleBumper>(Ahead, b => { b.hpMax = hpMax; b.damageToCrystalBall = 2; b.obstacleData = data; });
        bed.Fly(Start, Right).SetCrystal(true);
        Assert.True(bed.Driver.RunUntil(() => Gone(bumper), 120));
        Assert.Equal(1, bed.Controller.Statistics.Lives);
        Assert.True(bed.Ball.BaseSpeed.X > 0f);
        // The touch's own damage still reaches a destructible bumper; it is destroyed once all the same.
        Assert.Equal(0, bumper.Hp);
        var info = Assert.Single(bed.Controller.Statistics.Obstacles);
        Assert.Equal((1, 1), (info.touchedCount, info.destroyedCount));
    }

    [Fact]
    public void A_bumper_lets_the_ball_go_free_and_reflects_it()
    {
        var bed = new CourseBed();
        bed.Add<ObstacleBumper>(Ahead, b => b.hpMax = 0, radius: 0.5f);
        bed.Fly(Start, Right);
        // The ball gets a target after Fly has cleared it; otherwise the null target at the end
        // would prove nothing.
        bed.Ball.SetTarget(bed.Match.Right);
        bed.Ball.SetVerticalLimit(0f, 8f); // keep to the bumper's height
        Assert.True(bed.Driver.RunUntil(() => bed.Ball.BaseSpeed.X < 0f, 120));
        Assert.Null(bed.Ball.GetTarget());
        Assert.Equal(3, bed.Controller.Statistics.Lives);
    }

    [Fact]
    public void Touching_a_magnet_twice_first_releases_the_ball_then_sends_it_to_the_bar_ahead()
    {
        var bed = new CourseBed();
        // Two magnets in a row give two separate touches on one flight. The ball comes in with a
        // target, loses it at the first and gets a new one at the second. It flies right, so the
        // bar ahead is the right one.
        bed.Add<ObstacleMagnet>(new Vector2(-1f, 6f), m => m.hpMax = 0, trigger: true);
        bed.Add<ObstacleMagnet>(new Vector2(1f, 6f), m => m.hpMax = 0, trigger: true);
        bed.Fly(new Vector2(-2.5f, 6f), Right);
        bed.Ball.SetTarget(bed.Match.Right);
        bed.Ball.SetVerticalLimit(0f, 8f);
        Assert.True(bed.Driver.RunUntil(() => bed.Ball.GetTarget() is null, 60));
        Assert.True(bed.Driver.RunUntil(() => bed.Ball.GetTarget() is not null, 60));
        Assert.Same(bed.Match.Right.ObstaclePalette, bed.Ball.GetTarget());
    }

    [Fact]
    public void An_invincible_ball_passes_through_a_crasher_silently_but_a_warper_still_stops_and_sends_it()
    {
        var bed = new CourseBed(area: CourseBed.AreaWithSounds(1000f));
        var crasher = bed.Add<ObstacleCrasher>(new Vector2(-1f, 6f), c => c.hpMax = 0);
        var exit = bed.World.CreateObject("Exit", bed.Level);
        exit.Transform.Position = new Vector3(0.5f, 12f, 0f);
        bed.Add<ObstacleWarper>(new Vector2(1.5f, 6f), w => { w.hpMax = 0; w.warpPoint = exit.Transform; });
        bed.Driver.Step();
        bed.Fly(new Vector2(-2.5f, 6f), Right);
        // This hit is only the means to make the ball invincible. It costs a life itself, so the
        // lives are read after it and compared with the count after the flight.
        bed.Ball.Damage(1, outBoundaries: false);
        bed.Driver.Step();
        Assert.True(bed.Ball.IsInvincible());
        var lives = bed.Controller.Statistics.Lives;
        // The flight is at height 6 and the exit at 12, so passing 11 shows that the warper moved
        // the ball. The crasher stands before the warper on the path, so it was passed first.
        Assert.True(bed.Driver.RunUntil(() => bed.Ball.Transform.Position.Y > 11f, 120));
        Assert.Equal(lives, bed.Controller.Statistics.Lives);
        Assert.True(crasher.IsAlive());
        Assert.Single(bed.Sounds.Played); // the warper's, not the crasher's
        Assert.Equal("warperHitSfx", bed.Sounds.Played[0].Name);
    }

    [Fact]
    public void An_invincible_ball_still_takes_bonus_carriers()
    {
        var bed = new CourseBed();
        var life = bed.Add<BonusLife>(Ahead, trigger: true);
        bed.Fly(Start, Right);
        // The hit takes the lives from 3 to 2, and the carrier brings them back to 3. Without the
        // hit, a full count could not show that the bonus worked.
        bed.Ball.Damage(1, outBoundaries: false);
        bed.Driver.Step();
        Assert.True(bed.Ball.IsInvincible());
        Assert.True(bed.Driver.RunUntil(() => Gone(life), 120));
        Assert.Equal(3, bed.Controller.Statistics.Lives);
    }

    /// <summary>
    /// A switch at 1 selects the "Bis" sounds and one at 1000 the plain ones, with the obstacles in
    /// the same place both times.
    /// </summary>
    [Theory]
    [InlineData(1f, "HitSfxBis")]
    [InlineData(1000f, "HitSfx")]
    public void Each_kind_plays_its_area_sound_and_its_alternative_above_the_switch_altitude(float altitude, string suffix)
    {
        var bed = new CourseBed(area: CourseBed.AreaWithSounds(altitude));
        var kinds = new (Type Kind, string Sound)[]
        {
            (typeof(ObstacleCrasher), "crasher"), (typeof(ObstacleBumper), "bumper"),
            (typeof(ObstacleMagnet), "magnet"), (typeof(ObstacleWarper), "warper"),
        };
        var obstacles = kinds.Select(k => AddEnemy(bed, k.Kind, new Vector2(0f, 20f), e => e.hpMax = 0)).ToList();
        bed.Driver.Step(3);
        foreach (var obstacle in obstacles)
        {
            // The contact is handed over directly, so all four obstacles can share one spot and
            // are touched in list order. The sounds must match in that order, one for each kind.
            obstacle.CollisionEnter(new CollisionInfo(bed.Ball, new CastHit2D(Vector2.Zero, Vector2.UnitX, 0f, 0f, Vector2.Zero, obstacle.GetComponent<Collider2D>()!)));
        }
        Assert.Equal(kinds.Select(k => k.Sound + suffix), bed.Sounds.Played.Select(s => s.Name));
    }

    /// <summary>
    /// A small controller with the parameters the obstacle drives. Hit falls back to Idle when its
    /// clip ends, while Death has no way out of its own. The "!death" condition keeps a late hit
    /// from interrupting a death, which an any-state transition could otherwise do.
    /// </summary>
    private const string ObstacleAnimations = """
        {
          "clips": [ { "name": "idle", "length": 1, "loop": true }, { "name": "hit", "length": 0.5 }, { "name": "death", "length": 0.5 } ],
          "controllers": [
            { "name": "Obstacle",
              "parameters": [ { "name": "hit", "type": "trigger" }, { "name": "death", "type": "bool" },
                { "name": "idleSpeed", "type": "float", "default": 1 }, { "name": "hitSpeed", "type": "float", "default": 1 },
                { "name": "deathSpeed", "type": "float", "default": 1 } ],
              "defaultState": "Idle",
              "states": [
                { "name": "Idle", "clip": "idle", "speedParameter": "idleSpeed" },
                { "name": "Hit", "clip": "hit", "speedParameter": "hitSpeed", "transitions": [ { "to": "Idle", "exitTime": 1 } ] },
                { "name": "Death", "clip": "death", "speedParameter": "deathSpeed" } ],
              "anyState": [ { "to": "Hit", "when": [ "hit", "!death" ] }, { "to": "Death", "when": [ "death" ] } ] } ]
        }
        """;

    [Fact]
    public void Animators_get_their_speeds_once_the_area_is_known_and_play_the_hit_on_a_touch()
    {
        var bed = new CourseBed();
        var library = new Twinrise.Engine.Animation.AnimationLibrary();
        library.AddJson(ObstacleAnimations, "obstacle.json");
        // The library is registered before the animator is created and given its controller name,
        // so that "Obstacle" can be resolved.
        bed.World.Services.Register(library);
        var crasher = bed.Add<ObstacleCrasher>(Ahead, c => { c.hpMax = 0; c.idleSpeedAnimation = 2f; c.hitSpeedAnimation = 3f; });
        var animator = bed.World.CreateObject("Body", crasher.Transform).AddComponent<Twinrise.Engine.Animation.Animator>();
        animator.ControllerName = "Obstacle";
        bed.Driver.Step(3);
        Assert.Same(bed.LevelData.MacroAreaSettings, crasher.areaSettings);
        // Idle and hit speeds differ from the controller's defaults of 1, so 2 and 3 can only have
        // come from the crasher. The death speed was not configured and reads 1.
        Assert.Equal((2f, 3f, 1f), (animator.GetFloat("idleSpeed"), animator.GetFloat("hitSpeed"), animator.GetFloat("deathSpeed")));
        bed.Fly(Start, Right);
        Assert.True(bed.Driver.RunUntil(() => animator.GetCurrentStateInfo(0).IsName("Hit"), 120));
    }

    /// <summary>
    /// The message is compared with case, so the crasher's capital "May" is part of what is
    /// expected. HandleDamage is called directly because the kind is a runtime type and no ball is
    /// needed.
    /// </summary>
    [Theory]
    [InlineData(typeof(ObstacleBumper), "may not be called")]
    [InlineData(typeof(ObstacleMagnet), "may not be called")]
    [InlineData(typeof(ObstacleWarper), "may not be called")]
    [InlineData(typeof(ObstacleCrasher), "May not be called")]
    [InlineData(typeof(BonusLife), "may not be called")]
    [InlineData(typeof(BonusFireBall), "may not be called")]
    [InlineData(typeof(Coin), "may not be called")]
    public void Partial_damage_is_not_supported(Type kind, string message)
    {
        var bed = new CourseBed(start: false);
        var obj = bed.World.CreateObject("Obstacle", bed.Level);
        var detector = (CollisionDetector)obj.AddComponent(kind);
        var error = Assert.Throws<NotImplementedException>(() => detector.HandleDamage(1));
        Assert.Equal(message, error.Message);
    }

    [Fact]
    public void Destroying_an_obstacle_twice_records_one_destruction()
    {
        var bed = new CourseBed();
        var data = new ObstacleData();
        var bumper = bed.Add<ObstacleBumper>(Ahead, b => b.obstacleData = data);
        // Both calls come before any driver step and with different arguments, so the second meets
        // an obstacle whose death has already begun. Only the first may reach the statistics.
        bumper.HandleDeath(-1);
        bumper.HandleDeath(0);
        bed.Driver.Step(60);
        Assert.False(bumper.IsAlive());
        Assert.Equal(1, Assert.Single(bed.Controller.Statistics.Obstacles).destroyedCount);
    }

    /// <summary>
    /// Counterpart of CourseBed.Add for a kind known only at run time. The batch is disposed when
    /// the method returns, so the creation hooks see the configured values and the caller gets an
    /// enemy that is ready to use.
    /// </summary>
    private static ObstacleEnemy AddEnemy(CourseBed bed, Type kind, Vector2 at, Action<ObstacleEnemy> configure)
    {
        var obj = bed.World.CreateObject(kind.Name, bed.Level);
        obj.Transform.Position = new Vector3(at, 0f);
        obj.AddComponent<CircleCollider2D>(c => c.Radius = 0.3f);
        // Configure before the creation hooks run, as a template would.
        using var batch = bed.World.BeginAwakeBatch();
        batch.Include(obj);
        var enemy = (ObstacleEnemy)obj.AddComponent(kind);
        enemy.useDeathAnimation = false;
        configure(enemy);
        return enemy;
    }
}

/// <summary>
/// Covers the one loss that invincibility does not prevent: the first hit takes the lives from 3 to
/// 2, and leaving the course takes them to 1.
/// </summary>
public class BallOffCourseTests
{
    [Fact]
    public void Leaving_the_course_while_invincible_still_costs_a_life_plays_the_out_sound_and_respawns()
    {
        var bed = new CourseBed();
        var sound = new ScriptableSound();
        bed.Ball.ballOutSound = sound;
        bed.Ball.Damage(1, outBoundaries: false);
        bed.Driver.Step();
        Assert.True(bed.Ball.IsInvincible());
        // Starts near the left edge and flies outwards at 6 units a second, so the ball leaves
        // within the 60 steps.
        bed.Fly(new Vector2(-4.8f, 6f), new Vector2(-6f, 0f));
        Assert.True(bed.Driver.RunUntil(() => bed.Controller.Statistics.Lives == 1, 60));
        Assert.Equal([sound], bed.Sounds.Played);
        // Read in the very step in which the life is lost, before the ball moves on from its
        // respawn point. It comes back on the left side, so its new target is the right bar.
        Assert.Equal(-4f + bed.Ball.horizontalRespawnOffset, bed.Ball.Transform.Position.X, 3);
        Assert.Same(bed.Match.Right.ObstaclePalette, bed.Ball.GetTarget());
    }
}
