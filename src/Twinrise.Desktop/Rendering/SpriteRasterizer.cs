using System.Numerics;
using Twinrise.Engine.Rendering;
using EngineColor = Twinrise.Engine.Numerics.Color;

namespace Twinrise.Desktop.Rendering;

/// <summary>
/// A sprite's look as straight-alpha RGBA pixels, top row first, with the padding the pixels add around the sprite.
/// <see cref="Pixels"/> is a pooled buffer that may be longer than the picture; <see cref="Release"/> gives it back.
/// </summary>
public sealed record RasterizedSprite(byte[] Pixels, int Width, int Height, float PixelsPerUnit, Vector4 Padding)
{
    /// <summary>Returns the pixels' buffer once they are on the graphics device (the sprite is not read again).</summary>
    public void Release() => System.Buffers.ArrayPool<byte>.Shared.Return(Pixels);
}

/// <summary>
/// Paints a sprite's procedural shapes into pixels with signed distances, so every edge is smoothed over one pixel:
/// first the soft shadows of all shapes as one, then for each shape in order its fill (solid or gradient) and its
/// outline (centred on the edge).
/// Fully transparent pixels take the colour of the nearest shape, so filtering never darkens an edge.
/// </summary>
public static class SpriteRasterizer
{
    // Twice the density of the default window (60 pixels per unit), so sprites stay sharp up to large full-screen
    // windows; mipmaps keep them smooth when drawn smaller.
    public const float TargetPixelsPerUnit = 128f;
    public const int MaxTextureSide = 512;

    public static RasterizedSprite Rasterize(Sprite sprite, float pixelsPerUnit = TargetPixelsPerUnit)
    {
        var shapes = sprite.Shapes.Select(s => new PreparedShape(s)).ToArray();
        var half = sprite.Size / 2f;
        var min = -half;
        var max = half;
        foreach (var shape in shapes)
        {
            min = Vector2.Min(min, shape.ReachMin);
            max = Vector2.Max(max, shape.ReachMax);
        }
        var extent = max - min;
        pixelsPerUnit = MathF.Min(pixelsPerUnit, MaxTextureSide / MathF.Max(MathF.Max(extent.X, extent.Y), 1e-3f));
        // Whole pixels on each side, so the sprite's own rectangle starts on a pixel edge.
        var padLeft = MathF.Ceiling((-half.X - min.X) * pixelsPerUnit + 1f);
        var padBottom = MathF.Ceiling((-half.Y - min.Y) * pixelsPerUnit + 1f);
        var padRight = MathF.Ceiling((max.X - half.X) * pixelsPerUnit + 1f);
        var padTop = MathF.Ceiling((max.Y - half.Y) * pixelsPerUnit + 1f);
        var width = Math.Max(1, (int)MathF.Round(sprite.Size.X * pixelsPerUnit + padLeft + padRight));
        var height = Math.Max(1, (int)MathF.Round(sprite.Size.Y * pixelsPerUnit + padBottom + padTop));
        var padding = new Vector4(padLeft, padBottom, padRight, padTop) / pixelsPerUnit;
        var left = -half.X - padding.X;
        var top = half.Y + padding.W;
        var pixel = 1f / pixelsPerUnit;
        // Every pixel is written below, so a pooled buffer needs no clearing; a level's sprites reuse a few buffers
        // instead of leaving one large array each for a full collection.
        var pixels = System.Buffers.ArrayPool<byte>.Shared.Rent(width * height * 4);

        Parallel.For(0, height, row =>
        {
            var y = top - (row + 0.5f) * pixel;
            for (var column = 0; column < width; column++)
            {
                var point = new Vector2(left + (column + 0.5f) * pixel, y);
                var color = Shade(shapes, point, pixel);
                var offset = (row * width + column) * 4;
                pixels[offset] = ToByte(color.X);
                pixels[offset + 1] = ToByte(color.Y);
                pixels[offset + 2] = ToByte(color.Z);
                pixels[offset + 3] = ToByte(color.W);
            }
        });
        return new RasterizedSprite(pixels, width, height, pixelsPerUnit, padding);
    }

