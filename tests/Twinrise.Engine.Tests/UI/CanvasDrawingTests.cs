/*
 * Builds small canvas scenes in a 540 by 960 window and checks the commands the interface writes
 * to a recording draw list: their kind, order, colour, rectangle and text. A test adds elements
 * under the scene's root, draws, and reads the records back. The canvas measures 1080 by 1920
 * units here, so one unit covers half a pixel; image and text commands hold canvas numbers, while
 * clip rectangles are already in pixels. The last two tests swap in a measurer that counts its
 * calls, to show when a label reuses its earlier layout.
 */
using System.Numerics;
using Twinrise.Engine.Rendering;
using Twinrise.Engine.UI;
using Twinrise.Engine.UI.Graphics;
using Twinrise.Engine.UI.Layout;
using Twinrise.Engine.UI.Text;
using Twinrise.Engine.Numerics;

namespace Twinrise.Engine.Tests.UI;

public class CanvasDrawingTests
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so no elements carry over from
    /// one test to another.
    /// </summary>
    private readonly UiScene _scene = new(540, 960);

    /// <summary>
    /// Records into a new list on each call, so a second draw is not mixed with the first. No
    /// Refresh or Step comes before it, so the tests rely on Ui.Draw to bring the layout up to
    /// date.
    /// </summary>
    private RecordingDrawList Draw()
    {
        var list = new RecordingDrawList();
        _scene.Ui.Draw(list);
        return list;
    }

    private static Vector2 ToScreen(Matrix3x2 transform, float x, float y) => Vector2.Transform(new Vector2(x, y), transform);

    [Fact]
    public void Images_draw_in_tree_order_scaled_to_the_window()
    {
        var bar = _scene.Root.CreateChild("LoadingBar", new UiRect(196, 100, 628, 40));
        var image = bar.Add<Image>();
        image.Sprite = "bar_fill";
        image.FillAmount = 0.25f;
        // With no sprite set, this image is recorded as a Rect rather than an Image command, which
        // lets the kinds below prove that the older sibling is drawn first.
        _scene.Root.CreateChild("Marker", new UiRect(0, 0, 10, 10)).Add<Image>().Color = Color.Red;

        var list = Draw();

        Assert.Equal([DrawKind.BeginScreen, DrawKind.Image, DrawKind.Rect, DrawKind.EndScreen], list.Records.Select(r => r.Kind));
        Assert.Equal(new ScreenView(540, 960), list.Records[0].As<ScreenView>());
        var command = list.Commands<ImageCommand>().Single();
        Assert.Equal("bar_fill", command.Sprite);
        Assert.Equal(0.25f, command.FillAmount);
        // Half-size window: the bar's lower-left corner lands at half its canvas position.
        var corner = ToScreen(command.Transform, command.Rect.X, command.Rect.Y);
        Assert.Equal(new Vector2(98, 50), corner);
        Assert.Equal(Color.Red, list.Commands<RectCommand>().Single().Color);
    }

    [Fact]
    public void A_plain_colour_block_shows_its_fill_by_its_width()
    {
        var bar = _scene.Root.CreateChild("Energy", new UiRect(0, 0, 200, 20));
        bar.Add<Image>().FillAmount = 0.5f;
        // Without a sprite the fill is applied to the rectangle itself: 200 x 0.5 = 100 canvas
        // units. A sprite image instead passes its FillAmount on in the command.
        Assert.Equal(100f, Draw().Commands<RectCommand>().Single().Rect.Width);
    }

    /// <summary>
    /// The alphas of both groups and of the image's own colour multiply: 0.5 x 0.5 x 0.8 = 0.2.
    /// Single also proves that the fully transparent image and the disabled one leave no command
    /// behind.
    /// </summary>
    [Fact]
    public void Canvas_group_alpha_multiplies_down_and_invisible_things_are_skipped()
    {
        var panel = _scene.Root.CreateChild("Panel", new UiRect(0, 0, 300, 300));
        panel.Add<CanvasGroup>().Alpha = 0.5f;
        var inner = panel.CreateChild("Inner", new UiRect(0, 0, 100, 100));
        inner.Add<CanvasGroup>().Alpha = 0.5f;
        inner.Add<Image>().Color = new Color(1f, 1f, 1f, 0.8f);
        var gone = panel.CreateChild("Gone", new UiRect(0, 0, 100, 100));
        gone.Add<Image>().Color = Color.Clear;
        var off = panel.CreateChild("Off", new UiRect(400, 0, 100, 100)).Add<Image>();
        off.Enabled = false;

        var rect = Draw().Commands<RectCommand>().Single();
        Assert.Equal(0.2f, rect.Color.A, 4);
    }

    [Fact]
    public void Masked_elements_draw_inside_a_clip_in_screen_pixels()
    {
        var viewport = _scene.Root.CreateChild("Viewport", new UiRect(100, 100, 400, 400));
        viewport.Add<RectMask>();
        viewport.CreateChild("Row0", new UiRect(0, 300, 400, 50)).Add<Image>();
        viewport.CreateChild("Row1", new UiRect(0, 200, 400, 50)).Add<Image>();
        // This row starts at 2000 in a viewport 400 high, so it lies wholly outside the mask and
        // is expected to be left out. That is why two Rects, not three, stand between PushClip and
        // PopClip.
        viewport.CreateChild("Far", new UiRect(0, 2000, 400, 50)).Add<Image>();
        _scene.Root.CreateChild("After", new UiRect(0, 0, 10, 10)).Add<Image>();

        var list = Draw();

        Assert.Equal([DrawKind.BeginScreen, DrawKind.PushClip, DrawKind.Rect, DrawKind.Rect, DrawKind.PopClip, DrawKind.Rect, DrawKind.EndScreen],
            list.Records.Select(r => r.Kind));
        // The viewport's 100, 100, 400, 400 in canvas units is halved to pixels.
        Assert.Equal(new ScreenRect(50, 50, 200, 200), list.Records[1].As<ScreenRect>());
    }

    /// <summary>
    /// At size 40 a plain character is 20 wide, so "Cost " takes 100 and "120" takes 60; with the
    /// 40-wide sprite that makes 200. A run breaks where the style changes or a sprite interrupts
    /// it, and the sprite becomes an image command of its own.
    /// </summary>
    [Fact]
    public void A_label_draws_one_command_per_styled_run_on_each_aligned_line()
    {
        // Sprite tags count from 0, so the tag with 1 in the label below picks "gem". The sheet
        // has to be registered before the label is drawn.
        _scene.Ui.SpriteSheets.Register(new InlineSpriteSheet("Emojis", ["coin", "gem"]));
        var box = _scene.Root.CreateChild("Price", new UiRect(0, 0, 400, 200));
        var label = box.Add<Label>();
        label.FontSize = 40;
        label.Alignment = UiAlignment.MiddleCenter;
        label.Color = Color.Black;
        label.Text = "Cost <color=#FF0000>120</color><sprite=1>\n<b>Buy</b>";

        var list = Draw();

        var texts = list.OfKind(DrawKind.Text).ToList();
        Assert.Equal(["Cost ", "120", "Buy"], texts.Select(t => t.Text));
        var cost = texts[0].As<TextCommand>();
        var price = texts[1].As<TextCommand>();
        var buy = texts[2].As<TextCommand>();
        // First line "Cost 120" plus a 40-wide gem is 200 wide, centred in 400; the block of two 40-high lines is centred in 200.
        Assert.Equal(new Vector2(100, 140), cost.Position);
        Assert.Equal(Color.Black, cost.Color);
        Assert.Equal(new Vector2(200, 140), price.Position);
        Assert.Equal(Color.Red, price.Color);
        Assert.True(buy.Bold);
        // An x of 167 leaves 400 - 2 x 167 = 66 for "Buy", so a bold character is measured as 22
        // wide against 20 for a plain one.
        Assert.Equal(167f, buy.Position.X, 3);
        Assert.Equal(100f, buy.Position.Y, 3);
        var gem = list.Commands<ImageCommand>().Single();
        Assert.Equal("gem", gem.Sprite);
        // The sprite follows "120", at 200 + 60 = 260. Its rectangle is given from the lower edge
        // of the line, 100, and not from the top as the text is.
        Assert.Equal(new ScreenRect(260, 100, 40, 40), gem.Rect);
    }

    [Fact]
    public void A_label_is_measured_again_only_when_its_text_or_width_changes()
    {
        var measurer = new CountingMeasurer();
        _scene.Ui.TextMeasurer = measurer;
        var box = _scene.Root.CreateChild("Distance", new UiRect(0, 0, 400, 100));
        var label = box.Add<Label>();
        label.Text = "120 m";
        Draw();
        var measured = measurer.Calls;
        Assert.True(measured > 0);

        // Assigning an equal text must not throw the layout away, and neither must frames that
        // pass without a change.
        label.Text = "120 m";
        Draw();
        _scene.Step(3);
        Assert.Equal(measured, measurer.Calls);

        label.Text = "121 m";
        Draw();
        Assert.True(measurer.Calls > measured);
        // The count is taken again so that the next check is met by the width change alone.
        measured = measurer.Calls;
        box.SizeDelta = new Vector2(300, 100);
        Draw();
        Assert.True(measurer.Calls > measured);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_label_written_from_characters_shows_them_like_a_string_and_is_measured_only_when_they_change(bool fromCharacters)
    {
        var measurer = new CountingMeasurer();
        _scene.Ui.TextMeasurer = measurer;
        var label = _scene.Root.CreateChild("Clock", new UiRect(0, 0, 400, 100)).Add<Label>();
        // Both ways of writing go through the same checks, so SetText from a span has to match the
        // string property in runs, in the Text read back and in the number of measurements.
        void Show(string text)
        {
            if (fromCharacters) label.SetText(text.AsSpan());
            else label.Text = text;
        }

        Show("0:05:<b>517</b>");
        Assert.Equal(["0:05:", "517"], Draw().OfKind(DrawKind.Text).Select(t => t.Text));
        Assert.Equal("0:05:<b>517</b>", label.Text);
        var measured = measurer.Calls;

        Show("0:05:<b>517</b>");
        Draw();
        Assert.Equal(measured, measurer.Calls);

        // A longer text grows the buffer; a shorter one after it shows no leftovers.
        Show("12:05:<b>533</b> and more");
        // The expected third run starts at "and", without the space that stands before it in the
        // markup.
        Assert.Equal(["12:05:", "533", "and more"], Draw().OfKind(DrawKind.Text).Select(t => t.Text));
        Show("0:06:000");
        Assert.Equal(["0:06:000"], Draw().OfKind(DrawKind.Text).Select(t => t.Text));
        Assert.Equal("0:06:000", label.Text);
        Assert.True(measurer.Calls > measured);
    }

    /// <summary>
    /// Counts width measurements and passes them to the headless measurer, so the widths stay the
    /// usual ones and the count alone is new. LineHeight is not counted.
    /// </summary>
    private sealed class CountingMeasurer : ITextMeasurer
    {
        public int Calls { get; private set; }

        public float MeasureWidth(ReadOnlySpan<char> text, in TextFormat format)
        {
            Calls++;
            return HeadlessTextMeasurer.Instance.MeasureWidth(text, format);
        }

        public float LineHeight(in TextFormat format) => format.Size;
    }
}
