/*
 * Compares an interface that is laid out on demand with one laid out in each frame. Scripted
 * touches are played against both and the logs must be equal; other tests read the canvas's
 * RefreshStamp, which rises by one per layout, to see which frames were skipped. A finger steering
 * away from the button is held down throughout, so there is touch input that does not by itself
 * call for a layout.
 */
using System.Numerics;
using Twinrise.Engine.UI;
using Twinrise.Engine.UI.Layout;
using Twinrise.Engine.UI.Widgets;

namespace Twinrise.Engine.Tests.UI;

/// <summary>
/// A world that draws nothing lays its interface out only in frames whose input needs it, and the game cannot
/// tell: the same touches press the same buttons as with a layout in every frame.
/// </summary>
public class LayoutOnDemandTests
{
    /// <summary>
    /// Lies clear of the button both at its first place, 100 to 300 across, and at its shifted one,
    /// 500 to 700, so this finger never begins on the interface.
    /// </summary>
    private static readonly Vector2 Steering = new(900, 300);

    /// <summary>
    /// A finger held down steering (never on the interface) while the game moves a button under another point,
    /// then a tap there; what the interface did, frame by frame.
    /// </summary>
    private static List<string> PlayScript(bool onDemand, string script)
    {
        // Each run builds its own scene, so the runs with and without on-demand layout share
        // nothing but the script.
        var scene = new UiScene();
        scene.Ui.LayoutOnDemand = onDemand;
        var element = scene.Box("Button", 100, 100, 200, 100);
        var button = element.Add<Button>();
        var log = new List<string>();
        // A click is logged while the step that causes it runs, so it comes before that step's own
        // line. The compared logs thus cover the order as well as the outcome.
        button.OnClick.AddListener(() => log.Add("click"));
        scene.World.Input.SetContact(1, Steering);
        scene.Step(3);
        foreach (var move in script.Split(' '))
        {
            // There is no default case: a misspelt word would do nothing but add its state line,
            // the same in both runs, so the comparison would not notice it.
            switch (move)
            {
                case "shift": element.AnchoredPosition += new Vector2(400, 0); scene.Step(); break; // now 500..700
                case "hide": element.GameObject.SetActive(false); scene.Step(); break;
                case "show": element.GameObject.SetActive(true); scene.Step(); break;
                case "tapOld": scene.Tap(new Vector2(150, 150), finger: 2); break;
                case "tapNew": scene.Tap(new Vector2(600, 150), finger: 2); break;
                case "pressNew": scene.Down(new Vector2(600, 150), finger: 2); break;
                case "slideAway": scene.MoveTo(new Vector2(600, 900), finger: 2); break;
                case "lift": scene.Up(finger: 2); break;
                case "wait": scene.Step(5); break;
            }
            log.Add($"{move}: 2 consumed {scene.Ui.Input.IsConsumed(2)}, 1 consumed {scene.Ui.Input.IsConsumed(1)}, pressed {button.IsPressed}");
        }
        return log;
    }

    [Theory]
    [InlineData("tapOld shift wait tapOld tapNew")]
    [InlineData("shift wait pressNew wait lift")]
    [InlineData("shift pressNew slideAway lift tapNew")]
    [InlineData("hide wait tapOld show tapOld")]
    [InlineData("shift hide wait tapNew show wait tapNew")]
    public void Touches_press_what_they_would_with_a_layout_in_every_frame(string script)
    {
        var everyFrame = PlayScript(onDemand: false, script);
        var onDemand = PlayScript(onDemand: true, script);
        Assert.Equal(everyFrame, onDemand);
        // Two logs in which nothing happens would also be equal. This makes sure that the script
        // really reaches the button at least once.
        Assert.Contains(everyFrame, line => line == "click" || line.Contains("pressed True"));
    }

    [Fact]
    public void Frames_whose_touches_only_steer_are_not_laid_out_and_a_new_touch_is()
    {
        var scene = new UiScene();
        scene.Ui.LayoutOnDemand = true;
        var element = scene.Box("Button", 100, 100, 200, 100);
        scene.World.Input.SetContact(1, Steering);
        scene.Step();
        var stamp = scene.Canvas.RefreshStamp;

        element.AnchoredPosition += new Vector2(400, 0);
        scene.MoveTo(Steering + new Vector2(0, 50), finger: 1);
        scene.Step(10);
        Assert.Equal(stamp, scene.Canvas.RefreshStamp);
        // The position has changed but the bounds are still those of the last layout. Code that
        // reads CanvasBounds between layouts gets such older values.
        Assert.Equal(new Vector2(100, 100), element.CanvasBounds.Min);

        // The new touch must bring the layout up to date before it is hit-tested: with the old
        // bounds the point 600, 150 would miss the button, and the touch would go to the game.
        scene.Down(new Vector2(600, 150), finger: 2);
        Assert.True(scene.Canvas.RefreshStamp > stamp);
        Assert.Equal(new Vector2(500, 100), element.CanvasBounds.Min);
        Assert.True(scene.Ui.Input.IsConsumed(2));
    }

    [Theory]
    [InlineData("held touch", false)]
    [InlineData("wheel", true)]
    [InlineData("new screen size", true)]
    [InlineData("active content size fitter", true)]
    [InlineData("content size fitter switched off", false)]
    public void What_keeps_the_layout_of_every_frame(string situation, bool laidOutEveryFrame)
    {
        var scene = new UiScene();
        scene.Ui.LayoutOnDemand = true;
        scene.Box("Button", 100, 100, 200, 100);
        var fitted = scene.Root.CreateChild("Fitted", new UiRect(0, 500, 10, 10));
        // Matches both fitter cases; the next line then switches one of them off, which shows that
        // an inactive fitter does not force a layout.
        if (situation.Contains("fitter")) fitted.Add<ContentSizeFitter>().HorizontalFit = FitMode.PreferredSize;
        if (situation == "content size fitter switched off") fitted.GameObject.SetActive(false);
        scene.World.Input.SetContact(1, Steering);
        scene.Step();
        // Taken after the first step, because the new contact there causes a layout of its own.
        var stamp = scene.Canvas.RefreshStamp;
        for (var frame = 0; frame < 4; frame++)
        {
            if (situation == "wheel") scene.World.Input.AddScroll(1f, Steering);
            // Gives widths 1079, 1078, 1077 and 1076, so each frame sees a size it has not seen
            // before.
            if (situation == "new screen size") scene.World.Input.SetScreenSize(1080 - frame - 1, 1920);
            scene.Step();
        }
        // Asks for exactly one layout per frame where one is needed, and none at all otherwise.
        Assert.Equal(laidOutEveryFrame ? stamp + 4 : stamp, scene.Canvas.RefreshStamp);
    }

    /// <summary>
    /// Sliding onto the button does not make the touch consumed, since it began elsewhere, but
    /// IsTouchOverUi must follow the finger's present position and not an answer kept from the last
    /// layout.
    /// </summary>
    [Fact]
    public void A_steering_finger_asked_about_between_layouts_is_answered_from_where_it_is_now()
    {
        var scene = new UiScene();
        scene.Ui.LayoutOnDemand = true;
        scene.Box("Button", 100, 100, 200, 100);
        scene.Down(Steering, finger: 1);
        scene.MoveTo(new Vector2(150, 150), finger: 1);
        Assert.False(scene.Ui.Input.IsConsumed(1));
        Assert.True(scene.Ui.Input.IsTouchOverUi(1));
        scene.MoveTo(Steering, finger: 1);
        Assert.False(scene.Ui.Input.IsTouchOverUi(1));
    }
}
