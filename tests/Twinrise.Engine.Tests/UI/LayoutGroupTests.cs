using System.Numerics;
using Twinrise.Engine.UI;
using Twinrise.Engine.UI.Graphics;
using Twinrise.Engine.UI.Layout;

namespace Twinrise.Engine.Tests.UI;

public class LayoutGroupTests
{
    private readonly UiScene _scene = new();

    /// <summary>
    /// Makes a 200-high row with 10 of padding at the left and right, 20 at the top and bottom and
    /// 10 between children. Each child gets the same size both as preferred size and as SizeDelta,
    /// so cases with and without size control start from equal numbers.
    /// </summary>
    private (RectTransform Row, HorizontalLayoutGroup Group, RectTransform[] Children) Row(float width, params float[] widths)
    {
        var row = _scene.Root.CreateChild("Row", new UiRect(0, 0, width, 200));
        var group = row.Add<HorizontalLayoutGroup>();
        group.Padding = new RectPadding(10, 10, 20, 20);
        group.Spacing = 10;
        var children = widths.Select((w, i) =>
        {
            var child = row.CreateChild($"Item{i}");
            var element = child.Add<LayoutElement>();
            element.PreferredWidth = w;
            element.PreferredHeight = 80;
            child.SizeDelta = new Vector2(w, 80);
            return child;
        }).ToArray();
        return (row, group, children);
    }

    /// <summary>
    /// The limits contradict each other, minimum 120 over preferred 40, and the minimum has to win.
    /// The row leaves 200 - 40 = 160 of height, so lack of room plays no part.
    /// </summary>
    [Fact]
    public void A_child_whose_minimum_exceeds_its_preferred_size_keeps_its_minimum_instead_of_breaking_the_frame()
    {
        var (_, group, children) = Row(600, 100);
        group.ChildControlHeight = true;
        group.ChildForceExpandHeight = false;
        var element = children[0].GetComponent<LayoutElement>()!;
        element.MinHeight = 120;
        element.PreferredHeight = 40;

        _scene.Refresh();

        Assert.Equal(120, children[0].CanvasBounds.Height, 2);
    }

    /// <summary>
    /// Three children of 100, 150 and 50 need 300, plus 20 of spacing. At width 600 the padding and
    /// spacing leave 560, so expanding adds 260 / 3 = 86.667 to each. At width 300 they leave 260,
    /// so each child shrinks to 260 / 300 of its preferred width: 100 becomes 86.667. Centred, the
    /// 320-wide block starts at (600 - 320) / 2 = 140. The y values come from the 80-high children:
    /// 200 - 20 - 80 = 100 at the top, 60 in the middle, 20 at the bottom.
    /// </summary>
    public static TheoryData<bool, bool, UiAlignment, float, float[], float[], float[]> HorizontalCases => new()
    {
        // controls size, force-expands width, alignment, row width => x of each child, widths, y of each child
        { true, false, UiAlignment.UpperLeft, 600, [10, 120, 280], [100, 150, 50], [100, 100, 100] },
        { true, false, UiAlignment.MiddleCenter, 600, [140, 250, 410], [100, 150, 50], [60, 60, 60] },
        { true, false, UiAlignment.LowerRight, 600, [270, 380, 540], [100, 150, 50], [20, 20, 20] },
        // Room to spare is shared out evenly when every child expands.
        { true, true, UiAlignment.UpperLeft, 600, [10, 206.667f, 453.333f], [186.667f, 236.667f, 136.667f], [100, 100, 100] },
        // Short of room, every child gives up the same share of what lies between its minimum (0) and preferred size.
        { true, false, UiAlignment.UpperLeft, 300, [10, 106.667f, 246.667f], [86.667f, 130, 43.333f], [100, 100, 100] },
        // Without size control the children keep their sizes and sit at the start of their expanded slots.
        { false, true, UiAlignment.UpperLeft, 600, [10, 206.667f, 453.333f], [100, 150, 50], [100, 100, 100] },
    };

