/*
 * Runs ParticleEmitter in a seeded world and checks emission, bursts, particle lifetime, playback
 * control, motion and drawing. Create builds an emitter on an inactive object, lets the test
 * configure it and only then activates it; the test advances time through the fixture's driver and
 * reads the emitter's state. The driver steps 60 frames per second, so expected counts and ages
 * follow from the number of frames, with N frames lasting N/60 seconds.
 */
using System.Numerics;
using Twinrise.Engine.Rendering;
using Twinrise.Engine.Numerics;

namespace Twinrise.Engine.Tests.Rendering;

public class ParticleEmitterTests
{
    /// <summary>
    /// Settings are applied while the object is inactive, so playback begins with the finished
    /// configuration, including a burst at time 0. The lifetime of 100 seconds keeps particles from
    /// expiring during a test, so ParticleCount equals the number emitted; a test about ageing
    /// overrides it in setUp, which runs afterwards.
    /// </summary>
    private static (RenderFixture Fixture, ParticleEmitter Emitter) Create(Action<ParticleEmitter> setUp, int seed = 7)
    {
        var fixture = new RenderFixture(seed);
        var obj = fixture.World.CreateObject("Sparks", active: false);
        var emitter = obj.AddComponent<ParticleEmitter>();
        emitter.StartLifetime = 100f;
        setUp(emitter);
        obj.SetActive(true);
        return (fixture, emitter);
    }

    /// <summary>
    /// Only whole particles appear and the fraction waits for later frames: 3 per second over 59
    /// frames is 2.95, so 2 exist.
    /// </summary>
    [Theory]
    [InlineData(10f, 60, 10)]
    [InlineData(10f, 30, 5)]
    [InlineData(3f, 59, 2)]
    [InlineData(60f, 1, 1)]
    [InlineData(0f, 120, 0)]
    public void Particles_are_emitted_at_the_rate_per_second(float rate, int frames, int expected)
    {
        var (fixture, emitter) = Create(e => e.EmissionRate = rate);

        fixture.Driver.Step(frames);

        Assert.Equal(expected, emitter.ParticleCount);
    }

    /// <summary>
    /// The first frame scales and rounds down: 21 x 0.5 = 10.5 gives 10, and 21 x 0.35 = 7.35 gives
    /// 7.
    /// </summary>
    [Theory]
    // density, the first frame (a burst of 20 and one from the rate), a second more at 60 per second, 13 single emits
    [InlineData(1f, 21, 60, 13)]
    [InlineData(0.5f, 10, 30, 7)]
    [InlineData(0.35f, 7, 21, 4)]
    [InlineData(0f, 0, 0, 0)]
    public void The_scenes_particle_density_thins_out_bursts_rates_and_explicit_emits(float density, int firstFrame, int oneSecond, int fromEmits)
    {
        var (fixture, emitter) = Create(e =>
        {
            e.EmissionRate = 60f;
            e.Duration = 10f;
            e.Bursts.Add(new ParticleBurst(0f, 20));
        });
        RenderScene.Of(fixture.World).ParticleDensity = density;

        fixture.Driver.Step(1);
        Assert.Equal(firstFrame, emitter.ParticleCount);
        // Clear removes the particles but leaves the emitter playing, so the next count holds only
        // the following second's output.
        emitter.Clear();
        fixture.Driver.Step(60);
        // The fraction left from the first frame may push one particle into or out of this second,
        // hence the margin of one.
        Assert.InRange(emitter.ParticleCount, oneSecond - 1, oneSecond + 1);
        emitter.Stop(clear: true);
        // Separate single emits prove that the fraction carries over between calls. At density
        // 0.35 the thirteen calls add up to 4.55, whereas rounding each call by itself would give
        // 0 or 13.
        for (var i = 0; i < 13; i++) emitter.Emit(1);
        Assert.InRange(emitter.ParticleCount, fromEmits - 1, fromEmits);
    }

    [Fact]
    public void Bursts_fire_at_their_times_with_their_cycles()
    {
        var (fixture, emitter) = Create(e =>
        {
            e.EmissionRate = 0f;
            e.Duration = 1f;
            e.Looping = false;
            e.Bursts.Add(new ParticleBurst(0f, 5));
            e.Bursts.Add(new ParticleBurst(0.5f, 2, Cycles: 3, Interval: 0.1f));
        });

        fixture.Driver.Step(1);
        Assert.Equal(5, emitter.ParticleCount);
        // One frame plus 30 is 31/60 = 0.517 s, so the count is 5 + 2.
        fixture.Driver.RunSeconds(0.5);       // t = 0.517: the first cycle of the second burst
        Assert.Equal(7, emitter.ParticleCount);
        // The cycles fall at 0.5, 0.6 and 0.7 s, giving 5 + 3 x 2 = 11.
        fixture.Driver.RunSeconds(0.25);      // t = 0.767: all three cycles
        Assert.Equal(11, emitter.ParticleCount);
        fixture.Driver.RunSeconds(2);
        Assert.Equal(11, emitter.ParticleCount);
        // The one-second duration has passed without looping, so emission is over, yet the emitter
        // still counts as playing because its long-lived particles remain.
        Assert.False(emitter.IsEmitting);
        Assert.True(emitter.IsPlaying);
    }

