/*
 * Checks scrolling by drag, flick, wheel and code, first for a single vertical list and then for a
 * horizontal pager whose pages each hold such a list. Each constructor builds the widgets and
 * steps the scene once so that layout is done before any input arrives. Tests then feed in drags
 * or wheel notches and read the content's anchored position, which is the scroll offset. The pager
 * tests also cover which of the two nested widgets gets a gesture.
 */
using System.Numerics;
using Twinrise.Engine.UI;
using Twinrise.Engine.UI.Graphics;
using Twinrise.Engine.UI.Layout;
using Twinrise.Engine.UI.Widgets;

namespace Twinrise.Engine.Tests.UI;

public class ScrollViewTests
{
    private readonly UiScene _scene = new();
    private readonly ScrollView _list;
    private readonly RectTransform _content;

    /// <summary>
    /// The viewport is 400 high and the content 1000, hung from the top edge by its anchors and
    /// pivot. Its anchored Y therefore runs from 0 at the top of the list to 1000 - 400 = 600 at
    /// the bottom, and the tests below rely on that range.
    /// </summary>
    public ScrollViewTests()
    {
        var viewport = _scene.Box("Quests", 100, 100, 400, 400);
        viewport.Add<RectMask>();
        _list = viewport.Add<ScrollView>();
        _list.Horizontal = false;
        _content = viewport.CreateChild("Content");
        _content.SetAnchors(new Vector2(0, 1), Vector2.One);
        _content.Pivot = new Vector2(0.5f, 1f);
        _content.SizeDelta = new Vector2(0, 1000);
        _content.Add<Image>();
        _list.Content = _content;
        _scene.Step();
    }

    [Fact]
    public void Dragging_moves_the_content_with_the_finger_once_past_the_threshold()
    {
        _scene.DragBy(new Vector2(300, 200), new Vector2(0, 300), steps: 10);
        // The drag begins at the first step (30 units, past the 20-unit threshold) and follows from there.
        Assert.Equal(270f, _content.AnchoredPosition.Y, 3);
        Assert.True(_list.IsDragging);
        _scene.Up();
        Assert.False(_list.IsDragging);
    }

    [Fact]
    public void The_content_never_leaves_the_viewport_edges()
    {
        // A drag of 2000 is far beyond the range, so the content stops at 600. The normalized
        // position runs the other way: 0 is the bottom of the list and 1 the top.
        _scene.DragBy(new Vector2(300, 150), new Vector2(0, 2000), steps: 4);
        Assert.Equal(600f, _content.AnchoredPosition.Y, 3);
        Assert.Equal(0f, _list.NormalizedPosition.Y, 3);
        // The drag helper leaves the finger down, so it has to be lifted before another drag
        // starts.
        _scene.Up();

        _scene.DragBy(new Vector2(300, 450), new Vector2(0, -2000), steps: 4);
        Assert.Equal(0f, _content.AnchoredPosition.Y, 3);
        Assert.Equal(1f, _list.NormalizedPosition.Y, 3);
    }

    [Fact]
    public void A_flick_glides_on_slows_down_and_stops_at_the_edge()
    {
        _scene.DragBy(new Vector2(300, 150), new Vector2(0, 200), steps: 4);
        _scene.Up();
        var released = _content.AnchoredPosition.Y;
        _scene.Step(5);
        var gliding = _content.AnchoredPosition.Y;
        Assert.True(gliding > released);

        var speedEarly = _list.Velocity.Y;
        _scene.Step(5);
        Assert.True(_list.Velocity.Y < speedEarly);

        // The velocity has to reach exactly zero rather than just get small. The limit of 600
        // frames keeps a glide that never ends from hanging the test.
        _scene.Driver.RunUntil(() => _list.Velocity == Vector2.Zero, 600);
        Assert.Equal(Vector2.Zero, _list.Velocity);
        Assert.InRange(_content.AnchoredPosition.Y, gliding, 600f);
    }

    [Fact]
    public void Scrolling_to_the_top_and_setting_the_normalized_position_place_the_content()
    {
        // Halfway along the range of 600 is 300. Both ways of placing the content take effect at
        // once, without a step.
        _list.NormalizedPosition = new Vector2(0, 0.5f);
        Assert.Equal(300f, _content.AnchoredPosition.Y, 3);
        _list.ScrollToTop();
        Assert.Equal(0f, _content.AnchoredPosition.Y, 3);
    }

