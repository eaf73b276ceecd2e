/*
 * Holds the interface to zero managed allocation in frames where one finger rests on a button and
 * another on empty canvas. The scene is first run for a few frames so that first-use costs fall
 * outside the count, then 120 readings are summed.
 */
using System.Numerics;
using Twinrise.Engine.UI;
using Twinrise.Engine.UI.Graphics;
using Twinrise.Engine.UI.Widgets;

namespace Twinrise.Engine.Tests.UI;

public class TouchAllocationTests
{
    [Fact]
    public void Held_and_moving_fingers_cost_the_interface_no_allocation_per_frame()
    {
        var scene = new UiScene();
        var button = scene.Box("button", 100, 100, 300, 200);
        button.Add<Image>();
        button.Add<Button>();
        scene.Refresh();
        scene.Down(new Vector2(200, 200), finger: 1);     // on the button
        scene.Down(new Vector2(800, 1500), finger: 2);    // on nothing
        scene.Step(5);
        long allocated = 0;
        for (var frame = 0; frame < 120; frame++)
        {
            // Both fingers wander a little, as held fingers do, staying within a drag's threshold.
            scene.MoveTo(new Vector2(200 + frame % 3, 200), finger: 1);
            scene.MoveTo(new Vector2(800, 1500 + frame % 7), finger: 2);
            // MoveTo steps a frame of its own before this reading, so the sum covers only the Step
            // below. The counter is per thread: work on other threads would not show.
            var before = GC.GetAllocatedBytesForCurrentThread();
            scene.Step();
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Assert.Equal(0, allocated);
    }
}
