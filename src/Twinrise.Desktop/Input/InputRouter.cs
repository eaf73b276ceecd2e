using System.Numerics;
using Twinrise.Desktop.Hosting;
using Twinrise.Engine.Input;

namespace Twinrise.Desktop.Input;

/// <summary>
/// Turns one sample of the desktop's devices into the game's touches and keys. Where the system reports real touch
/// points they are the fingers; a single touch point that only mirrors the held mouse (as desktop windows report
/// the mouse) is left to the mouse finger, so one click never makes two touches.
/// </summary>
public sealed class InputRouter
{
    private readonly MouseFinger _mouse = new();
    private readonly TouchFingers _touches = new();
    private readonly KeyboardFingers _keyboard = new();
    private readonly KeyForwarder _keys = new();

    public void Apply(RawInputFrame frame, in Letterbox box, InputState input)
    {
        if (HasRealTouches(frame) || _touches.ActiveCount > 0)
        {
            _mouse.Cancel(input);
            _touches.Update(HasRealTouches(frame) ? frame.Touches : [], box, input);
        }
        else
        {
            _mouse.Update(frame, box, input);
        }

        if (input.KeysAsFingers) _keyboard.Update(frame.KeysDown, frame.KeysPressed, box.Width, box.Height, input);
        else _keyboard.Cancel(input);
        if (frame.Wheel != 0f && box.Contains(frame.MousePosition)) input.AddScroll(frame.Wheel, box.WindowToScreen(frame.MousePosition));
        _keys.Update(frame.KeysDown, frame.KeysPressed, input);
    }

    /// <summary>The window lost focus: every finger is cancelled and every key let go.</summary>
    public void CancelAll(InputState input)
    {
        _mouse.Cancel(input);
        _touches.Cancel(input);
        _keyboard.Cancel(input);
        _keys.ReleaseAll(input);
    }

    private static bool HasRealTouches(RawInputFrame frame) =>
        frame.Touches.Count > 1
        || (frame.Touches.Count == 1 && !(frame.MouseDown && Vector2.Distance(frame.Touches[0].Position, frame.MousePosition) < 0.5f));
}
