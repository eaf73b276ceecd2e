using Twinrise.Game.Data;

namespace Twinrise.Game.Tutorial;

/// <summary>One guided message: the text's key, who says it and the sound played with it (may be empty).</summary>
public sealed class TutorialMessage
{
    public LocalizedStringID id;
    public TutorialMentor mentor;
    public ScriptableSound? sound;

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
    public TutorialMessage[] messages = [];
}
