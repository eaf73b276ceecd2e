using System.Numerics;
using Twinrise.Engine.Numerics;

namespace Twinrise.Engine.Rendering;

/// <summary>
/// Emits, moves and ages particles; the host only draws them. A cycle lasts <see cref="Duration"/> seconds and repeats
/// while <see cref="Looping"/>; during it particles are emitted at <see cref="EmissionRate"/> per second, per world unit
/// the emitter travels (<see cref="RateOverDistance"/>) and in <see cref="Bursts"/>. Each particle takes its start
/// values from the ranges, leaves the emitter in a direction within <see cref="SpreadAngle"/> of the object's up
/// direction, and is then pulled by <see cref="Gravity"/> and slowed by <see cref="Drag"/>. Particles live in a pool of
/// <see cref="MaxParticles"/> slots made at creation: emitting and drawing allocate nothing.
/// Simulated after the late per-frame hooks with a random source seeded from the world's randomness for looks (or <see cref="RandomSeed"/>).
/// </summary>
public sealed partial class ParticleEmitter : Renderer, IRenderSimulation
{
    private enum PlayState { Stopped, Playing, Paused }

    private Particle[] _particles = [];
    private ParticleInstance[] _instances = [];
    private int _count;
    private PlayState _state;
    private bool _emitting;
    private float _cycleTime;
    private float _delayLeft;
    private double _rateCarry;
    private double _densityCarry;
    private double _distanceCarry;
    private Vector2 _lastEmitterPosition;
    private bool _distanceArmed;
    private GameRandom _random = new(0);
    private readonly List<ParticleEmitter> _family = [];

    public float Duration { get; set; } = 5f;
    public bool Looping { get; set; } = true;
    public bool PlayOnAwake { get; set; } = true;
    public float StartDelay { get; set; }
    public FloatRange StartLifetime { get; set; } = 5f;
    public FloatRange StartSpeed { get; set; } = 5f;
    public FloatRange StartSize { get; set; } = 1f;
    /// <summary>Start rotation in degrees.</summary>
    public FloatRange StartRotation { get; set; } = 0f;
    /// <summary>Degrees per second.</summary>
    public FloatRange AngularVelocity { get; set; } = 0f;
    public ColorRange StartColor { get; set; } = Color.White;
    public float EmissionRate { get; set; } = 10f;
    public float RateOverDistance { get; set; }
    public List<ParticleBurst> Bursts { get; } = [];
    /// <summary>Acceleration in world units per second squared.</summary>
    public Vector2 Gravity { get; set; }
    /// <summary>Share of the speed lost per second.</summary>
    public float Drag { get; set; }
    /// <summary>Multiplies the start colour over each particle's life; null keeps it.</summary>
    public Gradient? ColorOverLifetime { get; set; }
    /// <summary>Multiplies the start size over each particle's life; null keeps it.</summary>
    public LinearCurve? SizeOverLifetime { get; set; }
    /// <summary>Radius of the disc around the emitter in which particles appear.</summary>
    public float ShapeRadius { get; set; }
    /// <summary>Full width in degrees of the cone of directions around the object's up direction; 360 is every direction.</summary>
    public float SpreadAngle { get; set; } = 30f;
    public ParticleSpace SimulationSpace { get; set; } = ParticleSpace.Local;
    public ParticleShape Shape { get; set; } = ParticleShape.Circle;
    /// <summary>The sprite of <see cref="ParticleShape.Sprite"/> particles.</summary>
    public Sprite? Sprite { get; set; }
    public BlendMode Blend { get; set; }
    public bool UsesUnscaledTime { get; set; }
    /// <summary>A fixed seed for this emitter's randomness; null draws one from the world's randomness for looks at creation.</summary>
    public int? RandomSeed { get; set; }