    [Theory]
    [MemberData(nameof(HorizontalCases))]
    public void A_horizontal_group_lines_its_children_up(bool control, bool expand, UiAlignment alignment, float width, float[] xs, float[] widths, float[] ys)
    {
        var (_, group, children) = Row(width, 100, 150, 50);
        // One flag drives both directions. Without control the height of 80 comes from SizeDelta,
        // with it from the preferred height, so the height check holds for both.
        group.ChildControlWidth = group.ChildControlHeight = control;
        group.ChildForceExpandWidth = expand;
        group.ChildForceExpandHeight = false;
        group.ChildAlignment = alignment;

        _scene.Refresh();

        for (var i = 0; i < children.Length; i++)
        {
            Assert.Equal(xs[i], children[i].CanvasBounds.X, 2);
            Assert.Equal(widths[i], children[i].CanvasBounds.Width, 2);
            Assert.Equal(ys[i], children[i].CanvasBounds.Y, 2);
            Assert.Equal(80f, children[i].CanvasBounds.Height, 2);
        }
    }

    [Fact]
    public void Inactive_and_ignored_children_take_no_place_in_the_row()
    {
        var (_, group, children) = Row(600, 100, 150, 50);
        group.ChildControlWidth = true;
        group.ChildForceExpandWidth = false;
        children[0].GameObject.SetActive(false);
        var floating = _scene.Root.CreateChild("unused");
        // Moves the extra element into the row, reached through a child's parent because the row
        // itself is not kept. IgnoreLayout then has to leave its position at -7, 3.
        floating.GameObject.Transform.SetParent(children[1].Transform.Parent, worldPositionStays: false);
        floating.Add<LayoutElement>().IgnoreLayout = true;
        floating.AnchoredPosition = new Vector2(-7, 3);

        _scene.Refresh();

        Assert.Equal(10f, children[1].CanvasBounds.X, 2);
        // With the first child inactive the second starts at the padding, 10, and the third
        // follows at 10 + 150 + 10 = 170. Neither the hidden child nor its spacing takes room.
        Assert.Equal(170f, children[2].CanvasBounds.X, 2);
        Assert.Equal(new Vector2(-7, 3), floating.AnchoredPosition);
    }

    [Fact]
    public void A_vertical_list_of_wrapped_labels_grows_its_fitted_content()
    {
        var content = _scene.Root.CreateChild("Content");
        // Anchors and pivot sit at the top left, so the content hangs from the top of the canvas
        // and grows downwards when the fitter changes its height. The width of 500 stays, as only
        // the vertical fit is set.
        content.SetAnchors(new Vector2(0, 1), new Vector2(0, 1));
        content.Pivot = new Vector2(0, 1);
        content.AnchoredPosition = Vector2.Zero;
        content.SizeDelta = new Vector2(500, 0);
        var list = content.Add<VerticalLayoutGroup>();
        list.Spacing = 10;
        list.ChildControlWidth = list.ChildControlHeight = true;
        list.ChildForceExpandHeight = false;
        content.Add<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        var first = Label(content, "one two three four five six");
        var second = Label(content, "short");

        _scene.Refresh();

        // 40-unit text is 20 units a character: "six" no longer fits on the 500-wide first line.
        Assert.Equal(2, first.GetComponent<Label>()!.Layout.Lines.Count);
        // Two lines of 40, the spacing of 10 and one line of 40 make 130. The first label
        // therefore starts at 1920 - 80 = 1840 and the second at 1840 - 10 - 40 = 1790.
        Assert.Equal(130f, content.CanvasBounds.Height, 2);
        RectTransformTests.AssertRect(new UiRect(0, 1840, 500, 80), first.CanvasBounds);
        // "short" needs just 100 units, yet is expected at 500: ChildForceExpandWidth is not set
        // above, so this relies on its default.
        RectTransformTests.AssertRect(new UiRect(0, 1790, 500, 40), second.CanvasBounds);
    }

    [Fact]
    public void A_fitted_label_is_as_wide_as_its_longest_line()
    {
        var tag = _scene.Root.CreateChild("Tag", new UiRect(0, 0, 10, 10));
        var label = tag.Add<Label>();
        label.FontSize = 40;
        label.Text = "Quality\n<sprite=0><sprite=0>";
        var fitter = tag.Add<ContentSizeFitter>();
        fitter.HorizontalFit = FitMode.PreferredSize;
        fitter.VerticalFit = FitMode.PreferredSize;
        // Registered after the text is set but before the refresh, which is when the label is
        // measured.
        _scene.Ui.SpriteSheets.Register(InlineSpriteSheetFor("Emojis", 1));

        _scene.Refresh();

        Assert.Equal(140f, tag.CanvasBounds.Width, 2);
        Assert.Equal(80f, tag.CanvasBounds.Height, 2);
    }

