/*
 * Draws a line through a list of points, as a plain polyline when width and colour are constant
 * and as a triangle strip when either varies. Both TryGetBounds and Draw first call ToWorld, which
 * refills the shared scratch buffers from the current points and transform, so neither relies on
 * the other having run. The buffers are kept between calls and grow only when the points no longer
 * fit.
 */
using System.Numerics;
using Twinrise.Engine.Numerics;

namespace Twinrise.Engine.Rendering;

/// <summary>
/// A line through <see cref="Points"/>, in world units or in the object's local units (<see cref="UseWorldSpace"/>),
/// with width and colour blended from start to end. A <see cref="Loop"/> joins the last point to the first.
/// </summary>
public sealed class LineRenderer : Renderer
{
    private Vector2[] _world = new Vector2[8];
    private float[] _widths = new float[8];
    private Color[] _colors = new Color[8];
    private float[] _us = new float[8];
    private StripVertex[] _vertices = new StripVertex[16];

    public List<Vector2> Points { get; } = [];
    public bool UseWorldSpace { get; set; } = true;
    public bool Loop { get; set; }
    public float StartWidth { get; set; } = 0.1f;
    public float EndWidth { get; set; } = 0.1f;
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White;

    public void SetWidth(float width) => (StartWidth, EndWidth) = (width, width);

    public void SetColor(Color color) => (StartColor, EndColor) = (color, color);

    public void SetPoints(ReadOnlySpan<Vector2> points)
    {
        Points.Clear();
        foreach (var point in points) Points.Add(point);
    }

    public override bool TryGetBounds(out RenderBounds bounds)
    {
        var n = ToWorld();
        if (n < 2)
        {
            bounds = default;
            return false;
        }
        // Half the wider end covers every width in between, and a loop's closing segment joins two
        // points already included.
        bounds = StripBuilder.BoundsOf(_world.AsSpan(0, n), MathF.Max(StartWidth, EndWidth) * 0.5f);
        return true;
    }

    protected internal override void Draw(IDrawList drawList)
    {
        var n = ToWorld();
        if (StartWidth == EndWidth && StartColor == EndColor)
        {
            drawList.DrawPolyline(_world.AsSpan(0, n), StartWidth, StartColor, Loop);
            return;
        }
        // Width or colour changes along the line: draw it as a strip (a loop repeats its first point).
        var count = Loop ? n + 1 : n;
        // ToWorld reserves this extra slot, so the write fits even when the points fill the
        // buffer.
        if (Loop) _world[n] = _world[0];
        for (var i = 0; i < count; i++)
        {
            // A loop of 4 points gives count 5 and t = 0, 0.25, 0.5, 0.75, 1, so the repeated
            // first point gets the end width and colour. Steps are even per point, whatever the
            // segment lengths. A single point would divide 0 by 0, hence the special case.
            var t = count == 1 ? 0f : (float)i / (count - 1);
            _widths[i] = StartWidth + (EndWidth - StartWidth) * t;
            _colors[i] = Color.Lerp(StartColor, EndColor, t);
            _us[i] = t;
        }
        var written = StripBuilder.Build(_world.AsSpan(0, count), _widths.AsSpan(0, count), _colors.AsSpan(0, count), _us.AsSpan(0, count), _vertices);
        drawList.DrawTriangleStrip(_vertices.AsSpan(0, written), new StripStyle(null));
    }

    private int ToWorld()
    {
        var n = Points.Count;
        // One slot more than the points is needed for a loop's closing point. With 8 points, 9
        // exceeds the initial 8, so the buffers grow to 18 and the vertices to 36. Old contents
        // need no copying, since they are rewritten before use.
        if (_world.Length < n + 1)
        {
            var size = (n + 1) * 2;
            _world = new Vector2[size];
            _widths = new float[size];
            _colors = new Color[size];
            _us = new float[size];
            _vertices = new StripVertex[2 * size];
        }
        var matrix = Transform.LocalToWorld;
        // Only positions go through the matrix; widths stay in world units even for local points.
        for (var i = 0; i < n; i++) _world[i] = UseWorldSpace ? Points[i] : Vector2.Transform(Points[i], matrix);
        return n;
    }
}
