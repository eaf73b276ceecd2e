using Twinrise.Engine.Assets;
using System.Numerics;

namespace Twinrise.Game.Content.Movement;

/// <summary>
/// One step of a scripted movement: offsets of position, rotation and scale from the object's starting pose,
/// reached in <see cref="time"/> seconds, then a pause.
/// </summary>
public sealed class MovementStep
{
    /// <summary>A label for the designers.</summary>
    [Authored] public string name = "";

    /// <summary>Target offset of the local position from the starting local position.</summary>
    [Authored] public Vector2 movement;

    /// <summary>Target offset of the rotation about the view axis from the starting rotation, in degrees.</summary>
    [Authored] public float rotation;

    /// <summary>Target offset added to every axis of the starting local scale.</summary>
    [Authored] public float scale;

    /// <summary>Seconds to reach the target; 0 jumps there at once.</summary>
    [Authored] public float time = 1f;

    /// <summary>Pause after the step, in seconds.</summary>
    [Authored] public float waitSeconds;
}
