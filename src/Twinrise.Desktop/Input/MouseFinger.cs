using Twinrise.Engine.Input;
using Twinrise.Desktop.Hosting;

namespace Twinrise.Desktop.Input;

/// <summary>
/// The left mouse button is a finger: pressing on the game's screen puts it down, dragging moves it (held inside the
/// screen when the pointer strays onto a bar), releasing lifts it. A press on a bar is not a touch.
/// Repeated quick clicks become repeated taps through the input state's own tap rule.
/// </summary>
public sealed class MouseFinger
{
    private bool _down;

    public void Update(RawInputFrame frame, in Letterbox box, InputState input)
    {
        if (frame.MouseDown)
        {
            if (!_down && !box.Contains(frame.MousePosition)) return;
            _down = true;
            input.SetContact(FingerIds.Mouse, box.WindowToScreenClamped(frame.MousePosition));
        }
        else if (_down)
        {
            _down = false;
            input.ReleaseContact(FingerIds.Mouse);
        }
    }

    /// <summary>The window lost the mouse (focus lost): the touch is cancelled, not ended.</summary>
    public void Cancel(InputState input)
    {
        if (!_down) return;
        _down = false;
        input.CancelContact(FingerIds.Mouse);
    }
}
