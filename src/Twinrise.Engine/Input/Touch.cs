using System.Numerics;

namespace Twinrise.Engine.Input;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>One finger on the screen this frame. Positions are pixels with the origin at the bottom left.</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase, int TapCount);

/// <summary>The keys the game and its hosts use.</summary>
public enum Key
{
    None, Space, Enter, Escape, P, W, S, A, D, Up, Down, Left, Right, F1, F2, F3, F11, Backspace, Tab, T,
}
