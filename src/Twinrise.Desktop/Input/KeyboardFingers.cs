using System.Numerics;
using Twinrise.Engine.Input;

namespace Twinrise.Desktop.Input;

/// <summary>
/// The keyboard plays through the same touches as a finger, so the game's own touch rules stay the only steering
/// logic: W and S hold a finger in the upper or lower zone of the left half, Up and Down in the right half (the key
/// pressed last wins while both of a pair are held), and Space or Enter taps the middle of the screen.
/// </summary>
public sealed class KeyboardFingers
{
    // Screen fractions (origin bottom left). The game drives a bar up at full speed for a finger above about 63 % of
    // the height and down below 25 %, and a touch starting in the band 40 % to 60 % of the width steers no bar: the
    // spots sit well inside those zones, and the tap sits in the middle band so it never steers.
    public const float LeftX = 0.25f;
    public const float RightX = 0.75f;
    public const float UpperY = 0.85f;
    public const float LowerY = 0.12f;
    public static readonly Vector2 TapSpot = new(0.5f, 0.5f);

    private readonly SideFinger _left = new(FingerIds.KeyboardLeft, LeftX, Key.W, Key.S);
    private readonly SideFinger _right = new(FingerIds.KeyboardRight, RightX, Key.Up, Key.Down);
    private bool _tapHeld;

    public void Update(HashSet<Key> keysDown, HashSet<Key> keysPressed, int screenWidth, int screenHeight, InputState input)
    {
        var size = new Vector2(screenWidth, screenHeight);
        _left.Update(keysDown, keysPressed, size, input);
        _right.Update(keysDown, keysPressed, size, input);

        var tapDown = keysDown.Contains(Key.Space) || keysDown.Contains(Key.Enter);
        var tapped = keysPressed.Contains(Key.Space) || keysPressed.Contains(Key.Enter);
        if (tapDown && !_tapHeld)
        {
            input.SetContact(FingerIds.KeyboardTap, TapSpot * size);
        }
        else if (!tapDown && _tapHeld)
        {
            input.ReleaseContact(FingerIds.KeyboardTap);
        }
        else if (!tapDown && tapped)
        {
            // A tap shorter than a frame: down and up at once, which the input state turns into a whole touch.
            input.SetContact(FingerIds.KeyboardTap, TapSpot * size);
            input.ReleaseContact(FingerIds.KeyboardTap);
        }
        _tapHeld = tapDown;
    }

    public void Cancel(InputState input)
    {
        _left.Cancel(input);
        _right.Cancel(input);
        if (_tapHeld) input.CancelContact(FingerIds.KeyboardTap);
        _tapHeld = false;
    }

    /// <summary>One virtual finger that an up key and a down key place in the upper or lower zone of one half.</summary>
    private sealed class SideFinger(int fingerId, float x, Key up, Key down)
    {
        private Key _latest = Key.None;
        private bool _upHeld;
        private bool _downHeld;
        private bool _placed;

        public void Update(HashSet<Key> keysDown, HashSet<Key> keysPressed, Vector2 size, InputState input)
        {
            var upNow = keysDown.Contains(up);
            var downNow = keysDown.Contains(down);
            if (!upNow && !downNow && !_placed && (keysPressed.Contains(up) || keysPressed.Contains(down)))
            {
                // Tapped and let go within a frame: a short touch in that zone.
                input.SetContact(fingerId, new Vector2(x, keysPressed.Contains(up) ? UpperY : LowerY) * size);
                input.ReleaseContact(fingerId);
                return;
            }
            if (upNow && !_upHeld) _latest = up;
            if (downNow && !_downHeld) _latest = down;
            if (!upNow && _latest == up) _latest = downNow ? down : Key.None;
            if (!downNow && _latest == down) _latest = upNow ? up : Key.None;
            _upHeld = upNow;
            _downHeld = downNow;

            if (_latest == Key.None)
            {
                if (_placed) input.ReleaseContact(fingerId);
                _placed = false;
                return;
            }
            var y = _latest == up ? UpperY : LowerY;
            input.SetContact(fingerId, new Vector2(x, y) * size);
            _placed = true;
        }

        public void Cancel(InputState input)
        {
            if (_placed) input.CancelContact(fingerId);
            _placed = false;
            _latest = Key.None;
            _upHeld = _downHeld = false;
        }
    }
}
