using Twinrise.Desktop.Hosting;

namespace Twinrise.Desktop.Tests.Hosting;

public class WindowStateWatcherTests
{
    private readonly List<string> _events = [];

    private WindowStateWatcher Watcher() => new(f => _events.Add($"focus {f}"), p => _events.Add($"pause {p}"));

    [Fact]
    public void AFocusedWindowSendsNothing()
    {
        var watcher = Watcher();
        watcher.Update(focused: true, minimized: false);
        watcher.Update(focused: true, minimized: false);

        Assert.Empty(_events);
    }

    [Fact]
    public void LosingAndRegainingFocusIsReportedOnceEach()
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
        watcher.Update(true, minimized: true);
        watcher.Update(false, minimized: true);
        watcher.Update(true, minimized: false);

        Assert.Equal(["focus False", "pause True", "pause False", "focus True"], _events);
    }

    [Fact]
    public void ARestoredWindowWithoutFocusResumesButStaysUnfocused()
    {
        var watcher = Watcher();
        watcher.Update(false, true);
        watcher.Update(false, false);

        Assert.Equal(["focus False", "pause True", "pause False"], _events);
    }
}
