using Twinrise.Engine.Assets;

namespace Twinrise.Game.Data;

/// <summary>A sound with its playback settings; a soundtrack may have an intro clip and a clip that loops after it.</summary>
public sealed class ScriptableSound : DataAsset
{
    [Authored] private AssetReference soundSourceRef = AssetReference.None;
    [Authored] private AssetReference loopedSoundSourceRef = AssetReference.None;
    [Authored] private string channelGroup = "";
    [Authored] private bool loop = false;
    [Authored] private int priority = 128;
    [Authored] private float pitch = 1f;
    [Authored] private float stereoPan = 0f;

    public AssetReference SoundSourceRef { get => soundSourceRef; init => soundSourceRef = value; }
    public AssetReference LoopedSoundSourceRef { get => loopedSoundSourceRef; init => loopedSoundSourceRef = value; }

    /// <summary>The mixer channel the sound plays on.</summary>
    public string ChannelGroup { get => channelGroup; init => channelGroup = value; }

    public bool Loop { get => loop; init => loop = value; }

    /// <summary>0..256; lower plays first when voices run out.</summary>
    public int Priority { get => priority; init => priority = value; }

    /// <summary>-3..3.</summary>
    public float Pitch { get => pitch; init => pitch = value; }

    /// <summary>-1 (left) .. 1 (right).</summary>
    public float StereoPan { get => stereoPan; init => stereoPan = value; }
}
