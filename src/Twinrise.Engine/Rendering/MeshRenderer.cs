/*
 * Draws flat coloured shapes under an object's transform and reports the world box around them.
 * The shapes sit in a list in local units; Draw walks it in order, multiplies each colour by the
 * renderer's tint and hands the draw list one command per shape. TryGetBounds walks the same list
 * and joins the boxes from BoundsOf. Both paths use PlacementOf and ScaleOf, so a change to how
 * quads are placed or circles scaled reaches picture and box together.
 */
using System.Numerics;
using Twinrise.Engine.Numerics;

namespace Twinrise.Engine.Rendering;

public enum MeshShapeKind
{
    Circle,
    Quad,
    Polygon,
}

/// <summary>
/// One flat shape of a mesh in the object's local units: a circle (center, radius), a quad (center, size, rotation in
/// degrees, corner radius) or a convex polygon (points). Outlined when <see cref="Thickness"/> is above 0.
/// </summary>
public sealed record MeshShape
{
    /// <summary>
    /// Selects which other properties are read: a circle ignores Size, Rotation, CornerRadius and
    /// Points, and a polygon uses only Points, Color and Thickness.
    /// </summary>
    public required MeshShapeKind Kind { get; init; }
    public Vector2 Center { get; init; }
    public float Radius { get; init; }
    public Vector2 Size { get; init; }
    public float Rotation { get; init; }
    public float CornerRadius { get; init; }
    public Vector2[] Points { get; init; } = [];
    public Color Color { get; init; } = Color.White;
    public float Thickness { get; init; }

    public static MeshShape Circle(Vector2 center, float radius, Color color) => new() { Kind = MeshShapeKind.Circle, Center = center, Radius = radius, Color = color };
    public static MeshShape Quad(Vector2 center, Vector2 size, Color color, float rotation = 0f) => new() { Kind = MeshShapeKind.Quad, Center = center, Size = size, Color = color, Rotation = rotation };
    public static MeshShape Polygon(Color color, params Vector2[] points) => new() { Kind = MeshShapeKind.Polygon, Points = points, Color = color };
}

/// <summary>
/// Draws flat coloured shapes on its object (models and props that are not sprites), tinted by <see cref="Color"/>.
/// Circles under an uneven scale keep their larger radius.
/// </summary>
public sealed class MeshRenderer : Renderer
{
    /// <summary>
    /// Scratch space for transformed polygon points, refilled for each polygon, so a draw list must
    /// copy the span if it keeps it beyond the call.
    /// </summary>
    private Vector2[] _points = new Vector2[8];

    public List<MeshShape> Shapes { get; } = [];
    public Color Color { get; set; } = Color.White;

    public override bool TryGetBounds(out RenderBounds bounds)
    {
        bounds = default;
        if (Shapes.Count == 0) return false;
        var world = Transform.LocalToWorld;
        var first = true;
        foreach (var shape in Shapes)
        {
            var b = BoundsOf(shape, world);
            bounds = first ? b : new RenderBounds(Vector2.Min(bounds.Min, b.Min), Vector2.Max(bounds.Max, b.Max));
            first = false;
        }
        return true;
    }

    protected internal override void Draw(IDrawList drawList)
    {
        var world = Transform.LocalToWorld;
        foreach (var shape in Shapes)
        {
            var color = shape.Color * Color;
            switch (shape.Kind)
            {
                case MeshShapeKind.Circle:
                    drawList.DrawCircle(new CircleCommand(Vector2.Transform(shape.Center, world), shape.Radius * ScaleOf(world), color, shape.Thickness));
                    break;
                case MeshShapeKind.Quad:
                    drawList.DrawQuad(new QuadCommand(PlacementOf(shape) * world, shape.Size, color, shape.Thickness, shape.CornerRadius));
                    break;
                case MeshShapeKind.Polygon:
                    // Grows to twice the need, so 10 points make room for 20, and never shrinks;
                    // the slice below leaves out points of an earlier, longer polygon.
                    if (_points.Length < shape.Points.Length) _points = new Vector2[shape.Points.Length * 2];
                    for (var i = 0; i < shape.Points.Length; i++) _points[i] = Vector2.Transform(shape.Points[i], world);
                    drawList.DrawPolygon(_points.AsSpan(0, shape.Points.Length), color, shape.Thickness);
                    break;
            }
        }
    }

    private static RenderBounds BoundsOf(MeshShape shape, in Matrix3x2 world)
    {
        switch (shape.Kind)
        {
            case MeshShapeKind.Circle:
                var center = Vector2.Transform(shape.Center, world);
                return new RenderBounds(center, center).Expanded(shape.Radius * ScaleOf(world));
            case MeshShapeKind.Quad:
                return RenderBounds.OfQuad(PlacementOf(shape) * world, -shape.Size / 2f, shape.Size / 2f);
            default:
                // A polygon without points still has to yield a box, so it counts as a single
                // point at the object's origin.
                if (shape.Points.Length == 0) return RenderBounds.FromPoint(world.Translation);
                var bounds = RenderBounds.FromPoint(Vector2.Transform(shape.Points[0], world));
                for (var i = 1; i < shape.Points.Length; i++) bounds = bounds.Encapsulate(Vector2.Transform(shape.Points[i], world));
                return bounds;
        }
    }

    /// <summary>
    /// Rotation stands on the left because row vectors meet the left matrix first: with centre (2,
    /// 0) and 90 degrees, local (1, 0) turns to (0, 1) and lands on (2, 1). Callers append the
    /// world matrix on the right.
    /// </summary>
    private static Matrix3x2 PlacementOf(MeshShape shape) =>
        Matrix3x2.CreateRotation(shape.Rotation * Numerics.GameMath.Deg2Rad) * Matrix3x2.CreateTranslation(shape.Center);

    /// <summary>
    /// The matrix rows are the images of the unit axes, so their lengths are the two axis scales:
    /// scales 2 and 3 give 3, and a radius of 0.5 becomes 1.5.
    /// </summary>
    private static float ScaleOf(in Matrix3x2 world) =>
        MathF.Max(new Vector2(world.M11, world.M12).Length(), new Vector2(world.M21, world.M22).Length());
}