    /// <summary>
    /// One notch is 120 units, so three make 360, and twenty would make 2400 but are held at 600.
    /// </summary>
    [Theory]
    [InlineData(-1f, 120f)]   // towards the player: one step down the list
    [InlineData(-3f, 360f)]
    [InlineData(-20f, 600f)]  // never past the bottom end
    [InlineData(2f, 0f)]      // away from the player at the top: it stays
    public void The_mouse_wheel_over_the_list_moves_it_a_step_a_notch_within_its_edges(float notches, float contentY)
    {
        _scene.World.Input.AddScroll(notches, new Vector2(300, 300));
        _scene.Step();
        Assert.Equal(contentY, _content.AnchoredPosition.Y, 3);

        // Beside the list the wheel moves nothing.
        _scene.World.Input.AddScroll(-1f, new Vector2(700, 300));
        _scene.Step();
        Assert.Equal(contentY, _content.AnchoredPosition.Y, 3);
    }

    [Fact]
    public void Content_shorter_than_the_viewport_stays_at_its_pivot_end()
    {
        // With 100 units of content in a viewport of 400 there is nothing to scroll, so the drag
        // leaves it at the top, where its pivot is.
        _content.SizeDelta = new Vector2(0, 100);
        _scene.Step();
        _scene.DragBy(new Vector2(300, 150), new Vector2(0, 200), steps: 4);
        Assert.Equal(0f, _content.AnchoredPosition.Y, 3);
    }

    [Fact]
    public void A_button_in_the_list_does_not_click_when_the_list_is_dragged()
    {
        // The button sits near the top of the content, so it is inside the viewport before any
        // scrolling.
        var button = _scene.Box("Redeem", 50, 900, 200, 80, parent: _content).Add<Button>();
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        _scene.Step();
        var onButton = button.RectTransform().CanvasCenter;

        // The press starts on the button, but once the list takes over the drag the button has to
        // let go of it, so lifting the finger neither clicks nor leaves it pressed.
        _scene.DragBy(onButton, new Vector2(0, 60), steps: 3);
        _scene.Up();
        Assert.Equal(0, clicks);
        Assert.False(button.IsPressed);

        _scene.Step();
        // The centre is read again because the list has moved the button.
        _scene.Tap(button.RectTransform().CanvasCenter);
        Assert.Equal(1, clicks);
    }
}

/// <summary>
/// Covers a pager with three pages, each as wide as the viewport and holding its own vertical list.
/// At rest the content's X is minus the page index times the page width, so page 2 sits at -2160.
/// </summary>
public class HorizontalPagerTests
{
    private const float Page = 1080f;
    private readonly UiScene _scene = new();
    private readonly HorizontalPager _pager;
    private readonly RectTransform _content;
    private readonly List<RectTransform> _lists = [];

    /// <summary>
    /// The content is anchored and pivoted at its left edge, so X = 0 shows the first page. Its
    /// width starts at zero and comes from the fitter, which adds up the preferred widths the pages
    /// ask for. Each list is 3000 high in a page of 1000, so it has room to scroll and competes
    /// with the pager for input.
    /// </summary>
    public HorizontalPagerTests()
    {
        var viewport = _scene.Box("Worlds", 0, 0, Page, 1000);
        viewport.Add<RectMask>();
        _pager = viewport.Add<HorizontalPager>();
        _content = viewport.CreateChild("Pages");
        _content.SetAnchors(Vector2.Zero, new Vector2(0, 1));
        _content.Pivot = new Vector2(0, 0.5f);
        _content.SizeDelta = Vector2.Zero;
        var row = _content.Add<HorizontalLayoutGroup>();
        row.ChildControlWidth = row.ChildControlHeight = true;
        _content.Add<ContentSizeFitter>().HorizontalFit = FitMode.PreferredSize;
        for (var i = 0; i < 3; i++)
        {
            var page = _content.CreateChild($"World{i}");
            page.Add<LayoutElement>().PreferredWidth = Page;
            page.Add<Image>();
            page.Add<RectMask>();
            var list = page.Add<ScrollView>();
            list.Horizontal = false;
            var levels = page.CreateChild("Levels");
            levels.SetAnchors(new Vector2(0, 1), Vector2.One);
            levels.Pivot = new Vector2(0.5f, 1f);
            levels.SizeDelta = new Vector2(0, 3000);
            levels.Add<Image>();
            list.Content = levels;
            _lists.Add(levels);
        }
        _pager.Content = _content;
        _scene.Step();
    }

    private float X => _content.AnchoredPosition.X;

    /// <summary>
    /// Runs until the pager has landed, for at most 600 frames.
    /// </summary>
    private void Settle() => _scene.Driver.RunUntil(() => !_pager.IsMoving, 600);

