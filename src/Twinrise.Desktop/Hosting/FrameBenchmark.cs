using System.Diagnostics;
using System.Globalization;
using Twinrise.Desktop.Rendering;

namespace Twinrise.Desktop.Hosting;

/// <summary>
/// The figures of a --bench-frames run: the time of every frame, and apart from them the frames of a match in play
/// (after its own warm-up, so the loading screens and the first-use caches of a level stay out), their allocations on
/// the game's thread and what they drew, which the minimal window program in bench/ draws to compare with.
/// </summary>
internal sealed class FrameBenchmark(int frames)
{
    /// <summary>Frames let pass, from the start and from the start of play, before anything counts as steady.</summary>
    public const int WarmUpFrames = 60;

    private readonly FrameTimes _all = new(frames);
    private readonly FrameTimes _allStep = new(frames);
    private readonly FrameTimes _allDraw = new(frames);
    private readonly FrameTimes _allPresent = new(frames);
    private readonly FrameTimes _allCollecting = new(frames);
    private TimeSpan _frameStartPaused;
    private readonly FrameTimes _match = new(frames);
    private readonly FrameTimes _matchStep = new(frames);
    private readonly FrameTimes _matchDraw = new(frames);
    private readonly FrameTimes _matchPresent = new(frames);
    private long _lapStart;
    private long _stepTicks;
    private long _drawTicks;
    private long _presentTicks;
    private long _lapAllocated;
    private readonly long[] _frameSectionAllocated = new long[3];
    private readonly long[] _matchSectionAllocated = new long[3];
    private readonly DrawLoad _matchLoad = new();
    private readonly DrawLoad _steadyLoad = new();
    private long _allocatedAtWarmUp;
    private long _frameStartAllocated;
    private long _matchAllocated;
    private int _steadyFrames;
    private int _playingRun;

    /// <summary>Where the frame being drawn is counted (the painter's load).</summary>
    public DrawLoad FrameLoad { get; } = new();

    public int Frames => _all.Count;

    public void BeginFrame()
    {
        FrameLoad.Reset();
        _frameStartPaused = GC.GetTotalPauseDuration();
        _frameStartAllocated = GC.GetAllocatedBytesForCurrentThread();
        _stepTicks = _drawTicks = _presentTicks = 0;
        Array.Clear(_frameSectionAllocated);
        _lapAllocated = _frameStartAllocated;
        _lapStart = Stopwatch.GetTimestamp();
    }

    /// <summary>
    /// The time since the last lap (or the frame's start) went to <paramref name="section"/>. A section may come
    /// more than once in a frame, and in any order: where the next step runs while the picture is presented, the
    /// frame is draw, present (the batch handed over), step, present (the swap).
    /// </summary>
    public void Lap(FrameSection section)
    {
        var now = Stopwatch.GetTimestamp();
        var ticks = now - _lapStart;
        _lapStart = now;
        var allocated = GC.GetAllocatedBytesForCurrentThread();
        _frameSectionAllocated[(int)section] += allocated - _lapAllocated;
        _lapAllocated = allocated;
        switch (section)
        {
            case FrameSection.Step: _stepTicks += ticks; break;
            case FrameSection.Draw: _drawTicks += ticks; break;
            default: _presentTicks += ticks; break;
        }
    }

    /// <param name="drawn">Frames drawn so far, this one included.</param>
    /// <param name="playing">Whether a match was in play in this frame.</param>
    public void EndFrame(int drawn, double milliseconds, bool playing)
    {
        var allocated = GC.GetAllocatedBytesForCurrentThread();
        _all.Add(milliseconds);
        _allStep.Add(Milliseconds(_stepTicks));
        _allDraw.Add(Milliseconds(_drawTicks));
        _allPresent.Add(Milliseconds(_presentTicks));
        _allCollecting.Add((GC.GetTotalPauseDuration() - _frameStartPaused).TotalMilliseconds);
        if (drawn == WarmUpFrames) _allocatedAtWarmUp = allocated;
        if (drawn > WarmUpFrames)
        {
            _steadyLoad.Add(FrameLoad);
            _steadyFrames++;
        }
        _playingRun = playing ? _playingRun + 1 : 0;
        if (_playingRun <= WarmUpFrames) return;
        _match.Add(milliseconds);
        _matchStep.Add(Milliseconds(_stepTicks));
        _matchDraw.Add(Milliseconds(_drawTicks));
        _matchPresent.Add(Milliseconds(_presentTicks));
        _matchLoad.Add(FrameLoad);
        _matchAllocated += allocated - _frameStartAllocated;
        for (var i = 0; i < _matchSectionAllocated.Length; i++) _matchSectionAllocated[i] += _frameSectionAllocated[i];
    }

