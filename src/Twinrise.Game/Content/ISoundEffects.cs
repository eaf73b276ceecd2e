using Twinrise.Game.Data;

namespace Twinrise.Game.Content;

/// <summary>Plays a sound effect of the course; the sound manager registers itself as this service.</summary>
public interface ISoundEffects
{
    void Play(ScriptableSound sound);
}