    [Fact]
    public void The_mouse_wheel_scrolls_a_long_list_on_its_page_and_turns_the_pages_over_a_short_one()
    {
        _scene.World.Input.AddScroll(-2f, new Vector2(500, 500));
        _scene.Step();
        Settle();
        Assert.Equal(240f, _lists[0].AnchoredPosition.Y, 3);
        Assert.Equal(0, _pager.CurrentPage);

        // Lists of 400 fit inside their pages, so they have no use for the wheel and it reaches
        // the pager instead.
        foreach (var list in _lists) list.SizeDelta = new Vector2(0, 400);
        _scene.Step();
        var pages = new List<int>();
        // The pager settles after each entry so that every turn is recorded by itself. The first
        // half notch turns nothing and is remembered, and the second completes a full notch and
        // goes back to page 0.
        foreach (var notches in new[] { -1f, -1f, -1f, 1f, 0.5f, 0.5f, 1f })
        {
            _scene.World.Input.AddScroll(notches, new Vector2(500, 500));
            _scene.Step();
            Settle();
            pages.Add(_pager.CurrentPage);
        }
        // Towards the player the next page, away the previous; never past the ends; half notches add up.
        Assert.Equal([1, 2, 2, 1, 1, 0, 0], pages);
        Assert.Equal(0f, X, 1);
    }

    [Fact]
    public void The_pages_are_the_content_children()
    {
        Assert.Equal(3, _pager.PageCount);
        Assert.Equal(3 * Page, _content.CanvasBounds.Width, 2);
    }

    [Fact]
    public void A_quick_swipe_goes_to_the_neighbouring_page()
    {
        var pages = new List<int>();
        _pager.CurrentPageChanged.AddListener(pages.Add);
        // A drag of 200 is well short of half a page, so distance alone would return to page 0. It
        // is the short time, 5 frames, that makes it a swipe.
        _scene.DragBy(new Vector2(800, 500), new Vector2(-200, 0), steps: 5);
        _scene.Up();
        Settle();
        Assert.Equal(1, _pager.CurrentPage);
        Assert.Equal(-Page, X, 3);

        _scene.DragBy(new Vector2(300, 500), new Vector2(200, 0), steps: 5);
        _scene.Up();
        Settle();
        Assert.Equal(0, _pager.CurrentPage);
        // The event fires once for each change of page.
        Assert.Equal([1, 0], pages);
    }

    [Fact]
    public void A_slow_drag_lands_on_the_page_nearest_the_centre()
    {
        // 60 frames at 1/60 s is a second: longer than a swipe.
        _scene.DragBy(new Vector2(900, 500), new Vector2(-300, 0), steps: 60);
        _scene.Up();
        Settle();
        Assert.Equal(0, _pager.CurrentPage);
        Assert.Equal(0f, X, 3);

        // A slow drag is judged by distance only: the 300 above is less than half of 1080 and
        // falls back, while 700 is more and moves on.
        _scene.DragBy(new Vector2(1000, 500), new Vector2(-700, 0), steps: 60);
        _scene.Up();
        Settle();
        Assert.Equal(1, _pager.CurrentPage);
        Assert.Equal(-Page, X, 3);
    }

    [Fact]
    public void A_quick_swipe_on_the_last_page_stays_on_it()
    {
        // The jump is not animated, so the swipe starts from the last page at rest, with no
        // neighbour to go to.
        _pager.MoveToPage(2, animated: false);
        _scene.Step();
        _scene.DragBy(new Vector2(800, 500), new Vector2(-200, 0), steps: 5);
        _scene.Up();
        Settle();
        Assert.Equal(2, _pager.CurrentPage);
        Assert.Equal(-2 * Page, X, 3);
    }

    [Fact]
    public void A_move_covers_a_tenth_of_the_remaining_way_each_frame_and_lands_exactly()
    {
        var landed = new List<int>();
        _pager.MoveEnded.AddListener(landed.Add);
        _pager.MoveToNextPage();
        _scene.Step();
        // The first frame covers a tenth of 1080, which is 108. That leaves 972, so the second
        // covers 97.2.
        Assert.Equal(-108f, X, 3);
        _scene.Step();
        Assert.Equal(-108f - 97.2f, X, 3);
        Settle();
        // A tenth of what remains would never quite arrive, so the pager has to snap to the target
        // at the end. The comparison has no tolerance for that reason, and the end is reported
        // once.
        Assert.Equal(-Page, X);
        Assert.Equal([1], landed);

        // Page numbers outside the range are brought to the nearest end: 7 becomes 2 and -3
        // becomes 0. Without animation the page and position are right at once, with no step.
        _pager.MoveToPage(7);
        Settle();
        Assert.Equal(2, _pager.CurrentPage);
        _pager.MoveToPage(-3, animated: false);
        Assert.Equal(0, _pager.CurrentPage);
        Assert.Equal(0f, X);
    }

    [Fact]
    public void A_vertical_drag_on_a_page_scrolls_its_list_and_leaves_the_pager_alone()
    {
        // The drag is slightly slanted, 30 across against 400 up. The larger direction decides, so
        // the list takes the whole gesture and the pager does not shift even by the sideways part.
        _scene.DragBy(new Vector2(500, 300), new Vector2(30, 400), steps: 10);
        _scene.Up();
        Assert.True(_lists[0].AnchoredPosition.Y > 300f);
        Assert.Equal(0f, X, 3);
        Assert.False(_pager.IsMoving);
    }
}
