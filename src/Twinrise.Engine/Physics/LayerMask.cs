namespace Twinrise.Engine.Physics;

/// <summary>Bit masks of the 32 object layers (<see cref="Core.GameObject.Layer"/>) for queries and triggers.</summary>
public static class LayerMask
{
    public const int Everything = -1;
    public const int Nothing = 0;

    public static int Of(params ReadOnlySpan<int> layers)
    {
        var mask = 0;
        foreach (var layer in layers) mask |= Bit(layer);
        return mask;
    }

    /// <summary>Every layer but the given one (a ball's cast skips its own layer so balls never see each other).</summary>
    public static int Except(int layer) => ~Bit(layer);

    public static bool Contains(int mask, int layer) => (mask & Bit(layer)) != 0;

    private static int Bit(int layer) =>
        layer is >= 0 and < 32 ? 1 << layer : throw new ArgumentOutOfRangeException(nameof(layer), layer, "Layers run from 0 to 31.");
}
