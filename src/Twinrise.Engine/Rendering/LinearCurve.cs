namespace Twinrise.Engine.Rendering;

/// <summary>A value along 0..1 (or any time range), linear between keys and constant beyond the end keys.</summary>
public sealed class LinearCurve
{
    private readonly (float Time, float Value)[] _keys;

    public LinearCurve(params (float Time, float Value)[] keys)
    {
        if (keys.Length == 0) throw new ArgumentException("A curve needs at least one key.", nameof(keys));
        // Sorted by time as they are copied, equal times kept in their order: a few keys, mostly in order already,
        // and no generic sort of tuples for a cold start to compile.
        _keys = new (float Time, float Value)[keys.Length];
        for (var i = 0; i < keys.Length; i++)
        {
            var key = keys[i];
            var at = i;
            for (; at > 0 && _keys[at - 1].Time.CompareTo(key.Time) > 0; at--) _keys[at] = _keys[at - 1];
            _keys[at] = key;
        }
    }

    public static LinearCurve Constant(float value) => new((0f, value));

    public static LinearCurve Linear(float start, float end) => new((0f, start), (1f, end));

    public IReadOnlyList<(float Time, float Value)> Keys => _keys;

    public float Evaluate(float t)
    {
        if (t <= _keys[0].Time) return _keys[0].Value;
        for (var i = 1; i < _keys.Length; i++)
        {
            if (t > _keys[i].Time) continue;
            var (t0, v0) = _keys[i - 1];
            var (t1, v1) = _keys[i];
            return t1 <= t0 ? v1 : v0 + (v1 - v0) * (t - t0) / (t1 - t0);
        }
        return _keys[^1].Value;
    }
}
