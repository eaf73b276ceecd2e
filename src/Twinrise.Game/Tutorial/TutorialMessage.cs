using Twinrise.Engine.Assets;
using Twinrise.Game.Data;

namespace Twinrise.Game.Tutorial;

/// <summary>One guided message: the text's key, who says it and the sound played with it (may be empty).</summary>
public sealed class TutorialMessage
{
    [Authored] public LocalizedStringID id;
    [Authored] public TutorialMentor mentor;
    [Authored] public ScriptableSound? sound;

    public TutorialMessage() { }

    public TutorialMessage(LocalizedStringID id, TutorialMentor mentor, ScriptableSound? sound)
    {
        this.id = id;
        this.mentor = mentor;
        this.sound = sound;
    }
}

/// <summary>A list of messages shown one after another, as content authors them.</summary>
public sealed class TutorialMessagesList
{
    [Authored] public TutorialMessage[] messages = [];
}
