using Twinrise.Engine.Input;
using Twinrise.Desktop.Hosting;

namespace Twinrise.Desktop.Input;

/// <summary>
/// The left mouse button is a finger: pressing on the game's screen puts it down, dragging moves it (held inside the
/// screen when the pointer strays onto a bar), releasing lifts it. A press that starts on a bar is no touch, and
/// neither is a press still held after its touch was cancelled: the button must be let go and pressed again.
/// Repeated quick clicks become repeated taps through the input state's own tap rule.
/// </summary>
public sealed class MouseFinger
{
    private bool _down;
    private bool _ignoredUntilRelease;

    public void Update(RawInputFrame frame, in Letterbox box, InputState input)
    {
        if (!frame.MouseDown)
        {
            _ignoredUntilRelease = false;
            if (!_down) return;
            _down = false;
            input.ReleaseContact(FingerIds.Mouse);
            return;
        }
        if (_ignoredUntilRelease) return;
        if (!_down && !box.Contains(frame.MousePosition))
        {
            _ignoredUntilRelease = true;
            return;
        }
        _down = true;
        input.SetContact(FingerIds.Mouse, box.WindowToScreenClamped(frame.MousePosition));
    }

    /// <summary>The window lost the mouse (focus lost): the touch is cancelled, not ended.</summary>
    public void Cancel(InputState input)
    {
        if (!_down) return;
        _down = false;
        _ignoredUntilRelease = true;
        input.CancelContact(FingerIds.Mouse);
    }
}
