using System.Numerics;
using Twinrise.Desktop.Hosting;

namespace Twinrise.Desktop.Tests.Hosting;

public class LetterboxTests
{
    [Theory]
    [InlineData(540, 960, 0, 0, 540, 960)]      // the default window: no bars
    [InlineData(1080, 1920, 0, 0, 1080, 1920)]  // exactly twice the default
    [InlineData(1280, 1024, 352, 0, 576, 1024)] // a landscape monitor: bars left and right
    [InlineData(540, 1200, 0, 120, 540, 960)]   // a tall window: bars above and below
    [InlineData(1920, 1080, 656, 0, 608, 1080)] // full HD full screen
    [InlineData(541, 961, 0, 0, 541, 961)]      // odd sizes round to the nearest pixel
    [InlineData(100, 100, 22, 0, 56, 100)]
    public void Fits_the_largest_portrait_rectangle_centred(int windowWidth, int windowHeight, int x, int y, int width, int height)
    {
        var box = Letterbox.Fit(windowWidth, windowHeight);

        Assert.Equal((x, y, width, height), (box.X, box.Y, box.Width, box.Height));
        Assert.InRange((double)box.Width / box.Height, 9.0 / 16 - 0.01, 9.0 / 16 + 0.01);
    }

    [Fact]
    public void A_degenerate_window_still_gives_a_screen_of_at_least_one_pixel()
    {
        var box = Letterbox.Fit(0, 0);

        Assert.True(box.Width >= 1 && box.Height >= 1);
    }

    [Theory]
    [InlineData(1280, 1024, 352, 0, 0, 1024)]      // top-left of the screen is the game's (0, height)
    [InlineData(1280, 1024, 352, 1024, 0, 0)]      // bottom-left is the origin
    [InlineData(1280, 1024, 640, 512, 288, 512)]   // the window's centre is the screen's centre
    [InlineData(540, 1200, 270, 120, 270, 960)]    // below the upper bar
    [InlineData(540, 1200, 0, 1080, 0, 0)]         // above the lower bar
    public void Window_points_map_to_the_game_screen_with_the_origin_bottom_left(int windowWidth, int windowHeight, float wx, float wy, float sx, float sy)
    {
        var box = Letterbox.Fit(windowWidth, windowHeight);

        var screen = box.WindowToScreen(new Vector2(wx, wy));

        Assert.Equal(new Vector2(sx, sy), screen);
        Assert.Equal(new Vector2(wx, wy), box.ScreenToWindow(screen));
    }

    [Theory]
    [InlineData(100, 500, false)]  // on the left bar
    [InlineData(351, 500, false)]
    [InlineData(352, 500, true)]
    [InlineData(927, 500, true)]
    [InlineData(928, 500, false)]  // on the right bar
    public void Only_points_on_the_game_screen_count(float wx, float wy, bool inside)
    {
        var box = Letterbox.Fit(1280, 1024);

        Assert.Equal(inside, box.Contains(new Vector2(wx, wy)));
    }

    [Fact]
    public void A_drag_onto_a_bar_is_held_at_the_screens_edge()
    {
        var box = Letterbox.Fit(1280, 1024);

        Assert.Equal(new Vector2(0, 512), box.WindowToScreenClamped(new Vector2(10, 512)));
        Assert.Equal(new Vector2(575, 1023), box.WindowToScreenClamped(new Vector2(1270, -40)));
    }
}
