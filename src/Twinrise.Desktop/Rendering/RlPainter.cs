using System.Numerics;
using Raylib_cs;
using EngineColor = Twinrise.Engine.Numerics.Color;
using EngineBlend = Twinrise.Engine.Rendering.BlendMode;

namespace Twinrise.Desktop.Rendering;

/// <summary>
/// Feeds Raylib's batch directly with triangles and textured quads in window pixels. Every vertex goes through
/// here, so the frame is one stream of batched geometry with as few texture and blend switches as possible.
/// </summary>
internal sealed class RlPainter
{
    private BlendMode _blend = BlendMode.Alpha;

    /// <summary>Where a benchmark run counts what is drawn; null (nothing counted) otherwise.</summary>
    public static DrawLoad? Load { get; set; }

    public static Color ToRaylib(EngineColor color)
    {
        var (r, g, b, a) = color.ToBytes();
        return new Color(r, g, b, a);
    }

    public void BeginFrame()
    {
        _blend = BlendMode.Alpha;
        Raylib.BeginBlendMode(BlendMode.Alpha);
        // World geometry is mirrored on the way to the window; nothing 2D should ever be culled.
        Rlgl.DisableBackfaceCulling();
    }

    public void EndFrame() => Raylib.EndBlendMode();

    public void SetBlend(EngineBlend blend)
    {
        var mode = blend == EngineBlend.Additive ? BlendMode.Additive : BlendMode.Alpha;
        if (mode == _blend) return;
        _blend = mode;
        Raylib.BeginBlendMode(mode);
    }

    /// <summary>A convex fan around its first point.</summary>
    public static void Fan(ReadOnlySpan<Vector2> points, Color color)
    {
        if (points.Length < 3) return;
        Load?.AddTriangles(points.Length - 2);
        Rlgl.CheckRenderBatchLimit(3 * (points.Length - 2));
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        for (var i = 1; i < points.Length - 1; i++)
        {
            Vertex(points[0]);
            Vertex(points[i]);
            Vertex(points[i + 1]);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>A fan from a centre point to a closed ring of points.</summary>
    public static void Radial(Vector2 centre, ReadOnlySpan<Vector2> ring, Color inner, Color outer)
    {
        Load?.AddTriangles(ring.Length);
        Rlgl.CheckRenderBatchLimit(3 * ring.Length);
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Triangles);
        for (var i = 0; i < ring.Length; i++)
        {
            Rlgl.Color4ub(inner.R, inner.G, inner.B, inner.A);
            Vertex(centre);
            Rlgl.Color4ub(outer.R, outer.G, outer.B, outer.A);
            Vertex(ring[i]);
            Vertex(ring[(i + 1) % ring.Length]);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>A strip of one colour (vertices 0-1-2, 1-2-3, ...).</summary>
    public static void Strip(ReadOnlySpan<Vector2> strip, Color color)
    {
        if (strip.Length < 3) return;
        Load?.AddTriangles(strip.Length - 2);
        Rlgl.CheckRenderBatchLimit(3 * (strip.Length - 2));
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        for (var i = 0; i < strip.Length - 2; i++)
        {
            Vertex(strip[i]);
            Vertex(strip[i + 1]);
            Vertex(strip[i + 2]);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>One textured quad; corners in the order bottom-left, bottom-right, top-right, top-left of the picture.</summary>
    public static void Quad(uint texture, in QuadCorners corners, in UvRect uv, Color tint)
    {
        Load?.AddSprite(corners);
        Batch(texture, corners, uv, tint);
    }

    /// <summary>One particle's quad (counted apart from sprites).</summary>
    public static void ParticleQuad(uint texture, in QuadCorners corners, in UvRect uv, Color tint)
    {
        Load?.AddParticle(corners);
        Batch(texture, corners, uv, tint);
    }

    private static void Batch(uint texture, in QuadCorners corners, in UvRect uv, Color tint)
    {
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(texture);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        Rlgl.TexCoord2f(uv.U0, uv.V1);
        Vertex(corners.BottomLeft);
        Rlgl.TexCoord2f(uv.U1, uv.V1);
        Vertex(corners.BottomRight);
        Rlgl.TexCoord2f(uv.U1, uv.V0);
        Vertex(corners.TopRight);
        Rlgl.TexCoord2f(uv.U0, uv.V0);
        Vertex(corners.TopLeft);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void Vertex(Vector2 p) => Rlgl.Vertex2f(p.X, p.Y);
}

/// <summary>A quad's corners in window pixels.</summary>
internal readonly record struct QuadCorners(Vector2 BottomLeft, Vector2 BottomRight, Vector2 TopRight, Vector2 TopLeft)
{
    /// <summary>The local rectangle [min, max] placed by a matrix into the window.</summary>
    public static QuadCorners FromRect(Vector2 min, Vector2 max, in Matrix3x2 toWindow) => new(
        Vector2.Transform(min, toWindow),
        Vector2.Transform(new Vector2(max.X, min.Y), toWindow),
        Vector2.Transform(max, toWindow),
        Vector2.Transform(new Vector2(min.X, max.Y), toWindow));
}

/// <summary>Texture coordinates with V0 the top of the picture.</summary>
internal readonly record struct UvRect(float U0, float V0, float U1, float V1)
{
    public static readonly UvRect Full = new(0, 0, 1, 1);

    public UvRect FlipX() => this with { U0 = U1, U1 = U0 };

    /// <summary>These coordinates, read as shares of <paramref name="outer"/> (a sprite's cell in an atlas page).</summary>
    public UvRect Within(in UvRect outer)
    {
        var width = outer.U1 - outer.U0;
        var height = outer.V1 - outer.V0;
        return new UvRect(outer.U0 + U0 * width, outer.V0 + V0 * height, outer.U0 + U1 * width, outer.V0 + V1 * height);
    }
    public UvRect FlipY() => this with { V0 = V1, V1 = V0 };
}
