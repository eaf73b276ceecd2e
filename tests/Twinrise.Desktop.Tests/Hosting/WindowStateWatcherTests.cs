/*
 * Feeds the watcher focus and minimised samples and checks which callbacks fire. Both callbacks
 * write to one list, so the tests fix the order between focus and pause events as well as their
 * number.
 */
using Twinrise.Desktop.Hosting;

namespace Twinrise.Desktop.Tests.Hosting;

public class WindowStateWatcherTests
{
    private readonly List<string> _events = [];

    /// <summary>
    /// The watcher must start out as focused and not minimised, since a first sample saying so is
    /// expected to report nothing.
    /// </summary>
    private WindowStateWatcher Watcher() => new(f => _events.Add($"focus {f}"), p => _events.Add($"pause {p}"));

    [Fact]
    public void A_focused_window_sends_nothing()
    {
        var watcher = Watcher();
        watcher.Update(focused: true, minimized: false);
        watcher.Update(focused: true, minimized: false);

        Assert.Empty(_events);
    }

    [Fact]
    public void Losing_and_regaining_focus_is_reported_once_each()
    {
        var watcher = Watcher();
        watcher.Update(false, false);
        watcher.Update(false, false);
        watcher.Update(true, false);

        Assert.Equal(["focus False", "focus True"], _events);
    }

    [Fact]
    public void MinimisingLosesFocusThenPauses_RestoringResumesThenFocuses()
    {
        var watcher = Watcher();
        // Minimised counts as unfocused even while the focused flag is still true, so the next
        // sample, where only that flag drops, adds no event.
        watcher.Update(true, minimized: true);
        watcher.Update(false, minimized: true);
        watcher.Update(true, minimized: false);

        Assert.Equal(["focus False", "pause True", "pause False", "focus True"], _events);
    }

    [Fact]
    public void A_restored_window_without_focus_resumes_but_stays_unfocused()
    {
        var watcher = Watcher();
        watcher.Update(false, true);
        watcher.Update(false, false);

        Assert.Equal(["focus False", "pause True", "pause False"], _events);
    }
}
