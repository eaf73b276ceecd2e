namespace Twinrise.Desktop.Hosting;

/// <summary>
/// Turns the window's focus and minimised state, sampled every frame, into the application events a phone would
/// send: losing focus, then pausing when minimised; resuming, then regaining focus when restored.
/// </summary>
public sealed class WindowStateWatcher(Action<bool> setFocus, Action<bool> setPaused)
{
    private bool _focused = true;
    private bool _paused;

    public void Update(bool focused, bool minimized)
    {
        // A minimised window has no focus, whatever the window system still reports.
        focused &= !minimized;
        if (!focused && _focused) { _focused = false; setFocus(false); }
        if (minimized && !_paused) { _paused = true; setPaused(true); }
        if (!minimized && _paused) { _paused = false; setPaused(false); }
        if (focused && !_focused) { _focused = true; setFocus(true); }
    }
}
