using System.Numerics;

namespace Twinrise.Engine.Animation;

/// <summary>What a track animates on its target object.</summary>
public enum AnimatedProperty
{
    /// <summary>Local position x, y (z is kept).</summary>
    Position,
    /// <summary>Local scale x, y (z is kept).</summary>
    Scale,
    /// <summary>Local rotation in degrees.</summary>
    Rotation,
    /// <summary>The colour of the object's sprite visual.</summary>
    Color,
    /// <summary>Only the alpha of the object's sprite visual.</summary>
    Alpha,
    /// <summary>The sprite of the object's sprite visual (always stepped).</summary>
    Sprite,
    /// <summary>Whether the object is active (always stepped; above 0.5 is active).</summary>
    Active,
}

public enum Interpolation
{
    Linear,
    Step,
}

/// <summary>
/// A key: a time in seconds and a value. Position and scale use X and Y, rotation, alpha and active use X,
/// colour uses X, Y, Z, W as red, green, blue, alpha; a sprite key names its sprite.
/// </summary>
public readonly record struct Keyframe(float Time, Vector4 Value, string? Sprite = null);

/// <summary>The keys of one property of one object, addressed by a path of child names from the animated root ("" is the root).</summary>
public sealed class AnimationTrack
{
    private readonly Keyframe[] _keys;

    public AnimationTrack(string path, AnimatedProperty property, IEnumerable<Keyframe> keys, Interpolation interpolation = Interpolation.Linear)
    {
        Path = path;
        Property = property;
        _keys = [.. keys];
        if (_keys.Length == 0) throw new ArgumentException($"Track '{path}' {property} needs at least one key.", nameof(keys));
        Array.Sort(_keys, static (a, b) => a.Time.CompareTo(b.Time));
        Interpolation = property is AnimatedProperty.Sprite or AnimatedProperty.Active ? Interpolation.Step : interpolation;
    }

    public string Path { get; }
    public AnimatedProperty Property { get; }
    public Interpolation Interpolation { get; }
    public IReadOnlyList<Keyframe> Keys => _keys;
    public float EndTime => _keys[^1].Time;

    /// <summary>The key in force at <paramref name="time"/> (the last key at or before it; the first key before the start).</summary>
    public int KeyIndexAt(float time)
    {
        var low = 0;
        var high = _keys.Length - 1;
        if (time < _keys[0].Time) return 0;
        while (low < high)
        {
            var mid = (low + high + 1) / 2;
            if (_keys[mid].Time <= time) low = mid;
            else high = mid - 1;
        }
        return low;
    }

    public Vector4 Sample(float time)
    {
        var i = KeyIndexAt(time);
        var key = _keys[i];
        if (Interpolation == Interpolation.Step || i == _keys.Length - 1 || time <= key.Time) return key.Value;
        var next = _keys[i + 1];
        var span = next.Time - key.Time;
        return span <= 0f ? next.Value : Vector4.Lerp(key.Value, next.Value, (time - key.Time) / span);
    }

    public string? SampleSprite(float time) => _keys[KeyIndexAt(time)].Sprite;
}

/// <summary>A named moment of a clip that calls the animated object's <see cref="IAnimationEventReceiver"/>s.</summary>
public readonly record struct AnimationEvent(float Time, string Name, string? Text = null, float Number = 0f);

/// <summary>Keyed changes over <see cref="Length"/> seconds, with optional events. Data, shared by every object that plays it.</summary>
public sealed class AnimationClip
{
    public AnimationClip(string name, float length, IReadOnlyList<AnimationTrack> tracks, IReadOnlyList<AnimationEvent>? events = null, bool loop = false)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        Name = name;
        Length = length;
        Tracks = tracks;
        Loop = loop;
        var sorted = (events ?? []).ToArray();
        Array.Sort(sorted, static (a, b) => a.Time.CompareTo(b.Time));
        Events = sorted;
    }

    public string Name { get; }
    public float Length { get; }

    /// <summary>Whether an animator state playing this clip wraps around at its end.</summary>
    public bool Loop { get; }

    public IReadOnlyList<AnimationTrack> Tracks { get; }
    public IReadOnlyList<AnimationEvent> Events { get; }

    public override string ToString() => $"AnimationClip({Name})";
}

/// <summary>A component that wants the events of the clips played on its object.</summary>
public interface IAnimationEventReceiver
{
    void OnAnimationEvent(in AnimationEvent animationEvent);
}
