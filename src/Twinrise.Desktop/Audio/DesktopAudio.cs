using Raylib_cs;
using Twinrise.Desktop.Hosting;
using Twinrise.Engine.Audio;
using Twinrise.Engine.Diagnostics;

namespace Twinrise.Desktop.Audio;

/// <summary>Opens the sound device, or falls back to silence with one line when the machine has none.</summary>
internal static class DesktopAudio
{
    public const string NoDeviceMessage = "No sound device; the game runs silent.";

    public static IAudioBackend Open()
    {
        AlsaQuiet.Install();
        using (RaylibLog.Silence()) Raylib.InitAudioDevice();
        if (Raylib.IsAudioDeviceReady()) return new RaylibAudioBackend();
        Logs.Info(NoDeviceMessage);
        return new SilentAudioBackend();
    }
}