    public int MaxParticles
    {
        get => _maxParticles;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            _maxParticles = value;
            if (_particles.Length > 0) ResizePool();
        }
    }
    private int _maxParticles = 1000;

    public int ParticleCount => _count;
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);

    /// <summary>Played and not paused or stopped (particles of a stopped emitter may still be alive).</summary>
    public bool IsPlaying => _state == PlayState.Playing;
    public bool IsPaused => _state == PlayState.Paused;
    /// <summary>Playing and still emitting (a finished cycle of a non-looping emitter no longer emits).</summary>
    public bool IsEmitting => _state == PlayState.Playing && _emitting;
    /// <summary>Still emitting or has live particles.</summary>
    public bool IsAlive => IsEmitting || _count > 0;
    /// <summary>Seconds into the current cycle.</summary>
    public float CycleTime => _cycleTime;

    public void Play(bool withChildren = true)
    {
        foreach (var emitter in Family(withChildren)) emitter.PlaySelf();
    }

    public void Pause(bool withChildren = true)
    {
        foreach (var emitter in Family(withChildren))
            if (emitter._state == PlayState.Playing) emitter._state = PlayState.Paused;
    }

    /// <summary>Stops emitting; the live particles finish their lives unless <paramref name="clear"/> removes them.</summary>
    public void Stop(bool withChildren = true, bool clear = false)
    {
        foreach (var emitter in Family(withChildren))
        {
            emitter._state = PlayState.Stopped;
            emitter._emitting = false;
            if (clear) emitter._count = 0;
        }
    }

    public void Clear(bool withChildren = true)
    {
        foreach (var emitter in Family(withChildren)) emitter._count = 0;
    }

    /// <summary>Emits <paramref name="count"/> particles now, whether or not the emitter plays.</summary>
    public void Emit(int count)
    {
        EnsurePool();
        var origin = EmissionOrigin();
        count = Thinned(count);
        for (var i = 0; i < count; i++) Spawn(origin);
    }

    /// <summary>The share of <paramref name="count"/> the render scene's density lets through, carrying the remainder over.</summary>
    private int Thinned(int count)
    {
        var density = Scene.ParticleDensity;
        if (density >= 1f || count <= 0) return count;
        _densityCarry += count * (double)density;
        var kept = (int)Math.Floor(_densityCarry);
        _densityCarry -= kept;
        return kept;
    }

    protected override void OnRendererAwake()
    {
        _random = new GameRandom(RandomSeed ?? World.EffectsRandom.Range(int.MinValue, int.MaxValue));
        EnsurePool();
    }

    protected override void OnRendererEnable()
    {
        Scene.Add((IRenderSimulation)this);
        if (PlayOnAwake && _state == PlayState.Stopped) PlaySelf();
    }

    protected override void OnRendererDisable()
    {
        Scene.Remove((IRenderSimulation)this);
        _state = PlayState.Stopped;
        _emitting = false;
        _count = 0;
    }

    private void PlaySelf()
    {
        if (_state == PlayState.Playing) return;
        if (_state == PlayState.Stopped)
        {
            EnsurePool();
            _cycleTime = 0f;
            _delayLeft = StartDelay;
            _rateCarry = 0;
            _distanceCarry = 0;
            // Travel is measured from the first simulated frame: an effect placed right after Play has not moved.
            _distanceArmed = false;
        }
        _state = PlayState.Playing;
        _emitting = true;
    }

    private List<ParticleEmitter> Family(bool withChildren)
    {
        _family.Clear();
        if (withChildren && !IsDestroyed) GameObject.GetComponentsInChildren(includeInactive: true, _family);
        else _family.Add(this);
        return _family;
    }

    private Vector2 WorldPosition => Transform.LocalToWorld.Translation;

    private void EnsurePool()
    {
        if (_particles.Length != _maxParticles) ResizePool();
    }

    private void ResizePool()
    {
        Array.Resize(ref _particles, _maxParticles);
        _instances = new ParticleInstance[_maxParticles];
        _count = Math.Min(_count, _maxParticles);
    }
}