    /// <summary>Straight-alpha colour of one pixel centre.</summary>
    private static Vector4 Shade(PreparedShape[] shapes, Vector2 point, float pixel)
    {
        // The shadows go under the whole sprite as one union (the strongest wins), so the shadow of a shape made
        // of several parts has no darker overlaps and never falls on the sprite's own parts.
        var shadowColor = Vector4.Zero;
        foreach (var shape in shapes)
        {
            if (shape.Shadow is not { } shadow) continue;
            var distance = shape.Distance(point - shadow.Offset);
            var softness = MathF.Max(shadow.Blur, pixel);
            var alpha = shadow.Color.A * SmoothStep(0.5f - distance / (2f * softness));
            if (alpha > shadowColor.W) shadowColor = new Vector4(shadow.Color.R, shadow.Color.G, shadow.Color.B, alpha);
        }
        // Premultiplied accumulation, back to front.
        var result = new Vector4(shadowColor.X * shadowColor.W, shadowColor.Y * shadowColor.W, shadowColor.Z * shadowColor.W, shadowColor.W);
        var nearest = float.PositiveInfinity;
        var nearestColor = new Vector3(shadowColor.X, shadowColor.Y, shadowColor.Z);
        foreach (var shape in shapes)
        {
            var d = shape.Distance(point);
            if (shape.Fill is { } fill)
            {
                var color = shape.FillColor(fill, point);
                Over(ref result, color, Math.Clamp(0.5f - d / pixel, 0f, 1f));
                if (d < nearest) { nearest = d; nearestColor = new Vector3(color.X, color.Y, color.Z); }
            }
            if (shape.Outline is { } outline && outline.Width > 0f)
            {
                var band = MathF.Abs(d) - outline.Width / 2f;
                var color = ToVector(outline.Color);
                Over(ref result, color, Math.Clamp(0.5f - band / pixel, 0f, 1f));
                if (band < nearest) { nearest = band; nearestColor = new Vector3(color.X, color.Y, color.Z); }
            }
        }
        if (result.W <= 1f / 512f) return new Vector4(nearestColor, 0f);
        return new Vector4(result.X / result.W, result.Y / result.W, result.Z / result.W, result.W);
    }

    private static void Over(ref Vector4 accumulated, Vector4 color, float coverage)
    {
        var alpha = color.W * coverage;
        if (alpha <= 0f) return;
        accumulated = new Vector4(color.X * alpha, color.Y * alpha, color.Z * alpha, alpha) + accumulated * (1f - alpha);
    }

