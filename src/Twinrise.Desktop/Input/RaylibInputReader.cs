using Raylib_cs;
using Twinrise.Engine.Input;

namespace Twinrise.Desktop.Input;

/// <summary>Samples Raylib's mouse, touch points and the game's keys into a <see cref="RawInputFrame"/>.</summary>
internal static class RaylibInputReader
{
    private static readonly (Key Key, KeyboardKey Raylib)[] KeyMap =
    [
        (Key.Space, KeyboardKey.Space), (Key.Enter, KeyboardKey.Enter), (Key.Enter, KeyboardKey.KpEnter),
        (Key.Escape, KeyboardKey.Escape), (Key.P, KeyboardKey.P), (Key.W, KeyboardKey.W), (Key.S, KeyboardKey.S),
        (Key.A, KeyboardKey.A), (Key.D, KeyboardKey.D), (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down),
        (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right), (Key.F1, KeyboardKey.F1), (Key.F2, KeyboardKey.F2),
        (Key.F3, KeyboardKey.F3), (Key.F11, KeyboardKey.F11), (Key.Backspace, KeyboardKey.Backspace), (Key.Tab, KeyboardKey.Tab),
#if DEBUG
        // Content testing only: T skips through a boss fight's phases. Release builds neither read the key nor
        // check it in the game.
        (Key.T, KeyboardKey.T),
#endif
    ];

    public static void Read(RawInputFrame frame)
    {
        frame.Clear();
        frame.MousePosition = Raylib.GetMousePosition();
        frame.MouseDown = Raylib.IsMouseButtonDown(MouseButton.Left);
        frame.Wheel = Raylib.GetMouseWheelMove();
        var touches = Raylib.GetTouchPointCount();
        for (var i = 0; i < touches; i++) frame.Touches.Add(new TouchPoint(Raylib.GetTouchPointId(i), Raylib.GetTouchPosition(i)));
        foreach (var (key, raylibKey) in KeyMap)
            if (Raylib.IsKeyDown(raylibKey)) frame.KeysDown.Add(key);
        // Raylib queues every press, so a key tapped and let go between two samples is not lost.
        for (var pressed = Raylib.GetKeyPressed(); pressed != 0; pressed = Raylib.GetKeyPressed())
        {
            foreach (var (key, raylibKey) in KeyMap)
                if ((int)raylibKey == pressed) frame.KeysPressed.Add(key);
        }
    }
}