    /// <param name="steps">The game steps the world ran (one per frame in a benchmark run, whatever the frame order).</param>
    public void Report(TextWriter output, Letterbox box, long steps, double startupMilliseconds, string window)
    {
        using var process = Process.GetCurrentProcess();
        var peakMegabytes = process.PeakWorkingSet64 / (1024.0 * 1024.0);
        var allocated = _steadyFrames > 0 ? (GC.GetAllocatedBytesForCurrentThread() - _allocatedAtWarmUp) / (double)_steadyFrames : double.NaN;
        Line(output, $"bench: {_all.Count} frames at {box.Width}x{box.Height}, {steps} game steps");
        Line(output, $"frame ms: {Percentiles(_all)}");
        Line(output, $"peak memory: {peakMegabytes:0.0} MB");
        var heap = GC.GetGCMemoryInfo();
        Line(output, $"managed memory: {GC.GetTotalMemory(false) / (1024.0 * 1024.0):0.0} MB in use, {heap.TotalCommittedBytes / (1024.0 * 1024.0):0.0} MB committed, {GC.CollectionCount(2)} full collections");
        Line(output, $"window: {window}");
        Line(output, $"start-up to first frame: {startupMilliseconds:0} ms");
        Line(output, $"start-up steps (ms since the process started): {StartupClock.StepsSoFar()}");
        Line(output, $"longest frames after the first: {string.Join(", ", _all.Longest(5, first: 2).Select(f => string.Create(CultureInfo.InvariantCulture, $"{f.Milliseconds:0.0} ms (frame {f.Frame})")))}");
        // What the longest frames were made of: a stall in the steps is the game's work, one in the present the
        // rasteriser's; the collector's pauses fall into whichever section they interrupted.
        Line(output, $"longest frames' sections ms (step / draw / present, of it collecting): {string.Join(", ", _all.Longest(5, first: 2).Select(f => string.Create(CultureInfo.InvariantCulture, $"frame {f.Frame} {_allStep[f.Frame]:0.0} / {_allDraw[f.Frame]:0.0} / {_allPresent[f.Frame]:0.0}, {_allCollecting[f.Frame]:0.0}")))}");
        Line(output, $"allocated per frame after {WarmUpFrames} frames: {allocated:0} bytes");
        if (_match.Count > 0)
        {
            Line(output, $"match frames: {_match.Count} in play after {WarmUpFrames} of warm-up");
            Line(output, $"match frame ms: {Percentiles(_match)}");
            Line(output, $"allocated per match frame: {_matchAllocated / (double)_match.Count:0} bytes (step {_matchSectionAllocated[(int)FrameSection.Step] / (double)_match.Count:0}, draw {_matchSectionAllocated[(int)FrameSection.Draw] / (double)_match.Count:0}, present {_matchSectionAllocated[(int)FrameSection.Present] / (double)_match.Count:0})");
            // Where a match frame's time goes on the game's thread: stepping the world, turning the picture into
            // draw commands, and presenting (the graphics driver finishing the batch, and the swap; where the next
            // step runs meanwhile, only the wait left after it).
            Line(output, $"match frame sections ms: step p50 {_matchStep.Percentile(50):0.00} p95 {_matchStep.Percentile(95):0.00}  draw p50 {_matchDraw.Percentile(50):0.00} p95 {_matchDraw.Percentile(95):0.00}  present p50 {_matchPresent.Percentile(50):0.00} p95 {_matchPresent.Percentile(95):0.00}");
        }
        // The load of the match's frames, or of every steady frame when no match was played (attract, gallery).
        var (load, count) = _match.Count > 0 ? (_matchLoad, _match.Count) : (_steadyLoad, Math.Max(_steadyFrames, 1));
        Line(output, $"draw load per frame: sprites {load.Sprites / count} glyphs {load.Glyphs / count} particles {load.Particles / count} triangles {load.Triangles / count} sprite-pixels {load.SpritePixels / count:0} glyph-pixels {load.GlyphPixels / count:0} particle-pixels {load.ParticlePixels / count:0}");
        output.Flush();
    }

    private static double Milliseconds(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    private static string Percentiles(FrameTimes times) => string.Create(CultureInfo.InvariantCulture,
        $"p50 {times.Percentile(50):0.00}  p95 {times.Percentile(95):0.00}  p99 {times.Percentile(99):0.00}  max {times.Max:0.00}");

    private static void Line(TextWriter output, FormattableString text) => output.WriteLine(text.ToString(CultureInfo.InvariantCulture));
}

/// <summary>Where a frame's time goes on the game's thread.</summary>
internal enum FrameSection
{
    /// <summary>Window events, input and the world's steps.</summary>
    Step,

    /// <summary>The picture turned into draw commands for the graphics batch.</summary>
    Draw,

    /// <summary>The batch handed to the graphics driver, waited for and swapped to the screen.</summary>
    Present,
}
