/*
 * Turns engine draw commands into window-pixel geometry and hands it to RlPainter, SpriteEffects
 * or TextPainter. BeginFrame stores the letterbox first, then BeginWorld or BeginScreen builds the
 * _toWindow matrix from it, and the draw methods up to the matching End call place their points
 * through that matrix. Shapes are computed in two reusable scratch buffers, sprites are looked up
 * by name and skipped when they have no texture. Blend mode, mask and scissor rectangle are state
 * that outlives a single draw, so draw methods set the blend they need and the End methods put it
 * back to alpha.
 */
using System.Numerics;
using Raylib_cs;
using Twinrise.Desktop.Hosting;
using Twinrise.Desktop.Text;
using Twinrise.Engine.Diagnostics;
using Twinrise.Engine.Rendering;
using EngineColor = Twinrise.Engine.Numerics.Color;
using RlColor = Raylib_cs.Color;
using BlendMode = Twinrise.Engine.Rendering.BlendMode;

namespace Twinrise.Desktop.Rendering;

/// <summary>
/// The draw list of the window: world passes through the camera into the letterboxed game screen, then screen
/// passes on top, all in one stream of Raylib's batched geometry. Shapes are triangles (smoothed by the window's
/// multisampling), sprites are textured quads from the sprite textures, text comes from the font atlases.
/// </summary>
internal sealed partial class RaylibDrawList : IDrawList
{
    private readonly RlPainter _painter = new();
    private readonly ISpriteTextures _sprites;
    private readonly TextPainter _text;
    private readonly SpriteEffects _effects;
    /// <summary>
    /// Names already warned about. Both sprite lookups share it, so a missing sprite is logged once
    /// and not on every frame.
    /// </summary>
    private readonly HashSet<string> _missingSprites = [];
    /// <summary>
    /// Clips in screen units, y upwards. An entry is stored already intersected with the one below
    /// it, so the top alone is the clip in force.
    /// </summary>
    private readonly Stack<ScreenRect> _clips = new();
    /// <summary>
    /// Scratch space handed out by Points. It is separate from _strip because an outline reads its
    /// points from here while it writes the strip there.
    /// </summary>
    private Vector2[] _points = new Vector2[256];
    private Vector2[] _strip = new Vector2[512];
    private Letterbox _box;
    /// <summary>
    /// Maps the current pass's units to window pixels. System.Numerics multiplies row vectors, so
    /// in a product the left matrix is applied first: an object's own transform goes before this
    /// one.
    /// </summary>
    private Matrix3x2 _toWindow;
    /// <summary>
    /// Window pixels per world unit, for lengths such as radii and line widths. Only BeginWorld
    /// sets it, so the methods that scale by it belong in the world pass.
    /// </summary>
    private float _pixelsPerUnit;

    public RaylibDrawList(ISpriteTextures sprites, TextPainter text, SpriteEffects effects)
    {
        _sprites = sprites;
        _text = text;
        _effects = effects;
    }

    /// <summary>Starts a drawn frame: the window is cleared to the bars' colour and the game screen is placed.</summary>
    public void BeginFrame(in Letterbox box)
    {
        _box = box;
        RlPainter.Load?.SetScreen(new Vector2(box.X, box.Y), new Vector2(box.X + box.Width, box.Y + box.Height));
        _painter.BeginFrame();
        Raylib.ClearBackground(new RlColor(8, 8, 14, 255));
    }

    public void EndFrame()
    {
        _painter.EndFrame();
    }

    /// <summary>Closes whatever a failed frame left open (mask, clip, blend), so the next frame starts clean.</summary>
    public void Recover()
    {
        _effects.EndMask();
        _clips.Clear();
        _painter.SetBlend(BlendMode.Alpha);
        Raylib.EndScissorMode();
    }

    // ----- world pass -----

