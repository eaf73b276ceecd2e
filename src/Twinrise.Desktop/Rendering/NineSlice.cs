using System.Numerics;
using Raylib_cs;
using Twinrise.Engine.Rendering;
using Twinrise.Engine.Numerics;
using Color = Raylib_cs.Color;

namespace Twinrise.Desktop.Rendering;

/// <summary>
/// A sprite stretched over a rectangle with its borders kept at their size: nine quads, the corners unscaled,
/// the edges stretched one way, the centre both ways. The texture's padding (soft shadows) goes with the borders.
/// </summary>
internal static class NineSlice
{
    /// <param name="borders">Left, bottom, right and top borders in the rectangle's local units.</param>
    /// <param name="fill">Share of the rectangle shown from its left edge.</param>
    public static void Draw(in SpriteTexture texture, ScreenRect rect, Vector4 borders, float fill, in Matrix3x2 toWindow, Color tint)
    {
        if (fill <= 0f) return;
        // Local units per sprite unit, from the first border the sprite defines.
        // Without sprite borders to scale by, the padding is left out and only the sprite's own rectangle is sliced.
        var scale = ScaleOf(texture.Border, borders);
        var pad = texture.Padding * scale;
        var outer = new ScreenRect(rect.X - pad.X, rect.Y - pad.Y, rect.Width + pad.X + pad.Z, rect.Height + pad.Y + pad.W);
        var destination = borders + pad;
        var source = (texture.Border + (scale > 0 ? texture.Padding : Vector4.Zero)) * texture.PixelsPerUnit;

        var uv = scale > 0 ? texture.Uv : texture.NominalUv;
        var texWidth = (float)texture.Texture.Width;
        var texHeight = (float)texture.Texture.Height;
        ReadOnlySpan<float> xs = [outer.X, outer.X + destination.X, outer.XMax - destination.Z, outer.XMax];
        ReadOnlySpan<float> ys = [outer.Y, outer.Y + destination.Y, outer.YMax - destination.W, outer.YMax];
        ReadOnlySpan<float> us = [uv.U0, uv.U0 + source.X / texWidth, uv.U1 - source.Z / texWidth, uv.U1];
        // V grows downwards in the texture while y grows upwards on screen.
        ReadOnlySpan<float> vs = [uv.V1, uv.V1 - source.Y / texHeight, uv.V0 + source.W / texHeight, uv.V0];
        var limit = rect.X + rect.Width * fill;
        if (fill >= 1f) limit = outer.XMax;

        for (var column = 0; column < 3; column++)
        {
            var x0 = xs[column];
            var x1 = MathF.Min(xs[column + 1], limit);
            if (x1 <= x0) break;
            var u0 = us[column];
            var u1 = us[column] + (us[column + 1] - us[column]) * (x1 - x0) / MathF.Max(xs[column + 1] - x0, 1e-6f);
            for (var row = 0; row < 3; row++)
            {
                var y0 = ys[row];
                var y1 = ys[row + 1];
                if (y1 <= y0) continue;
                var corners = QuadCorners.FromRect(new Vector2(x0, y0), new Vector2(x1, y1), toWindow);
                RlPainter.Quad(texture.Id, corners, new UvRect(u0, vs[row + 1], u1, vs[row]), tint);
            }
        }
    }

    private static float ScaleOf(Vector4 spriteBorder, Vector4 localBorder)
    {
        if (spriteBorder.X > 0) return localBorder.X / spriteBorder.X;
        if (spriteBorder.Y > 0) return localBorder.Y / spriteBorder.Y;
        if (spriteBorder.Z > 0) return localBorder.Z / spriteBorder.Z;
        if (spriteBorder.W > 0) return localBorder.W / spriteBorder.W;
        return 0f;
    }
}
