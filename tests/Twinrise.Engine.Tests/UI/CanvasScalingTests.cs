/*
 * Checks how a canvas designed for 1080 by 1920 fits other windows: the scale factor, the
 * resulting canvas size and the conversion between pixels and canvas units. The canvas size is the
 * window size divided by the scale, and the root rectangle must cover exactly that area. A changed
 * window size is picked up when the scene takes its next step or refresh.
 */
using System.Numerics;
using Twinrise.Engine.UI;

namespace Twinrise.Engine.Tests.UI;

public class CanvasScalingTests
{
    /// <summary>
    /// The two candidate scales are width / 1080 and height / 1920. Match 0 takes the first and
    /// match 1 the second; for 1080 x 2400 these are 1 and 1.25, and 1080 / 1.25 = 864. A match
    /// between them blends as powers: 2 and 0.5 meet at 1, not at the average 1.25. Expand takes
    /// the smaller scale, so the canvas is at least the reference size; Shrink takes the larger.
    /// </summary>
    [Theory]
    // window, mode, match => pixels per canvas unit, canvas size
    [InlineData(1080, 1920, ScreenMatchMode.MatchWidthOrHeight, 0f, 1f, 1080f, 1920f)]
    [InlineData(540, 960, ScreenMatchMode.MatchWidthOrHeight, 0f, 0.5f, 1080f, 1920f)]
    [InlineData(2160, 3840, ScreenMatchMode.MatchWidthOrHeight, 1f, 2f, 1080f, 1920f)]
    [InlineData(1080, 2400, ScreenMatchMode.MatchWidthOrHeight, 0f, 1f, 1080f, 2400f)]
    [InlineData(1080, 2400, ScreenMatchMode.MatchWidthOrHeight, 1f, 1.25f, 864f, 1920f)]
    // Twice as wide and half as tall as the reference: the halfway match lands on 1.
    [InlineData(2160, 960, ScreenMatchMode.MatchWidthOrHeight, 0.5f, 1f, 2160f, 960f)]
    [InlineData(1920, 1080, ScreenMatchMode.Expand, 0f, 0.5625f, 3413.333f, 1920f)]
    [InlineData(1920, 1080, ScreenMatchMode.Shrink, 0f, 1.7777778f, 1080f, 607.5f)]
    [InlineData(720, 1600, ScreenMatchMode.Expand, 0f, 0.6666667f, 1080f, 2400f)]
    public void The_reference_resolution_is_scaled_to_the_window(
        int width, int height, ScreenMatchMode mode, float match, float scale, float canvasWidth, float canvasHeight)
    {
        var scene = new UiScene(width, height);
        scene.Canvas.MatchMode = mode;
        scene.Canvas.MatchWidthOrHeight = match;
        scene.Refresh();

        Assert.Equal(scale, scene.Canvas.ScaleFactor, 4);
        Assert.Equal(canvasWidth, scene.Canvas.Size.X, 2);
        Assert.Equal(canvasHeight, scene.Canvas.Size.Y, 2);
        RectTransformTests.AssertRect(new UiRect(0, 0, canvasWidth, canvasHeight), scene.Root.CanvasBounds, 2);
    }

    [Fact]
    public void A_window_resize_reaches_the_layout_on_the_next_frame()
    {
        var scene = new UiScene(1080, 1920);
        var bar = scene.Root.CreateChild("TopBar");
        // Anchored along the whole top edge with the pivot on its top, the bar gets its width from
        // the canvas, and a SizeDelta of 0 across adds nothing to it.
        bar.SetAnchors(new Vector2(0, 1), Vector2.One);
        bar.Pivot = new Vector2(0.5f, 1f);
        bar.SizeDelta = new Vector2(0, 200);
        scene.Step();
        RectTransformTests.AssertRect(new UiRect(0, 1720, 1080, 200), bar.CanvasBounds);

        scene.World.Input.SetScreenSize(540, 1200);
        scene.Step();
        Assert.Equal(0.5f, scene.Canvas.ScaleFactor, 4);
        // 540 / 1080 gives a scale of 0.5 and 1200 / 0.5 a canvas 2400 high, so the 200-high bar
        // now starts at 2200.
        RectTransformTests.AssertRect(new UiRect(0, 2200, 1080, 200), bar.CanvasBounds);
    }

    [Fact]
    public void Touches_in_pixels_map_to_canvas_units()
    {
        var scene = new UiScene(540, 960);
        scene.Refresh();
        Assert.Equal(new Vector2(1080, 1920), scene.Canvas.ScreenToCanvas(new Vector2(540, 960)));
        Assert.Equal(new Vector2(270, 480), scene.Canvas.CanvasToScreen(new Vector2(540, 960)));
    }
}
