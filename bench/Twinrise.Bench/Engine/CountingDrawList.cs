/*
 * Takes the place of a renderer in the drawing benchmarks: each Draw method adds one to a counter,
 * while the begin, end, mask and clip calls do nothing. No argument is stored or checked, so calls
 * are accepted in whatever order they come.
 */
using System.Numerics;
using Twinrise.Engine.Rendering;
using Twinrise.Engine.Numerics;

namespace Twinrise.Bench.Engine;

/// <summary>Counts draw commands and keeps nothing, so a drawing benchmark measures the engine's own work.</summary>
internal sealed class CountingDrawList : IDrawList
{
    /// <summary>
    /// Grows by one per call whatever its size, so a strip of many vertices counts the same as one
    /// circle. Nothing here resets it; a caller that wants the count of one pass sets it to zero
    /// first.
    /// </summary>
    public int Commands;
    public void BeginWorld(in CameraView view) { }
    public void DrawSprite(in SpriteCommand command) => Commands++;
    public void DrawCircle(in CircleCommand command) => Commands++;
    public void DrawQuad(in QuadCommand command) => Commands++;
    public void DrawPolygon(ReadOnlySpan<Vector2> points, Color color, float thickness) => Commands++;
    public void DrawPolyline(ReadOnlySpan<Vector2> points, float width, Color color, bool closed) => Commands++;
    public void DrawTriangleStrip(ReadOnlySpan<StripVertex> vertices, in StripStyle style) => Commands++;
    public void DrawParticles(ReadOnlySpan<ParticleInstance> particles, in ParticleStyle style) => Commands++;
    public void BeginMask(ReadOnlySpan<MaskShape> shapes, MaskInteraction interaction) { }
    public void EndMask() { }
    public void EndWorld() { }
    public void BeginScreen(in ScreenView view) { }
    public void DrawRect(in RectCommand command) => Commands++;
    public void DrawImage(in ImageCommand command) => Commands++;
    public void DrawText(in TextCommand command) => Commands++;
    public void PushClip(in ScreenRect rect) { }
    public void PopClip() { }
    public void EndScreen() { }
}
