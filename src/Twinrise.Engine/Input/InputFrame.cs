namespace Twinrise.Engine.Input;

/// <summary>One frame's input as the game sees it: the touches, the keys held and the screen size.</summary>
public sealed class InputFrame
{
    public List<Touch> Touches { get; } = new(10);
    public List<Key> Keys { get; } = new(8);
    public int ScreenWidth { get; set; }
    public int ScreenHeight { get; set; }

    public void Clear()
    {
        Touches.Clear();
        Keys.Clear();
    }
}

/// <summary>Supplies recorded frames instead of live contacts (a replay). While it plays, live sources are ignored.</summary>
public interface IInputPlayback
{
    /// <summary>Fills the next frame; false once the recording has ended (live input takes over again).</summary>
    bool TryNextFrame(InputFrame frame);
}

/// <summary>Sees every frame's input right after it was built (a recorder).</summary>
public interface IInputObserver
{
    void FrameBuilt(InputState input);
}
