using System.Buffers;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Twinrise.Desktop.Rendering;

/// <summary>
/// A rasterised sprite made ready for an atlas page (on any thread): its pixels in a cell whose sides are whole
/// blocks of <see cref="SpriteAtlas.Block"/> pixels, the edge pixels stretched out over the margin round the sprite so
/// filtering at its edge sees what a clamped texture of its own would, and the cell's mip levels.
/// </summary>
internal sealed class AtlasCell
{
    private AtlasCell(int width, int height, byte[][] levels)
    {
        Width = width;
        Height = height;
        Levels = levels;
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>RGBA pixels of each mip level, rows top first (pooled buffers, possibly longer).</summary>
    public byte[][] Levels { get; }

    /// <summary>Returns the buffers once the cell is on the graphics device.</summary>
    public void Release()
    {
        foreach (var level in Levels) ArrayPool<byte>.Shared.Return(level);
    }

    /// <summary>The cell of a raster, or null when it is too large for a page.</summary>
    public static AtlasCell? Build(RasterizedSprite raster)
    {
        var width = RoundUp(raster.Width + 2 * SpriteAtlas.Margin);
        var height = RoundUp(raster.Height + 2 * SpriteAtlas.Margin);
        if (width > SpriteAtlas.PageSide || height > SpriteAtlas.PageSide) return null;
        var levels = new byte[SpriteAtlas.Levels][];
        levels[0] = Extend(raster, width, height);
        for (var level = 1; level < levels.Length; level++)
            levels[level] = Halve(levels[level - 1], width >> (level - 1), height >> (level - 1));
        return new AtlasCell(width, height, levels);
    }

    private static int RoundUp(int side) => (side + SpriteAtlas.Block - 1) / SpriteAtlas.Block * SpriteAtlas.Block;

    /// <summary>The raster placed a margin in from the cell's top left, every other pixel a copy of the nearest raster pixel.</summary>
    private static byte[] Extend(RasterizedSprite raster, int width, int height)
    {
        var cell = ArrayPool<byte>.Shared.Rent(width * height * 4);
        var source = MemoryMarshal.Cast<byte, uint>(raster.Pixels.AsSpan(0, raster.Width * raster.Height * 4));
        var target = MemoryMarshal.Cast<byte, uint>(cell.AsSpan(0, width * height * 4));
        for (var y = 0; y < height; y++)
        {
            var from = source.Slice(Math.Clamp(y - SpriteAtlas.Margin, 0, raster.Height - 1) * raster.Width, raster.Width);
            var to = target.Slice(y * width, width);
            to[..SpriteAtlas.Margin].Fill(from[0]);
            from.CopyTo(to[SpriteAtlas.Margin..]);
            to[(SpriteAtlas.Margin + raster.Width)..].Fill(from[^1]);
        }
        return cell;
    }

    /// <summary>The next mip level: each pixel the average of a 2 x 2 block (straight alpha, as the driver's own mipmaps).</summary>
    private static byte[] Halve(byte[] pixels, int width, int height)
    {
        var halfWidth = width / 2;
        var halfHeight = height / 2;
        var result = ArrayPool<byte>.Shared.Rent(halfWidth * halfHeight * 4);
        for (var y = 0; y < halfHeight; y++)
        {
            var top = 2 * y * width * 4;
            var bottom = top + width * 4;
            for (var x = 0; x < halfWidth; x++)
            {
                var a = top + 8 * x;
                var b = bottom + 8 * x;
                var target = (y * halfWidth + x) * 4;
                for (var c = 0; c < 4; c++)
                    result[target + c] = (byte)((pixels[a + c] + pixels[a + 4 + c] + pixels[b + c] + pixels[b + 4 + c] + 2) >> 2);
            }
        }
        return result;
    }
}

/// <summary>
/// Pages shared by the procedural sprites' pixels, so a frame of many sprites draws from a few textures and the
/// graphics batch is not split at every sprite (a software renderer pays for each split). Cells start on block
/// boundaries and have whole blocks as sides, so the first <see cref="Levels"/> mip levels of a page never mix two
/// sprites; a page has only those levels. Pages are filled in shelves, from the top.
/// </summary>
internal sealed class SpriteAtlas : IDisposable
{
    public const int PageSide = 2048;
    public const int Block = 16;
    public const int Levels = 5;

