using System.Numerics;
using Twinrise.Engine.Numerics;

namespace Twinrise.Engine.Rendering;

public enum TrailTextureMode
{
    /// <summary>The texture is stretched once along the whole trail.</summary>
    Stretch,
    /// <summary>The texture repeats every world unit along the trail.</summary>
    Tile,
}

/// <summary>
/// A ribbon left behind by a moving object. While <see cref="Emitting"/>, a point is added whenever the object has
/// moved <see cref="MinVertexDistance"/> from the last one; each point lives <see cref="Time"/> seconds. Width and
/// colour follow the point's age from the head (0) to the end of its life (1). The newest end follows the object.
/// </summary>
public sealed class TrailRenderer : Renderer, IRenderSimulation
{
    private Vector2[] _positions = new Vector2[32];
    private double[] _births = new double[32];
    private int _start;
    private int _count;
    private double _now;
    private Vector2[] _drawPoints = new Vector2[33];
    private float[] _widths = new float[33];
    private float[] _ages = new float[33];
    private Color[] _colors = new Color[33];
    private float[] _us = new float[33];
    private StripVertex[] _vertices = new StripVertex[66];
    private Vector2 _lastAdded;
    private bool _hasLastAdded;
    private Color _startColor = Color.White;
    private Color _endColor = Color.White.WithAlpha(0f);

    /// <summary>Seconds a point lives.</summary>
    public float Time { get; set; } = 5f;

    /// <summary>How long points live: <see cref="Time"/>, shortened by the render scene's trail length at lower quality.</summary>
    public float Lifetime => Time * Scene.TrailLength;
    public float MinVertexDistance { get; set; } = 0.1f;
    public bool Emitting { get; set; } = true;
    /// <summary>Width at the head; <see cref="WidthCurve"/> multiplies it over the age.</summary>
    public float Width { get; set; } = 1f;
    public LinearCurve? WidthCurve { get; set; }

    /// <summary>Colour at the head. Setting it drops any <see cref="ColorGradient"/>.</summary>
    public Color StartColor
    {
        get => ColorGradient?.Start ?? _startColor;
        set { _startColor = value; ColorGradient = null; }
    }

    /// <summary>Colour at the end of a point's life. Setting it drops any <see cref="ColorGradient"/>.</summary>
    public Color EndColor
    {
        get => ColorGradient?.End ?? _endColor;
        set { _endColor = value; ColorGradient = null; }
    }

    /// <summary>A colour over age with more than two keys; null blends <see cref="StartColor"/> to <see cref="EndColor"/>.</summary>
    public Gradient? ColorGradient { get; set; }

    public Sprite? Texture { get; set; }
    public TrailTextureMode TextureMode { get; set; }
    /// <summary>Shifts the texture along the trail (scrolling textures).</summary>
    public float TextureOffset { get; set; }
    public BlendMode Blend { get; set; }
    public bool UsesUnscaledTime { get; set; }

    /// <summary>Recorded points, oldest first (the moving head is not one of them).</summary>
    public int PointCount => _count;
    public Vector2 GetPoint(int index) => _positions[Slot(index)];
    public float GetPointAge(int index) => (float)(_now - _births[Slot(index)]);

    /// <summary>Removes every point: the trail starts again from where the object is.</summary>
    public void Clear()
    {
        _start = 0;
        _count = 0;
        _hasLastAdded = false;
    }

    public float WidthAt(float age) => Width * (WidthCurve?.Evaluate(age) ?? 1f);

    public Color ColorAt(float age) => ColorGradient?.Evaluate(age) ?? Color.Lerp(_startColor, _endColor, age);

    protected override void OnRendererEnable()
    {
        Scene.Add((IRenderSimulation)this);
        Clear();
    }

    protected override void OnRendererDisable() => Scene.Remove((IRenderSimulation)this);

    void IRenderSimulation.Simulate(float deltaTime)
    {
        _now += deltaTime;
        var lifetime = Lifetime;
        while (_count > 0 && _now - _births[_start] >= lifetime)
        {
            _start = (_start + 1) % _positions.Length;
            _count--;
        }
        if (!Emitting) return;
        var head = Head;
        // Measured from the last point added, even after it aged out: an object standing still leaves no trail.
        if (!_hasLastAdded || Vector2.Distance(head, _lastAdded) >= MinVertexDistance) Append(head);
    }

    private Vector2 Head => Transform.LocalToWorld.Translation;

    private int Slot(int index) => (_start + index) % _positions.Length;

    private void Append(Vector2 position)
    {
        if (_count == _positions.Length) Grow();
        var slot = Slot(_count);
        _positions[slot] = position;
        _births[slot] = _now;
        _count++;
        _lastAdded = position;
        _hasLastAdded = true;
    }

    private void Grow()
    {
        var size = _positions.Length * 2;
        var positions = new Vector2[size];
        var births = new double[size];
        for (var i = 0; i < _count; i++)
        {
            positions[i] = _positions[Slot(i)];
            births[i] = _births[Slot(i)];
        }
        (_positions, _births, _start) = (positions, births, 0);
        _drawPoints = new Vector2[size + 1];
        _widths = new float[size + 1];
        _ages = new float[size + 1];
        _colors = new Color[size + 1];
        _us = new float[size + 1];
        _vertices = new StripVertex[2 * (size + 1)];
    }

    /// <summary>The recorded points plus the moving head while emitting, newest first, with their ages in seconds.</summary>
    private int GatherPoints()
    {
        var n = 0;
        var head = Head;
        if (Emitting && (_count == 0 || Vector2.DistanceSquared(head, _positions[Slot(_count - 1)]) > 1e-12f))
        {
            _drawPoints[n] = head;
            _ages[n] = 0f;
            n++;
        }
        for (var i = _count - 1; i >= 0; i--)
        {
            _drawPoints[n] = _positions[Slot(i)];
            _ages[n] = (float)(_now - _births[Slot(i)]);
            n++;
        }
        return n;
    }

    public override bool TryGetBounds(out RenderBounds bounds)
    {
        var n = GatherPoints();
        if (n < 2 || Lifetime <= 0f)
        {
            bounds = default;
            return false;
        }
        bounds = StripBuilder.BoundsOf(_drawPoints.AsSpan(0, n), Width * (WidthCurve is null ? 1f : MaxOf(WidthCurve)) * 0.5f);
        return true;
    }

    protected internal override void Draw(IDrawList drawList)
    {
        var n = GatherPoints();
        var length = 0f;
        var lifetime = Lifetime;
        for (var i = 0; i < n; i++)
        {
            if (i > 0) length += Vector2.Distance(_drawPoints[i - 1], _drawPoints[i]);
            var age = Math.Clamp(_ages[i] / lifetime, 0f, 1f);
            _colors[i] = ColorAt(age);
            _us[i] = length;
            _widths[i] = WidthAt(age);
        }
        if (TextureMode == TrailTextureMode.Stretch && length > 0f)
            for (var i = 0; i < n; i++) _us[i] /= length;
        var written = StripBuilder.Build(_drawPoints.AsSpan(0, n), _widths.AsSpan(0, n), _colors.AsSpan(0, n), _us.AsSpan(0, n), _vertices);
        drawList.DrawTriangleStrip(_vertices.AsSpan(0, written), new StripStyle(Texture?.Name, TextureOffset, Blend));
    }

    private static float MaxOf(LinearCurve curve)
    {
        // By index: a foreach over the read-only list would box its enumerator in every frame's culling.
        var keys = curve.Keys;
        var max = 0f;
        for (var i = 0; i < keys.Count; i++) max = MathF.Max(max, MathF.Abs(keys[i].Value));
        return max;
    }
}