    [Fact]
    public void A_looping_emitter_repeats_its_bursts_every_cycle()
    {
        // Looping is not set here, so the test also relies on it being on by default.
        var (fixture, emitter) = Create(e =>
        {
            e.EmissionRate = 0f;
            e.Duration = 0.5f;
            e.Bursts.Add(new ParticleBurst(0f, 4));
        });

        fixture.Driver.RunSeconds(2.1);   // cycles start at 0, 0.5, 1.0, 1.5 and 2.0

        Assert.Equal(20, emitter.ParticleCount);
        Assert.True(emitter.IsEmitting);
    }

    [Fact]
    public void Particles_die_at_the_end_of_their_lifetime()
    {
        var (fixture, emitter) = Create(e =>
        {
            e.EmissionRate = 0f;
            e.StartLifetime = new FloatRange(0.5f, 1f);
            e.Duration = 0.5f;
            e.Looping = false;
            e.Bursts.Add(new ParticleBurst(0f, 50));
        });

        fixture.Driver.Step(1);
        Assert.Equal(50, emitter.ParticleCount);
        // The age is now about 28/60 = 0.467 s, just below the shortest lifetime of 0.5, so none
        // may have died.
        fixture.Driver.RunSeconds(0.45);
        Assert.Equal(50, emitter.ParticleCount);
        // At about 0.767 s the age lies inside the 0.5 to 1 range, so some particles are gone and
        // others remain; the range assertion fails if all share one lifetime.
        fixture.Driver.RunSeconds(0.3);
        Assert.InRange(emitter.ParticleCount, 1, 49);
        // About 1.067 s exceeds the longest lifetime, and with emission finished as well the
        // emitter is no longer alive.
        fixture.Driver.RunSeconds(0.3);
        Assert.Equal(0, emitter.ParticleCount);
        Assert.False(emitter.IsAlive);
    }

    [Fact]
    public void Particles_are_emitted_per_unit_travelled_from_the_first_frame()
    {
        var (fixture, emitter) = Create(e =>
        {
            e.EmissionRate = 0f;
            e.RateOverDistance = 4f;
        });
        emitter.Transform.Position = new Vector3(50f, 0f, 0f);   // placed after it started playing: no travel yet
        fixture.Driver.Step(1);
        Assert.Equal(0, emitter.ParticleCount);

        // Ten moves of 0.25 cover 2.5 units, and at 4 per unit that is 10 particles, one per
        // frame.
        for (var i = 0; i < 10; i++)
        {
            emitter.Transform.Position += new Vector3(0f, 0.25f, 0f);
            fixture.Driver.Step(1);
        }

        Assert.Equal(10, emitter.ParticleCount);
    }

    [Fact]
    public void The_pool_caps_the_number_of_live_particles()
    {
        var (fixture, emitter) = Create(e =>
        {
            // The burst asks for 20, but only 8 fit; the surplus is dropped and must not appear in
            // later frames either.
            e.MaxParticles = 8;
            e.Bursts.Add(new ParticleBurst(0f, 20));
        });

        fixture.Driver.Step(10);

        Assert.Equal(8, emitter.ParticleCount);
    }

    [Fact]
    public void Stop_ends_emission_and_clear_removes_the_particles()
    {
        var (fixture, emitter) = Create(e => e.EmissionRate = 60f);
        fixture.Driver.Step(10);

        // A plain stop ends emission only: the 10 particles from the first 10 frames live on, so
        // IsPlaying is false while IsAlive stays true.
        emitter.Stop();
        fixture.Driver.Step(10);
        Assert.Equal(10, emitter.ParticleCount);
        Assert.False(emitter.IsPlaying);
        Assert.True(emitter.IsAlive);

        emitter.Stop(clear: true);
        Assert.Equal(0, emitter.ParticleCount);

        // Playing again after a clearing stop starts from nothing, so 6 frames at 60 per second
        // give exactly 6.
        emitter.Play();
        fixture.Driver.Step(6);
        Assert.Equal(6, emitter.ParticleCount);
    }

