using Twinrise.Game.Data;

namespace Twinrise.Game.Backend.Services;

/// <summary>Plays the interface's sounds (the sound manager).</summary>
public interface ISoundPlayer
{
    void Play(ScriptableSound sound);
}
