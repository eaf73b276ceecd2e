namespace Twinrise.Engine.Animation;

/// <summary>
/// The state a layer is in. <see cref="Length"/> is the seconds one play-through takes at the current speed (the clip's
/// length divided by the speed; the clip's own length while the speed is 0). <see cref="NormalizedTime"/> counts
/// play-throughs: 0.5 is half way, above 1 the clip has played through (and is looping or holding its last pose).
/// </summary>
public readonly record struct AnimatorStateInfo(string Name, string LayerName, float Length, float NormalizedTime, float Speed, bool Loop)
{
    public int NameHash => AnimatorHash.Of(Name);

    /// <summary>Matches the state's name, or "Layer.State".</summary>
    public bool IsName(string name) =>
        Name.Length > 0 && (name == Name || (name.Length == LayerName.Length + 1 + Name.Length && name.StartsWith(LayerName, StringComparison.Ordinal)
                                            && name[LayerName.Length] == '.' && name.EndsWith(Name, StringComparison.Ordinal)));
}
