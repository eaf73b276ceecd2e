using System.Numerics;

namespace Twinrise.Engine.UI;

/// <summary>Reads and writes a vector by axis index (0 = horizontal, 1 = vertical), so layout code is written once for both.</summary>
internal static class Axis
{
    public const int Horizontal = 0;
    public const int Vertical = 1;

    public static float Get(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;

    public static Vector2 With(Vector2 v, int axis, float value) => axis == 0 ? v with { X = value } : v with { Y = value };
}
