using Twinrise.Engine.Core;
using Twinrise.Game.Tutorial;

namespace Twinrise.Game.Content.Boss;

/// <summary>The boss's lines: queued on the message service, with the camera turned to the boss while they are on screen.</summary>
internal sealed class CursatronVoice(Cursatron boss)
{
    private ITutorialMessages Messages => TutorialMessages.Of(boss.World);

    public bool IsSpeaking() => Messages.IsShowingMessage();

    /// <summary>Queues lines (no lines, no message service asked for); the camera turns to the boss while they are on screen and back to what it followed.</summary>
    public void Speak(IEnumerable<TutorialMessage> lines)
    {
        var any = false;
        foreach (var line in lines)
        {
            Messages.AddMessage(line);
            any = true;
        }
        var cameraManager = boss.cameraManager;
        if (!any || boss.speakingCameraTarget is null || !cameraManager.IsAlive()) return;
        var followed = new List<Transform>(cameraManager.GetTargets());
        cameraManager.SetTarget(boss.speakingCameraTarget);
        cameraManager.CheckTutorialMessages(followed, Messages.IsShowingMessage);
    }
}
