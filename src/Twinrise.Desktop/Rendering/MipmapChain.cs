namespace Twinrise.Desktop.Rendering;

/// <summary>
/// A texture's pixels followed by each smaller level down to 1 x 1 (each side halved, rounded down, as the graphics
/// device sizes them), every texel the mean of the area of the level above it that it covers. Made on the processor, on the thread that
/// rasterised the sprite: asking the graphics device for mipmaps costs the main thread a millisecond or more per
/// texture on a software renderer, and the first request there tens of milliseconds to prepare the device's own
/// filtering.
/// </summary>
internal sealed class MipmapChain
{
    private MipmapChain(byte[] pixels, int width, int height, int levels)
    {
        Pixels = pixels;
        Width = width;
        Height = height;
        Levels = levels;
    }

    /// <summary>All levels, largest first, each RGBA with 4 bytes per texel and no row padding.</summary>
    public byte[] Pixels { get; }
    public int Width { get; }
    public int Height { get; }
    public int Levels { get; }

    public static int LevelCount(int width, int height) => 1 + (int)Math.Log2(Math.Max(Math.Max(width, height), 1));

    public static MipmapChain Build(byte[] rgba, int width, int height)
    {
        if (width < 1 || height < 1 || rgba.Length < width * height * 4)
            throw new ArgumentException($"{rgba.Length} bytes do not hold a {width} x {height} RGBA picture.", nameof(rgba));
        var levels = LevelCount(width, height);
        var total = 0;
        for (int level = 0, w = width, h = height; level < levels; level++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2)) total += w * h * 4;
        var pixels = new byte[total];
        Array.Copy(rgba, pixels, width * height * 4);
        var source = 0;
        int sw = width, sh = height;
        for (var level = 1; level < levels; level++)
        {
            var dw = Math.Max(1, sw / 2);
            var dh = Math.Max(1, sh / 2);
            var target = source + sw * sh * 4;
            Halve(pixels, source, sw, sh, target, dw, dh);
            source = target;
            sw = dw;
            sh = dh;
        }
        return new MipmapChain(pixels, width, height, levels);
    }

    /// <summary>
    /// Each target texel is the mean of the source area it covers: the whole source maps onto the whole target, so
    /// an odd side (137 texels into 68) spreads its extra texel over the row instead of dropping the last one, which
    /// would shift the smaller level against the picture.
    /// </summary>
    private static void Halve(byte[] pixels, int source, int sw, int sh, int target, int dw, int dh)
    {
        var columns = Footprints(sw, dw);
        var rows = Footprints(sh, dh);
        var row = new float[dw * 4];
        for (var y = 0; y < dh; y++)
        {
            Array.Clear(row);
            foreach (var (sy, wy) in rows[y])
            {
                var line = source + sy * sw * 4;
                for (var x = 0; x < dw; x++)
                {
                    foreach (var (sx, wx) in columns[x])
                    {
                        var weight = wx * wy;
                        var s = line + sx * 4;
                        var o = x * 4;
                        row[o] += pixels[s] * weight;
                        row[o + 1] += pixels[s + 1] * weight;
                        row[o + 2] += pixels[s + 2] * weight;
                        row[o + 3] += pixels[s + 3] * weight;
                    }
                }
            }
            var output = target + y * dw * 4;
            for (var i = 0; i < row.Length; i++) pixels[output + i] = (byte)Math.Clamp((int)(row[i] + 0.5f), 0, 255);
        }
    }

    /// <summary>For each of <paramref name="to"/> texels, the source texels under it and the share of it each covers.</summary>
    private static (int Index, float Weight)[][] Footprints(int from, int to)
    {
        var scale = (double)from / to;
        var footprints = new (int, float)[to][];
        for (var i = 0; i < to; i++)
        {
            var start = i * scale;
            var end = (i + 1) * scale;
            var parts = new List<(int, float)>(3);
            for (var j = (int)Math.Floor(start); j < end && j < from; j++)
            {
                var covered = Math.Min(end, j + 1) - Math.Max(start, j);
                if (covered > 1e-9) parts.Add((j, (float)(covered / scale)));
            }
            footprints[i] = [.. parts];
        }
        return footprints;
    }
}
