using Twinrise.Engine.Assets;
using System.Collections;
using Twinrise.Engine.Diagnostics;
using Twinrise.Engine.Routines;
using Twinrise.Engine.UI.Graphics;
using Twinrise.Game.Foundation;

namespace Twinrise.Game.App.Debug;

/// <summary>One message of the on-screen console: its text and how long it stays, in real seconds.</summary>
public readonly record struct DebugLogMessage(string messageText, float time);

/// <summary>An on-screen message console: messages queue up and show one after another.</summary>
public sealed class DebugLogCustom : Singleton<DebugLogCustom>
{
    public readonly Queue<DebugLogMessage> messages = new();
    [Authored] public Label? myText;
    private Routine? _messagesCo;

    public bool IsShowing => _messagesCo is { IsRunning: true };

    public void AddMessage(string msg, float t)
    {
        messages.Enqueue(new DebugLogMessage(msg, t));
        if (_messagesCo is not { IsRunning: true } && GameObject.ActiveInHierarchy) _messagesCo = StartRoutine(CoShowMessages());
    }

    private IEnumerator CoShowMessages()
    {
        while (messages.Count > 0)
        {
            var message = messages.Dequeue();
            if (myText is not null) myText.Text = message.messageText;
            DebugLog.Log("<b>DebugLogCustom</b>: " + message.messageText);
            yield return new WaitRealSeconds(message.time);
        }
        if (myText is not null) myText.Text = "";
        _messagesCo = null;
    }
}