    public void BeginWorld(in CameraView view)
    {
        // The view spans twice its half sizes: a 720 pixel high box with an OrthographicSize of 5
        // gives 72 pixels per unit. The small floor keeps an empty view from dividing by zero.
        var scaleX = _box.Width / MathF.Max(2f * view.HalfWidth, 1e-6f);
        var scaleY = _box.Height / MathF.Max(2f * view.OrthographicSize, 1e-6f);
        var min = view.Min;
        var max = view.Max;
        // World y grows upwards and window y downwards, hence the negative scale. The offsets put
        // view.Min.X on the box's left edge and view.Max.Y on its top edge.
        _toWindow = Matrix3x2.CreateScale(scaleX, -scaleY) * Matrix3x2.CreateTranslation(_box.X - min.X * scaleX, _box.Y + max.Y * scaleY);
        _pixelsPerUnit = scaleY;
        // Must come before the background: a clear respects the scissor, and without it the
        // letterbox bars would be painted over too.
        BeginScissor(_box.X, _box.Y, _box.Width, _box.Height);
        // An opaque background is a clear of the scissored screen, far cheaper than a blended full-screen quad.
        var background = RlPainter.ToRaylib(view.Background);
        if (background.A == 255) Raylib.ClearBackground(background);
        else Raylib.DrawRectangle(_box.X, _box.Y, _box.Width, _box.Height, background);
    }

    public void EndWorld()
    {
        _effects.EndMask();
        _painter.SetBlend(BlendMode.Alpha);
        Raylib.EndScissorMode();
    }

    public void DrawSprite(in SpriteCommand command)
    {
        // A fully transparent sprite (a faded-out look) shows nothing; only the hit flash's fill can still colour it.
        if (command.Color.A <= 0f && command.FillPhase <= 0f) return;
        if (!TryGetSprite(command.Sprite, out var texture)) return;
        // A flip mirrors the picture, so the texture's padding changes sides with it.
        var pad = texture.PaddingShare;
        // Padding shares are ordered left, bottom, right, top. With 0.1 on the left and 0.2 on the
        // right, a horizontal flip puts 0.2 on the left.
        var (left, right) = command.FlipX ? (pad.Z, pad.X) : (pad.X, pad.Z);
        var (bottom, top) = command.FlipY ? (pad.W, pad.Y) : (pad.Y, pad.W);
        var size = command.Size;
        // Corners are relative to the pivot, which sits at the origin. For a width of 2, a pivot
        // of 0.5 and a left padding of 0.1, min.X is -1 - 0.2 = -1.2.
        var min = -command.Pivot * size - new Vector2(left, bottom) * size;
        var max = (Vector2.One - command.Pivot) * size + new Vector2(right, top) * size;
        var uv = texture.Uv;
        if (command.FlipX) uv = uv.FlipX();
        if (command.FlipY) uv = uv.FlipY();
        var corners = QuadCorners.FromRect(min, max, command.World * _toWindow);
        _painter.SetBlend(command.Blend);
        var tint = RlPainter.ToRaylib(command.Color);
        // The fill comes first and uses the whole quad, even for a texture whose covered parts are
        // known.
        if (command.FillPhase > 0f) _effects.DrawFilled(texture.Id, corners, uv, tint, command.FillColor, command.FillPhase);
        else if (texture.Coverage is { } coverage) DrawCoveredParts(texture, coverage, min, max, command, tint);
        else RlPainter.Quad(texture.Id, corners, uv, tint);
    }

    /// <summary>Only the parts of the texture that hold something, each placed where it sits in the whole quad.</summary>
    private void DrawCoveredParts(in SpriteTexture texture, TextureCoverage coverage, Vector2 min, Vector2 max, in SpriteCommand command, RlColor tint)
    {
        // The shares of a part are measured over the padded quad from min to max, not over the
        // sprite's nominal size.
        var toWindow = command.World * _toWindow;
        var size = max - min;
        var parts = coverage.Parts;
        for (var i = 0; i < parts.Count; i++)
        {
            var part = parts[i];
            // Shares from the quad's left and bottom; a flip mirrors where the part sits.
            var (left, right) = command.FlipX ? (1f - part.Right, 1f - part.Left) : (part.Left, part.Right);
            // Part shares count down from the texture's top, the quad's up from its bottom. A part
            // from 0.1 to 0.4 lies at 0.6 to 0.9 of the height, or at 0.1 to 0.4 when flipped.
            var (bottom, top) = command.FlipY ? (part.Top, part.Bottom) : (1f - part.Bottom, 1f - part.Top);
            var partMin = min + size * new Vector2(left, bottom);
            var partMax = min + size * new Vector2(right, top);
            var uv = new UvRect(part.Left, part.Top, part.Right, part.Bottom).Within(texture.Uv);
            // Moving the part to its mirrored place is only half of a flip; the picture inside the
            // part has to be mirrored as well.
            if (command.FlipX) uv = uv.FlipX();
            if (command.FlipY) uv = uv.FlipY();
            RlPainter.Quad(texture.Id, QuadCorners.FromRect(partMin, partMax, toWindow), uv, tint);
        }
    }

