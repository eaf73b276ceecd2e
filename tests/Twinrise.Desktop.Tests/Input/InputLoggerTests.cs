/*
 * Runs an InputLogger as a BeginFrame system of a bare World and compares the text it writes with
 * the exact lines expected. Contacts and keys are set between steps, so a line carries the number
 * of the step that follows the change.
 */
using System.Numerics;
using Twinrise.Desktop.Input;
using Twinrise.Engine.Core;
using Twinrise.Engine.Input;

namespace Twinrise.Desktop.Tests.Input;

public class InputLoggerTests
{
    [Fact]
    public void Prints_touches_and_key_changes_but_not_still_fingers()
    {
        var output = new StringWriter();
        var world = new World(1);
        world.Input.SetScreenSize(540, 960);
        world.AddSystem(FrameStage.BeginFrame, new InputLogger(output));

        world.Input.SetContact(0, new Vector2(135.4f, 720f));
        world.Input.SetKey(Key.W, true);
        world.Step(1f / 60f);
        // Nothing changes before this second step, so frame 2 must leave no line and the release
        // is logged as frame 3.
        world.Step(1f / 60f);
        world.Input.ReleaseContact(0);
        world.Input.SetKey(Key.W, false);
        world.Step(1f / 60f);

        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.Equal(
        [
            "input: frame 1 touch 0 Began at 135,720 taps 1 screen 540x960",
            "input: frame 1 key W down",
            "input: frame 3 touch 0 Ended at 135,720 taps 1 screen 540x960",
            "input: frame 3 key W up",
        ], lines);
    }
}
