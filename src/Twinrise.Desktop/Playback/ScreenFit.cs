using System.Numerics;
using Twinrise.Engine.Numerics;
using Twinrise.Engine.Rendering;

namespace Twinrise.Desktop.Playback;

/// <summary>
/// Draws a world's interface, laid out for the screen it was played on, into the window's picture: each screen
/// command is scaled from that screen's pixels to the window's, so a match recorded full screen (or headless at
/// 1080x1920) shows its HUD where the player saw it. World passes are in world units and pass through unchanged.
/// One instance is reused every frame; nothing is allocated per command.
/// </summary>
internal sealed class ScreenFit : IDrawList
{
    private IDrawList _inner = null!;
    private Matrix3x2 _scale = Matrix3x2.Identity;
    private Vector2 _factor = Vector2.One;
    private ScreenView _window;

    /// <summary>Targets the next passes at <paramref name="inner"/>, scaling from <paramref name="played"/> to <paramref name="window"/>.</summary>
    public IDrawList Fit(IDrawList inner, ScreenView played, ScreenView window)
    {
        _inner = inner;
        _window = window;
        _factor = played.Width > 0 && played.Height > 0
            ? new Vector2((float)window.Width / played.Width, (float)window.Height / played.Height)
            : Vector2.One;
        _scale = Matrix3x2.CreateScale(_factor);
        return this;
    }

    public void BeginWorld(in CameraView view) => _inner.BeginWorld(view);
    public void DrawSprite(in SpriteCommand command) => _inner.DrawSprite(command);
    public void DrawCircle(in CircleCommand command) => _inner.DrawCircle(command);
    public void DrawQuad(in QuadCommand command) => _inner.DrawQuad(command);
    public void DrawPolygon(ReadOnlySpan<Vector2> points, Color color, float thickness) => _inner.DrawPolygon(points, color, thickness);
    public void DrawPolyline(ReadOnlySpan<Vector2> points, float width, Color color, bool closed) => _inner.DrawPolyline(points, width, color, closed);
    public void DrawTriangleStrip(ReadOnlySpan<StripVertex> vertices, in StripStyle style) => _inner.DrawTriangleStrip(vertices, style);
    public void DrawParticles(ReadOnlySpan<ParticleInstance> particles, in ParticleStyle style) => _inner.DrawParticles(particles, style);
    public void BeginMask(ReadOnlySpan<MaskShape> shapes, MaskInteraction interaction) => _inner.BeginMask(shapes, interaction);
    public void EndMask() => _inner.EndMask();
    public void EndWorld() => _inner.EndWorld();

    public void BeginScreen(in ScreenView view) => _inner.BeginScreen(_window);
    public void DrawRect(in RectCommand command) => _inner.DrawRect(command with { Transform = command.Transform * _scale });
    public void DrawImage(in ImageCommand command) => _inner.DrawImage(command with { Transform = command.Transform * _scale });
    public void DrawText(in TextCommand command) => _inner.DrawText(command with { Transform = command.Transform * _scale });

    public void PushClip(in ScreenRect rect) =>
        _inner.PushClip(new ScreenRect(rect.X * _factor.X, rect.Y * _factor.Y, rect.Width * _factor.X, rect.Height * _factor.Y));

    public void PopClip() => _inner.PopClip();
    public void EndScreen() => _inner.EndScreen();
}