    public void DrawCircle(in CircleCommand command)
    {
        _painter.SetBlend(BlendMode.Alpha);
        // The ring is built after the transform, in pixels, so the segment count follows the size
        // on screen and the circle stays round even if the two axis scales differ.
        var centre = Vector2.Transform(command.Center, _toWindow);
        var radius = command.Radius * _pixelsPerUnit;
        var color = RlPainter.ToRaylib(command.Color);
        var segments = Geometry.CircleSegments(radius);
        var ring = Points(segments);
        for (var i = 0; i < segments; i++)
        {
            // The last point stops one step short of the full turn, so the first point is not
            // repeated; the closed outline joins the two.
            var angle = i * MathF.Tau / segments;
            ring[i] = centre + radius * new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        }
        if (command.Thickness > 0f) Outline(ring[..segments], command.Thickness * _pixelsPerUnit, color);
        else RlPainter.Fan(ring[..segments], color);
    }

    public void DrawQuad(in QuadCommand command)
    {
        _painter.SetBlend(BlendMode.Alpha);
        var toWindow = command.World * _toWindow;
        // The determinant is the area scale, so its root is the mean length scale. The y flip
        // makes it negative, hence the absolute value: scales of 72 and -72 give the root of 5184,
        // which is 72.
        var scale = MathF.Sqrt(MathF.Abs(toWindow.GetDeterminant()));
        var segments = Geometry.CornerSegments(command.CornerRadius * scale);
        var points = Points(Geometry.RoundedRectPointCount(segments));
        var count = Geometry.RoundedRect(points, command.Size, command.CornerRadius, segments);
        // RoundedRect writes the points in the quad's own units; they are moved to window pixels
        // in place, up to the count it returned.
        for (var i = 0; i < count; i++) points[i] = Vector2.Transform(points[i], toWindow);
        var color = RlPainter.ToRaylib(command.Color);
        if (command.Thickness > 0f) Outline(points[..count], command.Thickness * scale, color);
        else RlPainter.Fan(points[..count], color);
    }

    public void DrawPolygon(ReadOnlySpan<Vector2> points, EngineColor color, float thickness)
    {
        _painter.SetBlend(BlendMode.Alpha);
        var window = Points(points.Length);
        for (var i = 0; i < points.Length; i++) window[i] = Vector2.Transform(points[i], _toWindow);
        var rl = RlPainter.ToRaylib(color);
        if (thickness > 0f) Outline(window[..points.Length], thickness * _pixelsPerUnit, rl);
        else RlPainter.Fan(window[..points.Length], rl);
    }

    public void DrawPolyline(ReadOnlySpan<Vector2> points, float width, EngineColor color, bool closed)
    {
        _painter.SetBlend(BlendMode.Alpha);
        var window = Points(points.Length);
        for (var i = 0; i < points.Length; i++) window[i] = Vector2.Transform(points[i], _toWindow);
        // Room for two vertices per point and one more pair: 5 points reserve 12.
        var strip = Strip(2 * points.Length + 2);
        // A line is kept at least one pixel wide, so a width of 0.01 at 72 pixels per unit is
        // drawn at 1 instead of 0.72.
        var count = Geometry.ThickLine(window[..points.Length], MathF.Max(width * _pixelsPerUnit, 1f), closed, strip);
        RlPainter.Strip(strip[..count], RlPainter.ToRaylib(color));
    }

