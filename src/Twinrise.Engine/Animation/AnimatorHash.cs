namespace Twinrise.Engine.Animation;

/// <summary>
/// Stable ids for parameter and state names (32-bit FNV-1a over the characters), so callers can look names up once
/// and pass numbers every frame.
/// </summary>
public static class AnimatorHash
{
    public static int Of(string name)
    {
        unchecked
        {
            var hash = 2166136261u;
            foreach (var c in name)
            {
                hash = (hash ^ c) * 16777619u;
            }
            return (int)hash;
        }
    }
}