    /// <summary>
    /// Holds the x and y of six cells in child order. Starting at LowerRight reverses the filling,
    /// so cell 0 lies right and lowest, but the block as a whole keeps its place from the
    /// alignment. Centred, a block of 430 by 210 starts at (500 - 430) / 2 = 35 and (500 - 210) / 2
    /// = 145.
    /// </summary>
    public static TheoryData<GridConstraint, GridCorner, UiAlignment, float[], float[]> GridCases => new()
    {
        // Four 100-unit cells with 10 spacing fit across 500; six children fill one row and part of the next.
        { GridConstraint.Flexible, GridCorner.UpperLeft, UiAlignment.UpperLeft, [0, 110, 220, 330, 0, 110], [400, 400, 400, 400, 290, 290] },
        { GridConstraint.FixedColumnCount, GridCorner.UpperLeft, UiAlignment.UpperLeft, [0, 110, 0, 110, 0, 110], [400, 400, 290, 290, 180, 180] },
        { GridConstraint.FixedColumnCount, GridCorner.LowerRight, UiAlignment.UpperLeft, [110, 0, 110, 0, 110, 0], [180, 180, 290, 290, 400, 400] },
        { GridConstraint.Flexible, GridCorner.UpperLeft, UiAlignment.MiddleCenter, [35, 145, 255, 365, 35, 145], [255, 255, 255, 255, 145, 145] },
    };

    [Theory]
    [MemberData(nameof(GridCases))]
    public void A_grid_fills_rows_of_equal_cells(GridConstraint constraint, GridCorner corner, UiAlignment alignment, float[] xs, float[] ys)
    {
        var panel = _scene.Root.CreateChild("Levels", new UiRect(0, 0, 500, 500));
        var grid = panel.Add<GridLayoutGroup>();
        grid.CellSize = new Vector2(100, 100);
        grid.Spacing = new Vector2(10, 10);
        grid.Constraint = constraint;
        // Has an effect in the FixedColumnCount cases; Flexible works out its columns from the
        // width and ignores it.
        grid.ConstraintCount = 2;
        grid.StartCorner = corner;
        grid.ChildAlignment = alignment;
        var cells = Enumerable.Range(0, 6).Select(i => panel.CreateChild($"Level{i}")).ToArray();

        _scene.Refresh();

        for (var i = 0; i < cells.Length; i++)
        {
            RectTransformTests.AssertRect(new UiRect(xs[i], ys[i], 100, 100), cells[i].CanvasBounds);
        }
    }

    [Fact]
    public void A_fitted_grid_is_as_tall_as_its_rows()
    {
        // The height of 10 is a starting value for the fitter to replace. The width of 330 is kept
        // and decides the columns: three cells need 320, four would need 430.
        var panel = _scene.Root.CreateChild("Levels", new UiRect(0, 0, 330, 10));
        var grid = panel.Add<GridLayoutGroup>();
        grid.CellSize = new Vector2(100, 50);
        grid.Spacing = new Vector2(10, 5);
        grid.Padding = new RectPadding(0, 0, 7, 3);
        panel.Add<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        for (var i = 0; i < 7; i++) panel.CreateChild($"Level{i}");

        _scene.Refresh();

        // Three columns fit in 330; seven cells need three rows: 3 x 50 + 2 x 5 + 10 of padding.
        Assert.Equal(170f, panel.CanvasBounds.Height, 2);
    }

    /// <summary>
    /// Leaves the label without a size of its own, since the surrounding group sets it, and uses
    /// the text as the element's name too.
    /// </summary>
    private static RectTransform Label(RectTransform parent, string text)
    {
        var element = parent.CreateChild(text);
        var label = element.Add<Label>();
        label.FontSize = 40;
        label.Text = text;
        return element;
    }

    private static Twinrise.Engine.UI.Text.InlineSpriteSheet InlineSpriteSheetFor(string name, int count) =>
        Twinrise.Engine.UI.Text.InlineSpriteSheet.Numbered(name, count);
}
