/*
 * Measures what drawing a given load costs with raylib alone, as a floor to hold the game's frame
 * times against. Main parses the load, opens the window, and times each frame around DrawFrame,
 * then sorts the times and prints percentiles and the start-up time. DrawFrame turns total pixel
 * areas into mean sizes and derives every position from the item index and frame number, so it
 * keeps no state and the same arguments draw the same frames. The texture and font belong to the
 * window's graphics context, so they are used only between InitWindow and CloseWindow.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;

namespace Twinrise.WindowBaseline;

/// <summary>
/// Opens a 540 x 960 window with the game's window flags and draws, every frame, the load the game reported for
/// its steady frames ("draw load per frame"): alpha-blended sprites of the same total area, glyphs of the default
/// font, additive particles and plain triangles. It prints the same figures as the game's --bench-frames run.
/// </summary>
public static class BaselineProgram
{
    public static int Main(string[] args)
    {
        // Parsed before the window opens, so a malformed number fails without one.
        var load = BaselineLoad.Parse(args);
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow;
        if (load.Msaa) flags |= ConfigFlags.Msaa4xHint;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Raylib reads these flags when it creates the window, so they must be set before
        // InitWindow.
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(540, 960, "window baseline");
        if (!Raylib.IsWindowReady()) return 1;
        // Zero turns off raylib's frame limiter; otherwise its waiting would count as frame time.
        Raylib.SetTargetFPS(0);

        // A soft disc, white fading to transparent, serves both sprites and particles, tinted per
        // draw. The image lives in main memory and can be freed once the texture is uploaded. The
        // mipmaps must exist before the trilinear filter can blend between them.
        var disc = Raylib.GenImageGradientRadial(128, 128, 0.2f, Color.White, new Color(255, 255, 255, 0));
        var texture = Raylib.LoadTextureFromImage(disc);
        Raylib.UnloadImage(disc);
        Raylib.GenTextureMipmaps(ref texture);
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        var font = Raylib.GetFontDefault();

        var times = new double[load.Frames];
        var clock = Stopwatch.StartNew();
        double startup = 0;
        for (var frame = 0; frame < load.Frames && !Raylib.WindowShouldClose(); frame++)
        {
            var start = clock.Elapsed.TotalMilliseconds;
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(8, 8, 14, 255));
            DrawFrame(load, texture, font, frame);
            Raylib.EndDrawing();
            // Taken once the first frame has been presented, so it spans runtime start, window
            // creation and texture loading.
            if (frame == 0)
            {
                using var process = Process.GetCurrentProcess();
                startup = (DateTime.Now - process.StartTime).TotalMilliseconds;
            }
            // The time includes EndDrawing, which submits the batched draws and swaps the buffers.
            times[frame] = clock.Elapsed.TotalMilliseconds - start;
        }
        Raylib.UnloadTexture(texture);
        Raylib.CloseWindow();

        // Percentile expects ascending order, and times[^1] is the maximum only after sorting.
        Array.Sort(times);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"bench: {times.Length} frames at 540x960"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"frame ms: p50 {Percentile(times, 50):0.00}  p95 {Percentile(times, 95):0.00}  p99 {Percentile(times, 99):0.00}  max {times[^1]:0.00}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"start-up to first frame: {startup:0} ms"));
        return 0;
    }

    /// <summary>
    /// Draws sprites, particles, glyphs and triangles in that order, the later over the earlier. A
    /// count of zero skips its loop, and the size guards avoid dividing by it.
    /// </summary>
    private static void DrawFrame(BaselineLoad load, Texture2D texture, Font font, int frame)
    {
        var source = new Rectangle(0, 0, texture.Width, texture.Height);
        // A glyph cell is about 0.55 of its size wide. Sprites of the game's mean size, spread over the screen and drifting, so every frame covers the same area.
        var side = load.Sprites > 0 ? MathF.Sqrt((float)(load.SpritePixels / load.Sprites)) : 0f;
        for (var i = 0; i < load.Sprites; i++)
        {
            // With 40 sprites and 400,000 pixels the side is 100. In frame 0, sprite 6 gets 582 %
            // 540 - 50 = -8, so sprites can hang over an edge.
            var x = (i * 97 + frame) % 540 - side / 2f;
            var y = (i * 193 + frame * 2) % 960 - side / 2f;
            Raylib.DrawTexturePro(texture, source, new Rectangle(x, y, side, side), Vector2.Zero, 0f, new Color(255, 255, 255, 200));
        }
        Raylib.BeginBlendMode(BlendMode.Additive);
        var particle = load.Particles > 0 ? MathF.Sqrt((float)(load.ParticlePixels / load.Particles)) : 0f;
        for (var i = 0; i < load.Particles; i++)
        {
            var x = (i * 61 + frame * 3) % 540;
            var y = (i * 131 + frame) % 960;
            // The origin is the particle's middle, so x and y are its centre and it turns in
            // place, one degree per frame.
            Raylib.DrawTexturePro(texture, source, new Rectangle(x, y, particle, particle), new Vector2(particle / 2f), frame + i, new Color(255, 220, 120, 180));
        }
        Raylib.EndBlendMode();
        // A cell of size s covers 0.55 * s * s pixels, so s is the root of the area divided by
        // 0.55: 220 pixels per glyph give 20. Sizes below 8 are raised to 8.
        var glyphSize = load.Glyphs > 0 ? MathF.Max(8f, MathF.Sqrt((float)(load.GlyphPixels / load.Glyphs) / 0.55f)) : 20f;
        for (var i = 0; i < load.Glyphs; i++)
        {
            // Rows of 24; the integer division i / 24 comes first and gives the row. At size 20,
            // glyph 25 lands in column 1 of row 1, at (32, 64).
            var position = new Vector2(20 + i % 24 * glyphSize * 0.6f, 40 + i / 24 * glyphSize * 1.2f);
            Raylib.DrawTextCodepoint(font, 'A' + (i + frame / 30) % 26, position, glyphSize, Color.White);
        }
        for (var i = 0; i < load.Triangles; i++)
        {
            var x = (i * 37) % 540;
            var y = (i * 53 + frame) % 960;
            // Raylib wants the corners counter-clockwise on screen and culls the triangle
            // otherwise. Each one covers 18 pixels.
            Raylib.DrawTriangle(new Vector2(x, y), new Vector2(x, y + 6), new Vector2(x + 6, y), new Color(120, 200, 255, 255));
        }
    }

    /// <summary>
    /// Nearest-rank percentile: for 1,200 frames, p50 has rank 600 and returns index 599. The clamp
    /// keeps rank 0 inside the array.
    /// </summary>
    private static double Percentile(double[] sorted, double percent)
    {
        if (sorted.Length == 0) return 0;
        var rank = (int)Math.Ceiling(percent / 100.0 * sorted.Length);
        return sorted[Math.Clamp(rank - 1, 0, sorted.Length - 1)];
    }
}

/// <summary>The load to draw, from the command line: --frames N and the game's "draw load per frame" figures.</summary>
internal sealed record BaselineLoad(int Frames, int Sprites, double SpritePixels, int Glyphs, double GlyphPixels, int Particles, double ParticlePixels, int Triangles, bool Msaa)
{
    /// <summary>
    /// Looks each option up by name, so order is free and unknown names are ignored.
    /// </summary>
    public static BaselineLoad Parse(string[] args)
    {
        string Value(string name, string fallback)
        {
            var index = Array.IndexOf(args, name);
            // An option that is absent, or last with no value after it, takes the fallback.
            return index >= 0 && index + 1 < args.Length ? args[index + 1] : fallback;
        }
        int Int(string name, int fallback) => int.Parse(Value(name, fallback.ToString(CultureInfo.InvariantCulture)), CultureInfo.InvariantCulture);
        double Real(string name) => double.Parse(Value(name, "0"), CultureInfo.InvariantCulture);
        // Counts and areas default to zero, which leaves an empty frame; --msaa is a bare switch
        // without a value.
        return new BaselineLoad(
            Int("--frames", 1200), Int("--sprites", 0), Real("--sprite-pixels"), Int("--glyphs", 0), Real("--glyph-pixels"),
            Int("--particles", 0), Real("--particle-pixels"), Int("--triangles", 0), args.Contains("--msaa"));
    }
}
