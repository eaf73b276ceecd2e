/*
 * Holds the four edges of a rectangle, which CameraManager uses for its view and visibility tests.
 * The constructor stores the edges as given, without ordering them, so callers must pass left
 * before right and lower before upper.
 */
using System.Globalization;

namespace Twinrise.Game.Actors;

/// <summary>A rectangle of the course in world units.</summary>
public readonly record struct CameraLimits
{
    public readonly float upper;
    public readonly float lower;
    public readonly float left;
    public readonly float right;

    public CameraLimits(float left, float right, float lower, float upper)
    {
        this.upper = upper;
        this.lower = lower;
        this.left = left;
        this.right = right;
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"<b>X</b> {left} => {right} | <b>Y</b> {lower} => {upper}");
}
