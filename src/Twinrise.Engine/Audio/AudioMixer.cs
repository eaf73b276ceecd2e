namespace Twinrise.Engine.Audio;

/// <summary>
/// The channel groups of the game's mixer, by name. A sound names its group as data; the group is created
/// under <see cref="Master"/> the first time a name is asked for, so content never fails on a new name.
/// </summary>
public sealed class AudioMixer
{
    public const string MasterName = "Master";
    public const string MusicName = "Music";
    public const string SfxName = "Sfx";

    private readonly Dictionary<string, AudioChannelGroup> _groups = new(StringComparer.Ordinal);

    public AudioMixer()
    {
        Master = new AudioChannelGroup(MasterName, null);
        _groups.Add(MasterName, Master);
        Group(MusicName);
        Group(SfxName);
    }

    public AudioChannelGroup Master { get; }
    public AudioChannelGroup Music => _groups[MusicName];
    public AudioChannelGroup Sfx => _groups[SfxName];

    public IReadOnlyCollection<AudioChannelGroup> Groups => _groups.Values;

    /// <summary>The group of that name; an empty name is the master group.</summary>
    public AudioChannelGroup Group(string? name, string? parentName = null)
    {
        if (string.IsNullOrEmpty(name)) return Master;
        if (_groups.TryGetValue(name, out var group)) return group;
        var parent = string.IsNullOrEmpty(parentName) ? Master : Group(parentName);
        group = new AudioChannelGroup(name, parent);
        _groups.Add(name, group);
        return group;
    }

    public bool TryGetGroup(string name, out AudioChannelGroup group) => _groups.TryGetValue(name, out group!);
}
