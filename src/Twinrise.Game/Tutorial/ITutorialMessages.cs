using Twinrise.Engine.Core;
using Twinrise.Game.Data;

namespace Twinrise.Game.Tutorial;

/// <summary>
/// The guided messages as the match uses them: queue a message, and ask whether messages are still on screen.
/// Whoever shows them registers itself as this service of the world.
/// </summary>
public interface ITutorialMessages
{
    void AddMessage(TutorialMessage message);
    void AddMessage(LocalizedStringID id, TutorialMentor mentor, ScriptableSound? sound);
    bool IsShowingMessage();
}

public static class TutorialMessages
{
    /// <summary>The world's message service; a plain message panel is made and registered when nobody provides one.</summary>
    public static ITutorialMessages Of(World world)
    {
        if (world.Services.TryGet<ITutorialMessages>() is { } messages) return messages;
        var panel = world.CreateObject("Message Panel").AddComponent<MessagePanel>();
        world.Services.Register<ITutorialMessages>(panel);
        return panel;
    }
}