    private static float SmoothStep(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    private static Vector4 ToVector(EngineColor c) => new(c.R, c.G, c.B, c.A);

    private static byte ToByte(float channel) => (byte)MathF.Round(Math.Clamp(channel, 0f, 1f) * 255f);

    /// <summary>A shape with its distance function and bounds worked out once.</summary>
    private sealed class PreparedShape
    {
        private readonly SpriteShape _shape;
        private readonly Vector2[] _points;
        private readonly Vector2 _boundsMin;
        private readonly Vector2 _boundsMax;
        private readonly float _radialReach;
        private readonly float _cos;
        private readonly float _sin;

        public PreparedShape(SpriteShape shape)
        {
            _shape = shape;
            _points = shape.Points.ToArray();
            var angle = -shape.Rotation * MathF.PI / 180f;
            (_sin, _cos) = MathF.SinCos(angle);
            switch (shape.Kind)
            {
                case SpriteShapeKind.Circle:
                    _boundsMin = shape.Center - new Vector2(shape.Radius);
                    _boundsMax = shape.Center + new Vector2(shape.Radius);
                    _radialReach = shape.Radius;
                    break;
                case SpriteShapeKind.Rect:
                    // Gradients run across the rectangle in its own (rotated) frame.
                    _boundsMin = -shape.Size / 2f;
                    _boundsMax = shape.Size / 2f;
                    _radialReach = MathF.Max(shape.Size.X, shape.Size.Y) / 2f;
                    break;
                default:
                    _boundsMin = _points.Length > 0 ? _points.Aggregate(Vector2.Min) : Vector2.Zero;
                    _boundsMax = _points.Length > 0 ? _points.Aggregate(Vector2.Max) : Vector2.Zero;
                    var centroid = Centroid;
                    _radialReach = _points.Length > 0 ? _points.Max(p => Vector2.Distance(p, centroid)) : 0f;
                    break;
            }
            var reach = WorldBounds();
            var grow = (shape.Outline?.Width ?? 0f) / 2f;
            ReachMin = reach.Min - new Vector2(grow);
            ReachMax = reach.Max + new Vector2(grow);
            if (shape.Shadow is { } shadow)
            {
                var blur = shadow.Blur;
                ReachMin = Vector2.Min(ReachMin, reach.Min + shadow.Offset - new Vector2(blur));
                ReachMax = Vector2.Max(ReachMax, reach.Max + shadow.Offset + new Vector2(blur));
            }
        }

        public Vector2 ReachMin { get; }
        public Vector2 ReachMax { get; }
        public SpriteFill? Fill => _shape.Fill;
        public SpriteOutline? Outline => _shape.Outline;
        public SpriteShadow? Shadow => _shape.Shadow;

        private Vector2 Centroid => _points.Length == 0 ? Vector2.Zero : _points.Aggregate(Vector2.Zero, (a, p) => a + p) / _points.Length;

        /// <summary>Signed distance from the shape's edge: negative inside.</summary>
        public float Distance(Vector2 p) => _shape.Kind switch
        {
            SpriteShapeKind.Circle => Vector2.Distance(p, _shape.Center) - _shape.Radius,
            SpriteShapeKind.Rect => RoundedBox(ToLocal(p), _shape.Size / 2f, _shape.CornerRadius),
            _ => Polygon(p, _points),
        };

        public Vector4 FillColor(SpriteFill fill, Vector2 p)
        {
            if (fill.GradientTo is not { } to) return ToVector(fill.Color);
            var local = _shape.Kind == SpriteShapeKind.Rect ? ToLocal(p) : p;
            var size = Vector2.Max(_boundsMax - _boundsMin, new Vector2(1e-6f));
            var t = fill.Direction switch
            {
                GradientDirection.Horizontal => (local.X - _boundsMin.X) / size.X,
                GradientDirection.Radial => Vector2.Distance(local, RadialCentre) / MathF.Max(_radialReach, 1e-6f),
                _ => (local.Y - _boundsMin.Y) / size.Y,
            };
            return ToVector(EngineColor.Lerp(fill.Color, to, t));
        }

        private Vector2 RadialCentre => _shape.Kind switch
        {
            SpriteShapeKind.Circle => _shape.Center,
            SpriteShapeKind.Rect => Vector2.Zero,
            _ => Centroid,
        };

        private Vector2 ToLocal(Vector2 p)
        {
            var d = p - _shape.Center;
            return new Vector2(d.X * _cos - d.Y * _sin, d.X * _sin + d.Y * _cos);
        }

        private (Vector2 Min, Vector2 Max) WorldBounds()
        {
            if (_shape.Kind != SpriteShapeKind.Rect) return (_boundsMin, _boundsMax);
            // A rotated rectangle's corners, back in sprite space.
            var half = _shape.Size / 2f;
            Span<Vector2> corners = [new(-half.X, -half.Y), new(half.X, -half.Y), new(half.X, half.Y), new(-half.X, half.Y)];
            var min = new Vector2(float.MaxValue);
            var max = new Vector2(float.MinValue);
            foreach (var c in corners)
            {
                var world = _shape.Center + new Vector2(c.X * _cos + c.Y * _sin, -c.X * _sin + c.Y * _cos);
                min = Vector2.Min(min, world);
                max = Vector2.Max(max, world);
            }
            return (min, max);
        }

        private static float RoundedBox(Vector2 p, Vector2 half, float radius)
        {
            radius = Math.Clamp(radius, 0f, MathF.Min(half.X, half.Y));
            var q = Vector2.Abs(p) - half + new Vector2(radius);
            return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
        }

        /// <summary>Signed distance to a simple polygon (the even-odd rule decides inside).</summary>
        private static float Polygon(Vector2 p, Vector2[] points)
        {
            if (points.Length < 3) return float.PositiveInfinity;
            var distance = Vector2.DistanceSquared(p, points[0]);
            var sign = 1f;
            for (int i = 0, j = points.Length - 1; i < points.Length; j = i, i++)
            {
                var edge = points[j] - points[i];
                var w = p - points[i];
                var b = w - edge * Math.Clamp(Vector2.Dot(w, edge) / Vector2.Dot(edge, edge), 0f, 1f);
                distance = MathF.Min(distance, Vector2.Dot(b, b));
                var c1 = p.Y >= points[i].Y;
                var c2 = p.Y < points[j].Y;
                var c3 = edge.X * w.Y > edge.Y * w.X;
                if ((c1 && c2 && c3) || (!c1 && !c2 && !c3)) sign = -sign;
            }
            return sign * MathF.Sqrt(distance);
        }
    }
}
