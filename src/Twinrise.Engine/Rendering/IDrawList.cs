using System.Numerics;
using Twinrise.Engine.Numerics;

namespace Twinrise.Engine.Rendering;

/// <summary>
/// What one frame draws, in drawing order (later commands cover earlier ones). The window host implements it
/// with the graphics device; <see cref="RecordingDrawList"/> keeps the commands for tests.
/// <para>A frame is one world pass and then any number of screen passes:</para>
/// <code>
/// BeginWorld(view)  sprites, shapes, strips, particles, masks ...  EndWorld()
/// BeginScreen(view) rects, images, text, clips ...                  EndScreen()
/// </code>
/// World commands are in world units (y up) and are already sorted and culled by the engine. Screen commands are in
/// pixels of the game's screen, origin bottom-left and y up (the same space as touches); each carries a transform
/// from its local units to screen pixels so scaled and rotated interface elements draw as they are.
/// Spans passed to a method are only valid during that call. Commands built with an object initializer start with an
/// identity transform, white colour, a centred pivot and a full fill; only <c>default(...)</c> leaves them zeroed.
/// </summary>
public interface IDrawList
{
    void BeginWorld(in CameraView view);
    void DrawSprite(in SpriteCommand command);
    void DrawCircle(in CircleCommand command);
    void DrawQuad(in QuadCommand command);

    /// <summary>A convex polygon, filled, or outlined when <paramref name="thickness"/> is above 0.</summary>
    void DrawPolygon(ReadOnlySpan<Vector2> points, Color color, float thickness);

    /// <summary>Connected line segments of the given world width; <paramref name="closed"/> joins the last point to the first.</summary>
    void DrawPolyline(ReadOnlySpan<Vector2> points, float width, Color color, bool closed);

    /// <summary>A strip of triangles (vertices 0-1-2, 1-2-3, ...): trails and wide lines with changing width and colour.</summary>
    void DrawTriangleStrip(ReadOnlySpan<StripVertex> vertices, in StripStyle style);

    /// <summary>Many small particles of one look at once.</summary>
    void DrawParticles(ReadOnlySpan<ParticleInstance> particles, in ParticleStyle style);

    /// <summary>
    /// Until <see cref="EndMask"/>, commands show only inside (or only outside) the union of the given shapes.
    /// A sprite shape masks by its alpha. Mask groups do not nest.
    /// </summary>
    void BeginMask(ReadOnlySpan<MaskShape> shapes, MaskInteraction interaction);
    void EndMask();
    void EndWorld();

    void BeginScreen(in ScreenView view);
    void DrawRect(in RectCommand command);
    void DrawImage(in ImageCommand command);
    void DrawText(in TextCommand command);

    /// <summary>Clips the following screen commands to a rectangle in screen pixels until the matching <see cref="PopClip"/>; clips nest by intersection.</summary>
    void PushClip(in ScreenRect rect);
    void PopClip();
    void EndScreen();
}
