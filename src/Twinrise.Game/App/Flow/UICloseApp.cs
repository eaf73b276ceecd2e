using Twinrise.Engine.Core;
using Twinrise.Engine.Diagnostics;
using Twinrise.Engine.Platform;

namespace Twinrise.Game.App.Flow;

/// <summary>Reset and quit: every preference is deleted and saved, then the game closes.</summary>
public sealed class UICloseApp : Component
{
    public void Quit()
    {
        World.Preferences.DeleteAll();
        World.Preferences.Save();
        DebugLog.Log("Deleted all player prefs");
        World.Services.TryGet<IApplicationLifetime>()?.Quit();
    }
}