    [Fact]
    public void Pause_freezes_particles_and_play_resumes_them()
    {
        var (fixture, emitter) = Create(e =>
        {
            e.EmissionRate = 0f;
            // No spread and a speed of 1 send the particle straight up, so its travel can be
            // computed exactly.
            e.SpreadAngle = 0f;
            e.StartSpeed = 1f;
            e.Bursts.Add(new ParticleBurst(0f, 1));
        });
        fixture.Driver.Step(2);
        var before = emitter.Particles[0].Position;

        emitter.Pause();
        fixture.Driver.Step(30);
        Assert.True(emitter.IsPaused);
        Assert.Equal(before, emitter.Particles[0].Position);

        emitter.Play();
        fixture.Driver.Step(60);
        // Sixty frames at speed 1 add 1 unit. Any movement during the 30 paused frames would show
        // here, and a count of 1 shows that resuming did not fire the burst again.
        Assert.Equal(before.Y + 1f, emitter.Particles[0].Position.Y, 3);
        Assert.Equal(1, emitter.ParticleCount);
    }

    [Fact]
    public void Play_and_stop_reach_the_child_emitters()
    {
        var (fixture, emitter) = Create(e => e.PlayOnAwake = false);
        var child = fixture.World.CreateObject("Child", emitter.Transform).AddComponent<ParticleEmitter>();
        child.PlayOnAwake = false;

        emitter.Play();
        Assert.True(child.IsPlaying);
        // Play and Stop reach children by default; passing false limits the pause to the parent,
        // so the child keeps playing.
        emitter.Pause(withChildren: false);
        Assert.True(emitter.IsPaused);
        Assert.True(child.IsPlaying);
        emitter.Stop();
        Assert.False(child.IsPlaying);
        Assert.False(emitter.IsPlaying);
    }

    [Fact]
    public void Gravity_bends_the_flight_and_world_space_particles_stay_behind()
    {
        var (fixture, emitter) = Create(e =>
        {
            e.EmissionRate = 0f;
            e.SpreadAngle = 0f;
            e.StartSpeed = 0f;
            e.Gravity = new Vector2(0f, -10f);
            e.SimulationSpace = ParticleSpace.World;
            e.Bursts.Add(new ParticleBurst(0f, 1));
        });
        fixture.Driver.Step(1);
        // The particle already exists when the emitter moves, so in world space its x must stay 0
        // instead of following to 3.
        emitter.Transform.Position = new Vector3(3f, 0f, 0f);

        fixture.Driver.Step(60);

        var p = emitter.Particles[0];
        Assert.Equal(0f, p.Position.X, 4);
        Assert.Equal(-10f, p.Velocity.Y, 3);
        // The exact fall after one second is 0.5 x 10 x 1² = 5; stepping frame by frame lands
        // slightly off, so a margin of 0.2 is allowed.
        Assert.InRange(p.Position.Y, -5.2f, -4.8f);
    }

    [Fact]
    public void A_seed_reproduces_the_same_particles()
    {
        // Each run builds a new world, so only the seed links two runs. Speed, size, colour,
        // direction and start position are all random, so a draw taken from outside the seeded
        // source would break the equality.
        ParticleEmitter Run(int worldSeed)
        {
            var (fixture, emitter) = Create(e =>
            {
                e.StartSpeed = new FloatRange(1f, 4f);
                e.StartSize = new FloatRange(0.1f, 0.5f);
                e.StartColor = new ColorRange(Color.Red, Color.Blue);
                e.SpreadAngle = 360f;
                e.ShapeRadius = 1f;
            }, worldSeed);
            fixture.Driver.Step(30);
            return emitter;
        }

        var first = Run(3).Particles.ToArray();
        var same = Run(3).Particles.ToArray();
        var other = Run(4).Particles.ToArray();

        Assert.Equal(first, same);
        Assert.NotEqual(first, other);
        Assert.All(first, p => Assert.InRange(p.StartSize, 0.1f, 0.5f));
    }

    [Fact]
    public void Particles_are_drawn_in_one_batch_with_their_colour_and_size_over_life()
    {
        var (fixture, emitter) = Create(e =>
        {
            e.EmissionRate = 0f;
            e.StartLifetime = 1f;
            e.StartSpeed = 0f;
            e.StartSize = 2f;
            e.ColorOverLifetime = Gradient.Between(Color.White, Color.White.WithAlpha(0f));
            e.SizeOverLifetime = LinearCurve.Linear(1f, 0f);
            e.Shape = ParticleShape.Square;
            e.Bursts.Add(new ParticleBurst(0f, 3));
        });
        // The particles are about half a second into a one-second life, so size is 2 x 0.5 = 1 and
        // alpha 0.5. Comparing to one decimal absorbs a frame of difference.
        fixture.Driver.Step(1);
        fixture.Driver.RunSeconds(0.5);

        // All three particles must arrive in a single draw call, not one call each.
        var batch = Assert.Single(fixture.Draw().OfKind(DrawKind.Particles));

        Assert.Equal(ParticleShape.Square, batch.As<ParticleStyle>().Shape);
        Assert.Equal(3, batch.Particles.Length);
        Assert.All(batch.Particles, p =>
        {
            Assert.Equal(1f, p.Size, 1);
            Assert.Equal(0.5f, p.Color.A, 1);
        });
    }
}
