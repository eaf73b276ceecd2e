using Twinrise.Engine.Numerics;

namespace Twinrise.Engine.Rendering;

/// <summary>A value drawn uniformly from [Min, Max] for each new particle; a single number is a constant.</summary>
public readonly record struct FloatRange(float Min, float Max)
{
    public static implicit operator FloatRange(float value) => new(value, value);

    public float Sample(GameRandom random) => Min == Max ? Min : random.Range(Min, Max);
}

/// <summary>A colour blended at random between two ends for each new particle; a single colour is a constant.</summary>
public readonly record struct ColorRange(Color A, Color B)
{
    public static implicit operator ColorRange(Color color) => new(color, color);

    public Color Sample(GameRandom random) => A == B ? A : Color.Lerp(A, B, random.Value);
}

/// <summary>
/// <see cref="Count"/> particles at <see cref="Time"/> seconds into each cycle of the emitter, repeated
/// <see cref="Cycles"/> times <see cref="Interval"/> seconds apart.
/// </summary>
public readonly record struct ParticleBurst(float Time, int Count, int Cycles = 1, float Interval = 0f);

public enum ParticleSpace
{
    /// <summary>Particles move with the emitter's object.</summary>
    Local,
    /// <summary>Particles stay where they were emitted while the emitter moves on (smoke, sparks left behind).</summary>
    World,
}

/// <summary>One live particle, in the emitter's simulation space.</summary>
public struct Particle
{
    public System.Numerics.Vector2 Position;
    public System.Numerics.Vector2 Velocity;
    public float Age;
    public float Lifetime;
    public float StartSize;
    public float Rotation;
    public float AngularVelocity;
    public Color StartColor;

    public readonly float NormalizedAge => Lifetime <= 0f ? 1f : Age / Lifetime;
}