    public void DrawTriangleStrip(ReadOnlySpan<StripVertex> vertices, in StripStyle style)
    {
        if (vertices.Length < 3) return;
        _painter.SetBlend(style.Blend);
        // The default texture is plain white, so a strip with no texture, or one that is missing
        // or pending, still appears in its vertex colours instead of being dropped.
        var textureId = Rlgl.GetTextureIdDefault();
        if (style.Texture is { } name && TryGetRepeatingSprite(name, out var texture))
        {
            textureId = texture.Id;
            _effects.UseRepeatingWrap(texture.Texture);
        }
        RlPainter.Load?.AddTriangles(vertices.Length - 2);
        // Lets the batch flush before the strip starts if it has no room left for these vertices.
        Rlgl.CheckRenderBatchLimit(3 * (vertices.Length - 2));
        Rlgl.SetTexture(textureId);
        Rlgl.Begin(DrawMode.Triangles);
        // The strip is unrolled into separate triangles from three neighbouring vertices at a
        // time: 6 vertices make 4 triangles, sent as 12 vertices.
        for (var i = 0; i < vertices.Length - 2; i++)
        {
            StripVertex(vertices[i], style.TextureOffsetU);
            StripVertex(vertices[i + 1], style.TextureOffsetU);
            StripVertex(vertices[i + 2], style.TextureOffsetU);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    public void DrawParticles(ReadOnlySpan<ParticleInstance> particles, in ParticleStyle style)
    {
        _painter.SetBlend(style.Blend);
        SpriteTexture texture;
        // One lookup serves the whole batch, so a sprite without a texture drops these particles
        // together.
        if (style.Shape == ParticleShape.Sprite && style.Sprite is { } name) { if (!TryGetSprite(name, out texture)) return; }
        else if (style.Shape == ParticleShape.Circle)
        {
            texture = _sprites.Disc;
        }
        else
        {
            texture = default;
        }

        var textureId = style.Shape == ParticleShape.Square ? Rlgl.GetTextureIdDefault() : texture.Id;
        var uv = style.Shape == ParticleShape.Square ? UvRect.Full : texture.Uv;
        foreach (var particle in particles)
        {
            var half = particle.Size * 0.5f * _pixelsPerUnit;
            var centre = Vector2.Transform(particle.Position, _toWindow);
            // Degrees, counterclockwise in the world; the sign is turned because window y grows
            // downwards. At 90 degrees, right becomes (0, -1), which points up the window, and up
            // becomes (-1, 0).
            var rotation = -particle.Rotation * MathF.PI / 180f;
            var (sin, cos) = MathF.SinCos(rotation);
            var right = new Vector2(cos, sin) * half;
            var up = new Vector2(sin, -cos) * half;
            // Corner order is bottom left, bottom right, top right, top left as seen on screen.
            var corners = new QuadCorners(centre - right - up, centre + right - up, centre + right + up, centre - right + up);
            RlPainter.ParticleQuad(textureId, corners, uv, RlPainter.ToRaylib(particle.Color));
        }
    }

    public void BeginMask(ReadOnlySpan<MaskShape> shapes, MaskInteraction interaction)
    {
        // The order matters: open the mask, add the shapes' quads, then apply it to what is drawn
        // until EndMask. A shape without a texture is left out and the others still count.
        _effects.BeginMask(interaction);
        foreach (var shape in shapes)
        {
            if (!TryGetSprite(shape.Sprite, out var texture)) continue;
            var min = -shape.Pivot * shape.Size;
            var max = (Vector2.One - shape.Pivot) * shape.Size;
            _effects.AddMaskQuad(texture.Id, QuadCorners.FromRect(min, max, shape.World * _toWindow), texture.Uv);
        }
        _effects.ApplyMask();
    }

    public void EndMask() => _effects.EndMask();

    // ----- screen pass -----

    public void BeginScreen(in ScreenView view)
    {
        // Screen units are window pixels with the origin at the box's bottom left and y upwards.
        // With a box at y 40 and 720 high, screen y 700 lands on window y 760 - 700 = 60.
        _toWindow = Matrix3x2.CreateScale(1f, -1f) * Matrix3x2.CreateTranslation(_box.X, _box.Y + _box.Height);
        _clips.Clear();
        BeginScissor(_box.X, _box.Y, _box.Width, _box.Height);
    }

    public void EndScreen()
    {
        _clips.Clear();
        _painter.SetBlend(BlendMode.Alpha);
        Raylib.EndScissorMode();
    }

    public void DrawRect(in RectCommand command)
    {
        _painter.SetBlend(BlendMode.Alpha);
        var rect = command.Rect;
        // The rounded rectangle is built around the origin, so it is first moved to the
        // rectangle's centre, then given the command's transform, then taken to the window.
        var toWindow = Matrix3x2.CreateTranslation(rect.X + rect.Width / 2f, rect.Y + rect.Height / 2f) * command.Transform * _toWindow;
        DrawRoundedRect(new Vector2(rect.Width, rect.Height), command.CornerRadius, command.Thickness, toWindow, RlPainter.ToRaylib(command.Color));
    }

    public void DrawImage(in ImageCommand command)
    {
        if (command.Color.A <= 0f) return;
        if (!TryGetSprite(command.Sprite, out var texture)) return;
        _painter.SetBlend(BlendMode.Alpha);
        var tint = RlPainter.ToRaylib(command.Color);
        var rect = command.Rect;
        if (command.PreserveAspect && texture.Size.X > 0 && texture.Size.Y > 0) rect = FitAspect(rect, texture.Size.X / texture.Size.Y);
        var toWindow = command.Transform * _toWindow;
        // NineSlice handles padding and partial fill itself, so this path leaves before the plain
        // quad's versions of both.
        if (command.NineSlice != Vector4.Zero)
        {
            NineSlice.Draw(texture, rect, command.NineSlice, Math.Clamp(command.FillAmount, 0f, 1f), toWindow, tint);
            return;
        }
        var pad = texture.PaddingShare;
        var size = new Vector2(rect.Width, rect.Height);
        var min = new Vector2(rect.X, rect.Y) - new Vector2(pad.X, pad.Y) * size;
        var max = new Vector2(rect.XMax, rect.YMax) + new Vector2(pad.Z, pad.W) * size;
        var uv = texture.Uv;
        var fill = Math.Clamp(command.FillAmount, 0f, 1f);
        if (fill < 1f)
        {
            // Without this return an empty fill would still show the left padding, which lies
            // outside the rectangle.
            if (fill <= 0f) return;
            // The fill shows the picture's left share; the padding on the right goes with it.
            var visibleMax = rect.X + rect.Width * fill;
            // The share is taken over the padded quad. For a rectangle from 0 to 100 with 10 of
            // padding on both sides, a fill of 0.25 ends at 25 and shows 35 / 120, about 0.29, of
            // the texture's width.
            var share = (visibleMax - min.X) / (max.X - min.X);
            uv = uv with { U1 = uv.U0 + (uv.U1 - uv.U0) * share };
            max.X = visibleMax;
        }
        RlPainter.Quad(texture.Id, QuadCorners.FromRect(min, max, toWindow), uv, tint);
    }

    public void DrawText(in TextCommand command)
    {
        _painter.SetBlend(BlendMode.Alpha);
        var toScreen = command.Transform;
        var topLeft = Vector2.Transform(Vector2.Transform(command.Position, toScreen), _toWindow);
        // Where the transform sends the x axis, with y turned for the window; a quarter turn
        // counterclockwise gives (0, -1), text running upwards. A transform that collapses the
        // axis falls back to plain horizontal, since normalising a zero vector gives NaN.
        var xAxis = new Vector2(toScreen.M11, -toScreen.M12);
        var rightward = xAxis.LengthSquared() > 0 ? Vector2.Normalize(xAxis) : Vector2.UnitX;
        // ResourceScout notes texts through the same two TextPlacement calls. Size and style must
        // keep coming from there, or the atlases made ahead will not be the ones asked for here.
        var pixelSize = TextPlacement.PixelSize(command);
        var style = TextPlacement.Style(command);
        _text.Draw(command.Text.Span, style, topLeft, rightward, pixelSize, RlPainter.ToRaylib(command.Color));
    }

    public void PushClip(in ScreenRect rect)
    {
        // Intersecting with the enclosing clip means a nested clip can narrow the visible area but
        // not widen it.
        var clip = _clips.Count == 0 ? rect : Intersect(_clips.Peek(), rect);
        _clips.Push(clip);
        ApplyClip(clip);
    }

    public void PopClip()
    {
        // A pop without a matching push is ignored. When the last clip goes, the scissor returns
        // to the game screen's box rather than being switched off, which keeps drawing out of the
        // bars.
        if (_clips.Count == 0) return;
        _clips.Pop();
        if (_clips.Count > 0) ApplyClip(_clips.Peek());
        else BeginScissor(_box.X, _box.Y, _box.Width, _box.Height);
    }

    // ----- helpers -----

    private void ApplyClip(ScreenRect clip)
    {
        // Edges are rounded outwards so partly covered pixels stay visible, then held inside the
        // box. With a box at 0 and 720 high, a clip from y 100.5 to 200.5 becomes rows 519 to 620.
        // A clip wholly outside the box ends with size zero, not a negative one.
        var x0 = Math.Max((int)MathF.Floor(_box.X + clip.X), _box.X);
        var x1 = Math.Min((int)MathF.Ceiling(_box.X + clip.XMax), _box.X + _box.Width);
        var y0 = Math.Max((int)MathF.Floor(_box.Y + _box.Height - clip.YMax), _box.Y);
        var y1 = Math.Min((int)MathF.Ceiling(_box.Y + _box.Height - clip.Y), _box.Y + _box.Height);
        BeginScissor(x0, y0, Math.Max(x1 - x0, 0), Math.Max(y1 - y0, 0));
    }

    private static void BeginScissor(int x, int y, int width, int height)
    {
        // Queued geometry is cut by the scissor in force when it is flushed, so it has to go out
        // before the rectangle changes.
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginScissorMode(x, y, width, height);
    }

    private static ScreenRect Intersect(ScreenRect a, ScreenRect b)
    {
        var x = MathF.Max(a.X, b.X);
        var y = MathF.Max(a.Y, b.Y);
        var xMax = MathF.Min(a.XMax, b.XMax);
        var yMax = MathF.Min(a.YMax, b.YMax);
        // Rectangles that do not meet give a zero size: spans 0 to 10 and 20 to 30 start at 20
        // with width 0.
        return new ScreenRect(x, y, MathF.Max(xMax - x, 0f), MathF.Max(yMax - y, 0f));
    }

    private static ScreenRect FitAspect(ScreenRect rect, float aspect)
    {
        // A rectangle too wide for the aspect loses width, otherwise height, and the result is
        // centred: 200 x 100 at aspect 1 becomes 100 x 100, moved right by 50. The aspect must be
        // above zero, which DrawImage checks.
        if (rect.Width / MathF.Max(rect.Height, 1e-6f) > aspect)
        {
            var width = rect.Height * aspect;
            return rect with { X = rect.X + (rect.Width - width) / 2f, Width = width };
        }
        var height = rect.Width / aspect;
        return rect with { Y = rect.Y + (rect.Height - height) / 2f, Height = height };
    }

    private void DrawRoundedRect(Vector2 size, float cornerRadius, float thickness, in Matrix3x2 toWindow, RlColor color)
    {
        // Corner detail and outline width depend on the size in pixels, so both use the mean scale
        // of the whole transform.
        var scale = MathF.Sqrt(MathF.Abs(toWindow.GetDeterminant()));
        var segments = Geometry.CornerSegments(cornerRadius * scale);
        var points = Points(Geometry.RoundedRectPointCount(segments));
        var count = Geometry.RoundedRect(points, size, cornerRadius, segments);
        for (var i = 0; i < count; i++) points[i] = Vector2.Transform(points[i], toWindow);
        if (thickness > 0f) Outline(points[..count], thickness * scale, color);
        else RlPainter.Fan(points[..count], color);
    }

    private void Outline(ReadOnlySpan<Vector2> closedPoints, float width, RlColor color)
    {
        // The points usually lie in the Points buffer, so nothing here may call Points again
        // before the strip is built.
        var strip = Strip(2 * closedPoints.Length + 2);
        var count = Geometry.ThickLine(closedPoints, MathF.Max(width, 1f), closed: true, strip);
        RlPainter.Strip(strip[..count], color);
    }

    private void StripVertex(in StripVertex vertex, float offsetU)
    {
        // Colour and texture coordinate must be set before the position, because Vertex2f stores
        // the vertex with the values current at that moment.
        var (r, g, b, a) = vertex.Color.ToBytes();
        Rlgl.Color4ub(r, g, b, a);
        Rlgl.TexCoord2f(vertex.U + offsetU, vertex.V);
        var p = Vector2.Transform(vertex.Position, _toWindow);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    private bool TryGetSprite(string name, out SpriteTexture texture)
    {
        if (_sprites.TryGet(name, out texture)) return true;
        // A pending sprite is skipped silently and may appear in a later frame. It is tested
        // first, so that waiting does not use up the name's single warning.
        if (!_sprites.IsPending(name) && _missingSprites.Add(name)) Logs.Warn($"Sprite '{name}' is not in the sprite library; it is not drawn.");
        return false;
    }

    private bool TryGetRepeatingSprite(string name, out SpriteTexture texture)
    {
        if (_sprites.TryGetRepeating(name, out texture)) return true;
        if (!_sprites.IsPending(name) && _missingSprites.Add(name)) Logs.Warn($"Sprite '{name}' is not in the sprite library; it is not drawn.");
        return false;
    }

    private Span<Vector2> Points(int count)
    {
        // Grows to at least double, so rising sizes do not allocate each time: 300 points turn 256
        // into 512. Old contents are neither kept nor cleared, and a span from an earlier call
        // must not be used after the next one.
        if (_points.Length < count) _points = new Vector2[Math.Max(count, _points.Length * 2)];
        return _points.AsSpan(0, count);
    }

    private Span<Vector2> Strip(int count)
    {
        if (_strip.Length < count) _strip = new Vector2[Math.Max(count, _strip.Length * 2)];
        return _strip.AsSpan(0, count);
    }
}
