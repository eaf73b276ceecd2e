/*
 * Implements IDrawList by adding to two counters and keeping none of the data it is given, so the
 * list adds no allocations of its own when the scene's drawing is measured. The view, mask and
 * clip calls do nothing, since they produce no picture content to count.
 */
using System.Numerics;
using Twinrise.Engine.Rendering;
using Twinrise.Engine.Numerics;

namespace Twinrise.Engine.Tests.Rendering;

/// <summary>A draw list that only counts, for checking that drawing itself allocates nothing.</summary>
internal sealed class CountingDrawList : IDrawList
{
    /// <summary>
    /// Both totals keep growing over successive draws and are not reset by BeginWorld, so a test
    /// must compare with the sum of its draws.
    /// </summary>
    public int Sprites;
    public int Other;

    public void BeginWorld(in CameraView view) { }
    public void DrawSprite(in SpriteCommand command) => Sprites++;
    public void DrawCircle(in CircleCommand command) => Other++;
    public void DrawQuad(in QuadCommand command) => Other++;
    public void DrawPolygon(ReadOnlySpan<Vector2> points, Color color, float thickness) => Other++;
    public void DrawPolyline(ReadOnlySpan<Vector2> points, float width, Color color, bool closed) => Other++;
    public void DrawTriangleStrip(ReadOnlySpan<StripVertex> vertices, in StripStyle style) => Other++;
    /// <summary>
    /// Counts the particles in the batch, unlike the other calls, which count one each.
    /// </summary>
    public void DrawParticles(ReadOnlySpan<ParticleInstance> particles, in ParticleStyle style) => Other += particles.Length;
    public void BeginMask(ReadOnlySpan<MaskShape> shapes, MaskInteraction interaction) { }
    public void EndMask() { }
    public void EndWorld() { }
    public void BeginScreen(in ScreenView view) { }
    public void DrawRect(in RectCommand command) => Other++;
    public void DrawImage(in ImageCommand command) => Other++;
    public void DrawText(in TextCommand command) => Other++;
    public void PushClip(in ScreenRect rect) { }
    public void PopClip() { }
    public void EndScreen() { }
}
