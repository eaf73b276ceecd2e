using Twinrise.Engine.Numerics;
namespace Twinrise.Engine.Rendering;

/// <summary>Colours along 0..1, blended linearly between keys; before the first key and after the last the end keys hold.</summary>
public sealed class Gradient
{
    private readonly (float Time, Color Color)[] _keys;

    public Gradient(params (float Time, Color Color)[] keys)
    {
        if (keys.Length == 0) throw new ArgumentException("A gradient needs at least one key.", nameof(keys));
        // Sorted by time as they are copied, equal times kept in their order: a few keys, mostly in order already,
        // and no generic sort of tuples for a cold start to compile.
        _keys = new (float Time, Color Color)[keys.Length];
        for (var i = 0; i < keys.Length; i++)
        {
            var key = keys[i];
            var at = i;
            for (; at > 0 && _keys[at - 1].Time.CompareTo(key.Time) > 0; at--) _keys[at] = _keys[at - 1];
            _keys[at] = key;
        }
    }

    public static Gradient Between(Color start, Color end) => new((0f, start), (1f, end));

    public static Gradient Solid(Color color) => new((0f, color));

    public IReadOnlyList<(float Time, Color Color)> Keys => _keys;

    public Color Start => _keys[0].Color;
    public Color End => _keys[^1].Color;

    public Color Evaluate(float t)
    {
        if (t <= _keys[0].Time) return _keys[0].Color;
        for (var i = 1; i < _keys.Length; i++)
        {
            if (t > _keys[i].Time) continue;
            var (t0, c0) = _keys[i - 1];
            var (t1, c1) = _keys[i];
            return t1 <= t0 ? c1 : Color.Lerp(c0, c1, (t - t0) / (t1 - t0));
        }
        return _keys[^1].Color;
    }
}