    /// <summary>Pixels of stretched edge round a sprite inside its cell (at least this many before a neighbour's).</summary>
    public const int Margin = 4;

    private readonly List<Page> _pages = [];

    public int PageCount => _pages.Count;

    /// <summary>Writes the cell into a page; false when the graphics device has no page for it.</summary>
    public bool TryPlace(AtlasCell cell, RasterizedSprite raster, out Texture2D page, out UvRect uv)
    {
        page = default;
        uv = default;
        if (!GlTextures.Available) return false;
        Page? target = null;
        (int X, int Y) spot = default;
        foreach (var candidate in _pages)
        {
            if (!candidate.TryReserve(cell.Width, cell.Height, out spot)) continue;
            target = candidate;
            break;
        }
        if (target is null)
        {
            target = AddPage();
            if (target is null || !target.TryReserve(cell.Width, cell.Height, out spot)) return false;
        }
        for (var level = 0; level < Levels; level++)
        {
            var (width, height) = (cell.Width >> level, cell.Height >> level);
            GlTextures.Write(target.Texture.Id, level, spot.X >> level, spot.Y >> level, width, height, cell.Levels[level].AsSpan(0, width * height * 4));
        }
        page = target.Texture;
        const float side = PageSide;
        var left = spot.X + Margin;
        var top = spot.Y + Margin;
        uv = new UvRect(left / side, top / side, (left + raster.Width) / side, (top + raster.Height) / side);
        return true;
    }

    /// <summary>
    /// Makes the first page before a sprite needs it: a page's empty storage costs a software renderer about 30 ms,
    /// which the frame that places the first sprite would pay. The window asks for it once its first frame is shown.
    /// </summary>
    public void OpenFirstPage()
    {
        if (_pages.Count == 0 && GlTextures.Available) AddPage();
    }

    private Page? AddPage()
    {
        var id = GlTextures.CreateMipmapped(PageSide, Levels);
        if (id == 0) return null;
        var page = new Page(new Texture2D { Id = id, Width = PageSide, Height = PageSide, Mipmaps = Levels, Format = PixelFormat.UncompressedR8G8B8A8 });
        _pages.Add(page);
        return page;
    }

    public void Dispose()
    {
        foreach (var page in _pages) Rlgl.UnloadTexture(page.Texture.Id);
        _pages.Clear();
    }

    /// <summary>One page and its shelves: rows of cells, each as tall as the first cell put in it.</summary>
    private sealed class Page(Texture2D texture)
    {
        private readonly List<Shelf> _shelves = [];
        private int _nextShelfY;

        public Texture2D Texture { get; } = texture;

        public bool TryReserve(int width, int height, out (int X, int Y) spot)
        {
            foreach (var shelf in _shelves)
            {
                // A shelf takes cells up to its height, but not ones so much lower that most of it would stay empty.
                if (height > shelf.Height || height * 2 < shelf.Height || shelf.UsedWidth + width > PageSide) continue;
                spot = (shelf.UsedWidth, shelf.Y);
                shelf.UsedWidth += width;
                return true;
            }
            if (_nextShelfY + height > PageSide || width > PageSide)
            {
                spot = default;
                return false;
            }
            var added = new Shelf(_nextShelfY, height) { UsedWidth = width };
            _shelves.Add(added);
            _nextShelfY += height;
            spot = (0, added.Y);
            return true;
        }

        private sealed class Shelf(int y, int height)
        {
            public int Y { get; } = y;
            public int Height { get; } = height;
            public int UsedWidth { get; set; }
        }
    }
}
