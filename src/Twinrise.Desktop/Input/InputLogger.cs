using System.Globalization;
using Twinrise.Engine.Core;
using Twinrise.Engine.Input;
using Twinrise.Game.Foundation;

namespace Twinrise.Desktop.Input;

/// <summary>
/// Prints the touches and keys the game receives each frame (after the input state built them), one line each:
/// <c>input: frame 12 touch 0 Began at 135,720 taps 1</c> and <c>input: frame 12 key W down</c>.
/// Stationary touches are left out so a held finger does not flood the output.
/// </summary>
[RunsAfter(typeof(Engine.Input.InputState))]
public sealed class InputLogger(TextWriter output) : IFrameSystem
{
    private static readonly Key[] Keys = Enum.GetValues<Key>().Where(k => k != Key.None).ToArray();

    public void Tick(World world, FrameStage stage)
    {
        var input = world.Input;
        var frame = world.Clock.FrameCount;
        foreach (var touch in input.Touches)
        {
            if (touch.Phase == TouchPhase.Stationary) continue;
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"input: frame {frame} touch {touch.FingerId} {touch.Phase} at {touch.Position.X:0},{touch.Position.Y:0} taps {touch.TapCount} screen {input.ScreenWidth}x{input.ScreenHeight}"));
        }
        foreach (var key in Keys)
        {
            if (input.GetKeyDown(key)) output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"input: frame {frame} key {key} down"));
            else if (input.GetKeyUp(key)) output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"input: frame {frame} key {key} up"));
        }
        output.Flush();
    }
}
