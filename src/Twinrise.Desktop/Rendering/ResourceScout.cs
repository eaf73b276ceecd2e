using System.Numerics;
using Twinrise.Desktop.Text;
using Twinrise.Engine.Rendering;
using Twinrise.Engine.Numerics;

namespace Twinrise.Desktop.Rendering;

/// <summary>
/// A draw list that draws nothing and notes what a frame needs: the sprites it names and the font sizes of its
/// texts. The host runs one frame through it before the first real frame (and after the window is resized), so
/// every texture and font atlas is made at once and in parallel instead of one by one while drawing.
/// </summary>
internal sealed class ResourceScout : IDrawList
{
    public HashSet<string> Sprites { get; } = new(StringComparer.Ordinal);

    /// <summary>The sprites that trails repeat along their strips (they need textures of their own).</summary>
    public HashSet<string> RepeatingSprites { get; } = new(StringComparer.Ordinal);
    public HashSet<(FontStyle Style, float PixelSize)> Texts { get; } = [];

    public void Clear()
    {
        Sprites.Clear();
        RepeatingSprites.Clear();
        Texts.Clear();
    }

    public void BeginWorld(in CameraView view) { }
    public void DrawSprite(in SpriteCommand command) => Sprites.Add(command.Sprite);
    public void DrawCircle(in CircleCommand command) { }
    public void DrawQuad(in QuadCommand command) { }
    public void DrawPolygon(ReadOnlySpan<Vector2> points, Color color, float thickness) { }
    public void DrawPolyline(ReadOnlySpan<Vector2> points, float width, Color color, bool closed) { }

    public void DrawTriangleStrip(ReadOnlySpan<StripVertex> vertices, in StripStyle style)
    {
        if (style.Texture is not { } texture) return;
        Sprites.Add(texture);
        RepeatingSprites.Add(texture);
    }

    public void DrawParticles(ReadOnlySpan<ParticleInstance> particles, in ParticleStyle style)
    {
        if (style.Shape == ParticleShape.Sprite && style.Sprite is { } sprite) Sprites.Add(sprite);
    }

    public void BeginMask(ReadOnlySpan<MaskShape> shapes, MaskInteraction interaction)
    {
        foreach (var shape in shapes) Sprites.Add(shape.Sprite);
    }

    public void EndMask() { }
    public void EndWorld() { }
    public void BeginScreen(in ScreenView view) { }
    public void DrawRect(in RectCommand command) { }
    public void DrawImage(in ImageCommand command) => Sprites.Add(command.Sprite);
    public void DrawText(in TextCommand command) => Texts.Add((TextPlacement.Style(command), TextPlacement.PixelSize(command)));
    public void PushClip(in ScreenRect rect) { }
    public void PopClip() { }
    public void EndScreen() { }
}
