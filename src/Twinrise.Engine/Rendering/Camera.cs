using System.Numerics;
using Twinrise.Engine.Numerics;

namespace Twinrise.Engine.Rendering;

/// <summary>
/// An orthographic camera looking down the view axis from its object's position. It sees
/// <see cref="OrthographicSize"/> world units above and below its centre and that times <see cref="Aspect"/> to each
/// side. Screen positions are pixels of the viewport, origin bottom-left, y up (the space of touches). The viewport
/// is the game screen of <c>world.Input</c> unless the host sets one with <see cref="SetViewport"/>.
/// </summary>
public sealed class Camera : Core.Component
{
    public const string MainCameraTag = "MainCamera";

    private int _viewportWidth;
    private int _viewportHeight;
    private RenderScene? _scene;

    /// <summary>Half the height of the view in world units.</summary>
    public float OrthographicSize { get; set; } = 5f;

    public Color BackgroundColor { get; set; } = Color.Black;

    /// <summary>A fixed width ÷ height; null follows the viewport.</summary>
    public float? AspectOverride { get; set; }

    public int ViewportWidth => _viewportWidth > 0 ? _viewportWidth : World.Input.ScreenWidth;
    public int ViewportHeight => _viewportHeight > 0 ? _viewportHeight : World.Input.ScreenHeight;

    /// <summary>Width ÷ height of the view.</summary>
    public float Aspect => AspectOverride ?? (float)ViewportWidth / ViewportHeight;

    /// <summary>Half the width of the view in world units.</summary>
    public float HalfWidth => OrthographicSize * Aspect;

    public Vector2 Center
    {
        get { var p = Transform.Position; return new Vector2(p.X, p.Y); }
    }

    public CameraView View => new(Center, OrthographicSize, Aspect, BackgroundColor, ViewportWidth, ViewportHeight);

    public void SetViewport(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "Viewport size must be positive.");
        _viewportWidth = width;
        _viewportHeight = height;
    }

    public Vector2 ScreenToWorld(Vector2 screen)
    {
        var normalized = new Vector2(screen.X / ViewportWidth, screen.Y / ViewportHeight) * 2f - Vector2.One;
        return Center + normalized * new Vector2(HalfWidth, OrthographicSize);
    }

    /// <summary>As <see cref="ScreenToWorld(Vector2)"/>; the result lies in the camera's plane moved by the given depth.</summary>
    public Vector3 ScreenToWorld(Vector3 screen) => new(ScreenToWorld(new Vector2(screen.X, screen.Y)), Transform.Position.Z + screen.Z);

    public Vector2 WorldToScreen(Vector2 world)
    {
        var normalized = (world - Center) / new Vector2(HalfWidth, OrthographicSize);
        return (normalized + Vector2.One) * 0.5f * new Vector2(ViewportWidth, ViewportHeight);
    }

    /// <summary>As <see cref="WorldToScreen(Vector2)"/>; z is the point's depth in front of the camera.</summary>
    public Vector3 WorldToScreen(Vector3 world) => new(WorldToScreen(new Vector2(world.X, world.Y)), world.Z - Transform.Position.Z);

    /// <summary>Whether a world point lies inside the view.</summary>
    public bool Sees(Vector2 world)
    {
        var d = world - Center;
        return MathF.Abs(d.X) <= HalfWidth && MathF.Abs(d.Y) <= OrthographicSize;
    }

    protected internal override void OnEnable() => (_scene ??= RenderScene.Of(World)).Add(this);
    protected internal override void OnDisable() => _scene?.Remove(this);
}
