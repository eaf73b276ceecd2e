namespace Twinrise.Engine.Assets;

/// <summary>One key of a <see cref="Curve"/>: a value at a time with the slopes on either side.</summary>
public struct Keyframe
{
    [Authored] public float time;
    [Authored] public float value;
    [Authored] public float inTangent;
    [Authored] public float outTangent;

    public Keyframe(float time, float value, float inTangent = 0f, float outTangent = 0f)
    {
        this.time = time;
        this.value = value;
        this.inTangent = inTangent;
        this.outTangent = outTangent;
    }
}

/// <summary>
/// An authored shaping curve: cubic Hermite segments between keys sorted by time, held flat
/// before the first and after the last key. A curve without keys evaluates to its input (linear).
/// </summary>
public sealed class Curve
{
    [Authored] public Keyframe[] keys = [];

    public Curve() { }

    public Curve(params Keyframe[] keys) => this.keys = keys;

    public static Curve Linear() => new(new Keyframe(0f, 0f, 1f, 1f), new Keyframe(1f, 1f, 1f, 1f));

    public float Evaluate(float t)
    {
        if (keys.Length == 0) return t;
        if (t <= keys[0].time) return keys[0].value;
        var last = keys[^1];
        if (t >= last.time) return last.value;
        var i = 1;
        while (keys[i].time < t) i++;
        var a = keys[i - 1];
        var b = keys[i];
        var span = b.time - a.time;
        if (span <= 0f) return b.value;
        var u = (t - a.time) / span;
        var u2 = u * u;
        var u3 = u2 * u;
        var h00 = 2f * u3 - 3f * u2 + 1f;
        var h10 = u3 - 2f * u2 + u;
        var h01 = -2f * u3 + 3f * u2;
        var h11 = u3 - u2;
        return h00 * a.value + h10 * span * a.outTangent + h01 * b.value + h11 * span * b.inTangent;
    }
}
