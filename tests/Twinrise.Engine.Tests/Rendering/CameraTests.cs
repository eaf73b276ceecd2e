/*
 * Checks the camera's conversions between screen pixels and world units, the source of its aspect
 * ratio, and which camera the scene treats as the main one. Each test builds its own
 * RenderFixture, whose camera has half height 5 on a 1080 x 1920 screen, and then changes only the
 * settings it is about. Expected values follow from half width = half height x aspect, here 5 x
 * 0.5625 = 2.8125.
 */
using System.Numerics;
using Twinrise.Engine.Rendering;

namespace Twinrise.Engine.Tests.Rendering;

public class CameraTests
{
    /// <summary>
    /// Screen y grows upwards, as world y does. For pixel (270, 1440), 270/1080 = 0.25 lies halfway
    /// from the centre to the left edge, giving -1.40625, and 1440/1920 = 0.75 lies halfway to the
    /// top, giving 10 + 2.5 = 12.5.
    /// </summary>
    [Theory]
    [InlineData(540f, 960f, 0f, 10f)]
    [InlineData(0f, 0f, -2.8125f, 5f)]
    [InlineData(1080f, 1920f, 2.8125f, 15f)]
    [InlineData(270f, 1440f, -1.40625f, 12.5f)]
    public void Screen_pixels_map_onto_the_visible_rectangle(float sx, float sy, float wx, float wy)
    {
        var fixture = new RenderFixture();
        fixture.Camera.Transform.Position = new Vector3(0f, 10f, -10f);

        var world = fixture.Camera.ScreenToWorld(new Vector2(sx, sy));

        Assert.Equal(wx, world.X, 4);
        Assert.Equal(wy, world.Y, 4);
        Assert.Equal(9f / 16f, fixture.Camera.Aspect, 5);
        Assert.Equal(2.8125f, fixture.Camera.HalfWidth, 5);
    }

    /// <summary>
    /// Columns are camera x and y, half height, viewport width and height, then the world point.
    /// Some points lie outside the view, so the conversions must not clamp.
    /// </summary>
    public static TheoryData<float, float, float, int, int, float, float> RoundTripCases => new()
    {
        { 0f, 0f, 5f, 1080, 1920, 1.5f, -3.25f },
        { -3f, 120f, 7.5f, 720, 1280, -9f, 131f },
        { 2f, -4f, 1f, 1920, 1080, 2.5f, -4.5f },
        { 0f, 0f, 10f, 333, 777, 50f, 50f },
    };

    [Theory]
    [MemberData(nameof(RoundTripCases))]
    public void World_to_screen_and_back_round_trips(float cx, float cy, float size, int width, int height, float px, float py)
    {
        var fixture = new RenderFixture();
        fixture.Camera.Transform.Position = new Vector3(cx, cy, 0f);
        fixture.Camera.OrthographicSize = size;
        fixture.Camera.SetViewport(width, height);
        var point = new Vector2(px, py);

        var screen = fixture.Camera.WorldToScreen(point);
        var back = fixture.Camera.ScreenToWorld(screen);

        Assert.Equal(px, back.X, 3);
        Assert.Equal(py, back.Y, 3);
        // The same trip starting from a pixel, so an error in either direction shows up.
        var pixelBack = fixture.Camera.WorldToScreen(fixture.Camera.ScreenToWorld(new Vector2(12f, 34f)));
        Assert.Equal(12f, pixelBack.X, 2);
        Assert.Equal(34f, pixelBack.Y, 2);
    }

    [Fact]
    public void The_viewport_follows_the_game_screen_until_the_host_sets_one()
    {
        var fixture = new RenderFixture();
        fixture.World.Input.SetScreenSize(1000, 2000);
        Assert.Equal(0.5f, fixture.Camera.Aspect);

        fixture.Camera.SetViewport(300, 100);
        Assert.Equal(3f, fixture.Camera.Aspect);
        // The override beats the 300 x 100 viewport: 5 x 0.75 = 3.75, where the viewport would
        // give 15.
        fixture.Camera.AspectOverride = 0.75f;
        Assert.Equal(3.75f, fixture.Camera.HalfWidth);
    }

    [Fact]
    public void Depth_is_kept_through_the_three_dimensional_conversions()
    {
        var fixture = new RenderFixture();
        fixture.Camera.Transform.Position = new Vector3(0f, 0f, -10f);

        // The third component is the distance in front of the camera, so 10 from a camera at z -10
        // lands on world z 0.
        var world = fixture.Camera.ScreenToWorld(new Vector3(540f, 960f, 10f));
        Assert.Equal(Vector3.Zero, world);
        Assert.Equal(new Vector3(540f, 960f, 10f), fixture.Camera.WorldToScreen(Vector3.Zero));
    }

    [Fact]
    public void The_main_camera_is_the_tagged_one_while_it_is_enabled()
    {
        var fixture = new RenderFixture();
        var other = fixture.World.CreateObject("Other camera").AddComponent<Camera>();
        Assert.Same(fixture.Camera, fixture.Scene.MainCamera);

        // With the tagged camera disabled, the untagged one takes over; once its object is
        // inactive too, there is no main camera.
        fixture.Camera.Enabled = false;
        Assert.Same(other, fixture.Scene.MainCamera);
        other.GameObject.SetActive(false);
        Assert.Null(fixture.Scene.MainCamera);
    }
}
