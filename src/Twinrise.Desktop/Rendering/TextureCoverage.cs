namespace Twinrise.Desktop.Rendering;

/// <summary>A part of a texture in shares of its width and height, measured from its top-left corner.</summary>
internal readonly record struct TexturePart(float Left, float Top, float Right, float Bottom);

/// <summary>
/// The parts of a large sprite texture that hold something, found once when the texture is made: a grid of cells,
/// each kept when a pixel in it or near it is not fully transparent, merged into as few rectangles as the grid
/// allows. Drawing only these parts leaves the picture unchanged (the empty cells add nothing) but spares the
/// rasteriser the transparent pixels of wide panels and side decorations, which a software renderer pays for in full.
/// </summary>
internal sealed class TextureCoverage
{
    /// <summary>Textures smaller than this are drawn whole: cutting them would save less than the extra quads cost.</summary>
    public const int MinimumPixels = 128 * 128;

    /// <summary>Cells along each side of the texture.</summary>
    public const int Cells = 16;

    /// <summary>Pixels around a cell that also count for it: filtering reads a little beyond a texel.</summary>
    public const int Margin = 3;

    private TextureCoverage(TexturePart[] parts) => Parts = parts;

    /// <summary>The rectangles to draw, top to bottom; empty when the texture is fully transparent.</summary>
    public IReadOnlyList<TexturePart> Parts { get; }

    /// <summary>
    /// The covered parts of straight-alpha RGBA pixels (top row first); null when the texture is small or covered
    /// almost everywhere, so drawing it whole is as cheap.
    /// </summary>
    public static TextureCoverage? Measure(ReadOnlySpan<byte> pixels, int width, int height)
    {
        if (width * height < MinimumPixels || pixels.Length < width * height * 4) return null;
        var columns = Math.Min(Cells, width);
        var rows = Math.Min(Cells, height);
        var occupied = new bool[rows, columns];
        var filled = 0;
        for (var row = 0; row < rows; row++)
        {
            for (var column = 0; column < columns; column++)
            {
                occupied[row, column] = AnyVisible(pixels, width, height, column * width / columns, row * height / rows,
                    (column + 1) * width / columns, (row + 1) * height / rows);
                if (occupied[row, column]) filled++;
            }
        }
        // Nearly everything covered: one quad is cheaper than many.
        if (filled > rows * columns * 7 / 8) return null;
        return new TextureCoverage(Merge(occupied, rows, columns, width, height));
    }

    private static bool AnyVisible(ReadOnlySpan<byte> pixels, int width, int height, int x0, int y0, int x1, int y1)
    {
        x0 = Math.Max(0, x0 - Margin);
        y0 = Math.Max(0, y0 - Margin);
        x1 = Math.Min(width, x1 + Margin);
        y1 = Math.Min(height, y1 + Margin);
        for (var y = y0; y < y1; y++)
        {
            var line = pixels.Slice((y * width + x0) * 4, (x1 - x0) * 4);
            for (var i = 3; i < line.Length; i += 4)
            {
                if (line[i] != 0) return true;
            }
        }
        return false;
    }

    /// <summary>Each row's runs of occupied cells, a run grown downwards while the next row has the same run.</summary>
    private static TexturePart[] Merge(bool[,] occupied, int rows, int columns, int width, int height)
    {
        var parts = new List<TexturePart>();
        var open = new List<(int First, int Last, int TopRow)>();
        var next = new List<(int First, int Last, int TopRow)>();
        for (var row = 0; row <= rows; row++)
        {
            next.Clear();
            var column = 0;
            while (row < rows && column < columns)
            {
                if (!occupied[row, column]) { column++; continue; }
                var first = column;
                while (column < columns && occupied[row, column]) column++;
                var last = column - 1;
                var continued = open.FindIndex(run => run.First == first && run.Last == last);
                if (continued >= 0)
                {
                    next.Add(open[continued]);
                    open.RemoveAt(continued);
                }
                else
                {
                    next.Add((first, last, row));
                }
            }
            // Runs that did not continue into this row end above it.
            foreach (var run in open)
            {
                parts.Add(new TexturePart(
                    (float)(run.First * width / columns) / width, (float)(run.TopRow * height / rows) / height,
                    (float)((run.Last + 1) * width / columns) / width, (float)(row * height / rows) / height));
            }
            (open, next) = (next, open);
        }
        return [.. parts];
    }
}
