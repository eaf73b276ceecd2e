namespace Twinrise.Game.Actors;

/// <summary>How a touch's height steers its bar (the player's "Controls" option).</summary>
public enum InputAreaMode
{
    /// <summary>The bar follows the finger; near the top and bottom edges it climbs or sinks at full speed.</summary>
    FollowTheTouch = 0,

    /// <summary>The screen's upper half climbs at full speed, its lower half sinks, wherever the bar is.</summary>
    ScreenArea = 1,
}
