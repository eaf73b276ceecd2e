using System.Globalization;
using Twinrise.Engine.Diagnostics;

namespace Twinrise.Engine.Core;

/// <summary>
/// What the frame loop does with the exceptions of game code, per component (or system) and hook: the first one
/// is logged in full, later ones only counted, with one line at the 10th, 100th, 1000th… so a hook that throws
/// every frame does not flood the log. A component whose hooks keep throwing, in
/// <see cref="FailingFramesBeforeDisable"/> frames in a row, is disabled with one error: it would fail forever.
/// </summary>
internal sealed class FailureLog(World world)
{
    /// <summary>One second of frames at 60 Hz.</summary>
    public const int FailingFramesBeforeDisable = 60;

    private readonly Dictionary<(object Source, string Where), Failure> _failures = [];

    public int CountOf(object source, string where) => _failures.TryGetValue((source, where), out var failure) ? failure.Count : 0;

    public void Report(Exception exception, Component? source, string where)
    {
        var key = ((object?)source ?? where, where);
        if (!_failures.TryGetValue(key, out var failure)) _failures[key] = failure = new Failure();
        var frame = world.Clock.FrameCount;
        if (failure.LastFrame != frame) failure.Streak = failure.LastFrame == frame - 1 ? failure.Streak + 1 : 1;
        failure.LastFrame = frame;
        failure.Count++;

        var origin = source is null ? where : $"{source} in {where}";
        if (failure.Count == 1) Logs.Error($"Exception in {origin}: {exception}");
        else if (IsPowerOfTen(failure.Count))
            Logs.Error(string.Create(CultureInfo.InvariantCulture, $"{origin} has now thrown {failure.Count} times (last: {exception.GetType().Name}: {exception.Message})."));

        if (source is not null && failure.Streak >= FailingFramesBeforeDisable && source.Enabled && source.IsAlive())
        {
            Logs.Error(string.Create(CultureInfo.InvariantCulture,
                $"{source} was disabled: {where} threw in {failure.Streak} frames in a row ({failure.Count} times in all; last: {exception.GetType().Name}: {exception.Message})."));
            failure.Streak = 0;
            source.Enabled = false;
        }
    }

    private static bool IsPowerOfTen(int n)
    {
        while (n >= 10 && n % 10 == 0) n /= 10;
        return n == 1;
    }

    private sealed class Failure
    {
        public int Count;
        public int Streak;
        public long LastFrame = long.MinValue;
    }
}
