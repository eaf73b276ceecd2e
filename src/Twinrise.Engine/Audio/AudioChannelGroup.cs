namespace Twinrise.Engine.Audio;

/// <summary>
/// A mixer channel ("Music", "Sfx", ...): a volume and a mute applied to every source that outputs to it,
/// and to the groups below it. Groups hang under the mixer's master group.
/// </summary>
public sealed class AudioChannelGroup
{
    private float _volume = 1f;

    internal AudioChannelGroup(string name, AudioChannelGroup? parent)
    {
        Name = name;
        Parent = parent;
    }

    public string Name { get; }
    public AudioChannelGroup? Parent { get; }

    /// <summary>Linear volume, 0 to 1.</summary>
    public float Volume
    {
        get => _volume;
        set => _volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    public bool Mute { get; set; }

    /// <summary>This group's volume times its parents'; 0 when any of them is muted.</summary>
    public float EffectiveVolume
    {
        get
        {
            var volume = 1f;
            for (var group = this; group is not null; group = group.Parent)
            {
                if (group.Mute) return 0f;
                volume *= group._volume;
            }
            return volume;
        }
    }

    public override string ToString() => $"AudioChannelGroup({Name})";
}
