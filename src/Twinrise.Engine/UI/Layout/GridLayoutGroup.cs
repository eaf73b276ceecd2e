/*
 * Sizes and places a grid of equal cells in two separate steps. MinSize and PreferredSize turn a
 * child count into columns or rows and then into a length through Span; a height also depends on
 * the width passed in, which decides how many columns a flexible grid gets. Arrange works from the
 * group's actual rect instead and writes a position and size to each child that takes part.
 * Nothing is cached between calls, so the column rules in both steps have to agree. Axis 0 is
 * horizontal and axis 1 vertical.
 */
using System.Numerics;

namespace Twinrise.Engine.UI.Layout;

public enum GridCorner { UpperLeft, UpperRight, LowerLeft, LowerRight }

public enum GridAxis { Horizontal, Vertical }

public enum GridConstraint { Flexible, FixedColumnCount, FixedRowCount }

/// <summary>
/// Places its children in cells of one size, filling rows (or columns) from the start corner. With a
/// flexible constraint as many columns fit as the width allows; the block of cells is aligned as a whole.
/// </summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    private int _constraintCount = 2;

    public Vector2 CellSize { get; set; } = new(100f, 100f);
    public Vector2 Spacing { get; set; }
    public GridCorner StartCorner { get; set; }
    public GridAxis StartAxis { get; set; }
    public GridConstraint Constraint { get; set; }

    /// <summary>
    /// Held at 1 or more because the count is used as a divisor and as the length of a line.
    /// </summary>
    public int ConstraintCount { get => _constraintCount; set => _constraintCount = Math.Max(1, value); }

    internal override float MinSize(RectTransform self, int axis, float width, long stamp)
    {
        var count = CountChildren(self, stamp);
        if (axis == 0)
        {
            // A flexible grid can shrink to a single column, so that is its minimum width; the
            // width argument matters only for the height below.
            var columns = Constraint switch
            {
                GridConstraint.FixedColumnCount => ConstraintCount,
                GridConstraint.FixedRowCount => CeilDiv(count, ConstraintCount),
                _ => 1,
            };
            return Span(0, columns);
        }
        return Span(1, Rows(count, ColumnsForWidth(width, count)));
    }

    internal override float PreferredSize(RectTransform self, int axis, float width, long stamp)
    {
        var count = CountChildren(self, stamp);
        if (axis == 0)
        {
            // A flexible grid prefers a roughly square block: 10 children give a root of about
            // 3.16, so 4 columns. No children give 0 columns, which Span turns into the padding
            // alone.
            var columns = Constraint switch
            {
                GridConstraint.FixedColumnCount => ConstraintCount,
                GridConstraint.FixedRowCount => CeilDiv(count, ConstraintCount),
                _ => (int)MathF.Ceiling(MathF.Sqrt(count)),
            };
            return Span(0, columns);
        }
        return Span(1, Rows(count, ColumnsForWidth(width, count)));
    }

    internal override void Arrange(RectTransform self, long stamp)
    {
        var count = CountChildren(self, stamp);
        // The clamps below use the child count as an upper bound with 1 as the lower, and
        // Math.Clamp throws when the bounds cross.
        if (count == 0) return;
        var size = self.Rect.Size;
        int columns, rows;
        switch (Constraint)
        {
            case GridConstraint.FixedColumnCount:
                columns = ConstraintCount;
                rows = CeilDiv(count, columns);
                break;
            case GridConstraint.FixedRowCount:
                rows = ConstraintCount;
                columns = CeilDiv(count, rows);
                break;
            default:
                columns = Fit(size.X - Padding.Horizontal, 0);
                rows = Fit(size.Y - Padding.Vertical, 1);
                break;
        }
        // The shown counts describe only the block that gets aligned, trimmed to what the children
        // fill: 2 children in 5 columns align as 2 columns. They drop no child; lines beyond
        // shownRows or shownColumns are still placed, outside the block.
        int perLine, shownColumns, shownRows;
        if (StartAxis == GridAxis.Horizontal)
        {
            perLine = columns;
            shownColumns = Math.Clamp(columns, 1, count);
            shownRows = Math.Clamp(rows, 1, CeilDiv(count, perLine));
        }
        else
        {
            perLine = rows;
            shownRows = Math.Clamp(rows, 1, count);
            shownColumns = Math.Clamp(columns, 1, CeilDiv(count, perLine));
        }
        // StartOffset adds the padding itself, so it is taken out of the span here to avoid
        // counting it twice.
        var startX = StartOffset(self, 0, Span(0, shownColumns) - Padding.Horizontal);
        var startY = StartOffset(self, 1, Span(1, shownRows) - Padding.Vertical);
        var flipX = StartCorner is GridCorner.UpperRight or GridCorner.LowerRight;
        var flipY = StartCorner is GridCorner.LowerLeft or GridCorner.LowerRight;

        // Counts only children that take part, so inactive or ignored ones leave no empty cell.
        var index = 0;
        var children = self.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = LayoutChild(children[i], stamp);
            if (child is null) continue;
            var column = StartAxis == GridAxis.Horizontal ? index % perLine : index / perLine;
            var row = StartAxis == GridAxis.Horizontal ? index / perLine : index % perLine;
            // Mirrors within the shown block: with 3 shown columns, column 0 becomes 2, so a
            // partly filled row sits against the right side.
            if (flipX) column = shownColumns - 1 - column;
            if (flipY) row = shownRows - 1 - row;
            child.SetDrivenPlacement(0, startX + (CellSize.X + Spacing.X) * column, CellSize.X);
            child.SetDrivenPlacement(1, startY + (CellSize.Y + Spacing.Y) * row, CellSize.Y);
            index++;
        }
    }

    /// <summary>Cells that fit in an inner length on an axis, at least one.</summary>
    private int Fit(float inner, int axis)
    {
        var step = Axis.Get(CellSize, axis) + Axis.Get(Spacing, axis);
        if (step <= 0f) return int.MaxValue;
        // The last cell needs no spacing after it, so one spacing is added before dividing: an
        // inner length of 320 with cells of 100 and spacing 10 gives 330 / 110 = 3. The small
        // extra keeps float rounding from losing a cell that fits exactly.
        return Math.Max(1, (int)MathF.Floor((inner + Axis.Get(Spacing, axis) + 0.001f) / step));
    }

    private int ColumnsForWidth(float width, int count) => Constraint switch
    {
        GridConstraint.FixedColumnCount => ConstraintCount,
        GridConstraint.FixedRowCount => CeilDiv(count, ConstraintCount),
        _ => Fit(width - Padding.Horizontal, 0),
    };

    private int Rows(int count, int columns) => Constraint == GridConstraint.FixedRowCount ? ConstraintCount : CeilDiv(count, columns);

    /// <summary>The length of n cells with spacing between them, plus the padding.</summary>
    private float Span(int axis, int cells) =>
        Padding.OnAxis(axis) + (cells <= 0 ? 0f : Axis.Get(CellSize, axis) * cells + Axis.Get(Spacing, axis) * (cells - 1));

    /// <summary>
    /// Division rounded up, so a partly filled line counts: 7 children in lines of 3 give (7 + 2) /
    /// 3 = 3. A divisor of 0 gives 0 rather than an exception.
    /// </summary>
    private static int CeilDiv(int a, int b) => b <= 0 ? 0 : (a + b - 1) / b;
}
