namespace Twinrise.Engine.Input;

/// <summary>One frame's input as the game sees it: the touches, the keys held and the screen size.</summary>
public sealed class InputFrame
{
    public List<Touch> Touches { get; } = new(10);
    public List<Key> Keys { get; } = new(8);

    /// <summary>What happened to the application since the frame before (focus lost, paused...), in order.</summary>
    public List<ApplicationEvent> Events { get; } = new(2);
    public int ScreenWidth { get; set; }
    public int ScreenHeight { get; set; }

    public void Clear()
    {
        Touches.Clear();
        Keys.Clear();
        Events.Clear();
    }
}

/// <summary>A change of the application's state that the game hears about (and a replay must repeat).</summary>
public enum ApplicationEvent : byte { FocusLost = 1, FocusGained = 2, Paused = 3, Resumed = 4 }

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
