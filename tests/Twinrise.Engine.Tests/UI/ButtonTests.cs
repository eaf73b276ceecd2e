/*
 * Drives buttons and toggles with simulated fingers in a UiScene and checks what they report and
 * how they look. The button tests share one button per test instance and a log that both the click
 * listener and the navigation event write to, so a single list shows what ran and in which order.
 * The toggle tests build their toggles through a helper, with or without a group. Each test gets a
 * new scene, so no presses or listeners carry over.
 */
using System.Numerics;
using Twinrise.Engine.Rendering;
using Twinrise.Engine.UI;
using Twinrise.Engine.UI.Graphics;
using Twinrise.Engine.UI.Widgets;
using Twinrise.Engine.Numerics;

namespace Twinrise.Engine.Tests.UI;

public class ButtonTests
{
    private readonly UiScene _scene = new();
    private readonly Button _button;
    private readonly List<string> _log = [];

    public ButtonTests()
    {
        // The button covers 100 to 300 across and 100 to 200 down, so (150, 150) is on it and
        // (600, 150) is beside it.
        var element = _scene.Box("PlayButton", 100, 100, 200, 100);
        _button = element.Add<Button>();
        // With no fade, a tint reaches its final colour without waiting, and tests can compare it
        // exactly.
        _button.Tints = new ColorTints { FadeDuration = 0f };
        _button.OnClick.AddListener(() => _log.Add("click"));
        _scene.Ui.Navigation.ButtonClicked += name => _log.Add("navigation " + name);
    }

    [Fact]
    public void Down_and_up_inside_clicks_once_then_tells_the_navigation()
    {
        _scene.Tap(new Vector2(150, 150));
        Assert.Equal(["click", "navigation PlayButton"], _log);
    }

    [Fact]
    public void A_finger_dragged_off_the_button_and_lifted_elsewhere_does_not_click()
    {
        // The finger ends at x = 550, well past the right edge at 300, before it is lifted.
        _scene.DragBy(new Vector2(150, 150), new Vector2(400, 0), steps: 4);
        _scene.Up();
        Assert.Empty(_log);
        Assert.False(_button.IsPressed);
    }

    [Fact]
    public void A_finger_that_wanders_off_and_comes_back_still_clicks()
    {
        _scene.Down(new Vector2(150, 150));
        _scene.MoveTo(new Vector2(600, 150));
        // The press that began on the button is still remembered after the finger has been
        // outside, so only where it goes down and where it is lifted count.
        _scene.MoveTo(new Vector2(160, 150));
        _scene.Up();
        Assert.Equal(["click", "navigation PlayButton"], _log);
    }

    [Fact]
    public void A_finger_that_goes_down_beside_the_button_and_slides_onto_it_does_not_click()
    {
        _scene.Down(new Vector2(600, 150));
        _scene.MoveTo(new Vector2(150, 150));
        _scene.Up();
        Assert.Empty(_log);
    }

    [Fact]
    public void A_button_that_cannot_be_used_ignores_taps_but_still_takes_them()
    {
        _button.Interactable = false;
        _scene.Down(new Vector2(150, 150));
        // A locked button must still take the finger, so that the touch does not count as free for
        // whatever else reads the input.
        Assert.True(_scene.Ui.Input.IsConsumed(0));
        _scene.Up();

        _button.Interactable = true;
        // The second way to lock: the button itself is usable again, but a canvas group on its
        // element is not, and that alone must block the click.
        _button.RectTransform().Add<CanvasGroup>().Interactable = false;
        _scene.Tap(new Vector2(150, 150));
        Assert.Empty(_log);
    }

    [Fact]
    public void Pressing_from_code_runs_the_listeners_and_the_navigation_even_when_locked()
    {
        _button.Interactable = false;
        _button.NavigationName = "Play";
        // Press does not look at Interactable; that only holds back fingers. NavigationName, once
        // set, is reported in place of the element's name.
        _button.Press();
        Assert.Equal(["click", "navigation Play"], _log);
    }

    [Fact]
    public void Listeners_can_be_removed_and_may_remove_themselves_while_running()
    {
        void Once()
        {
            _log.Add("once");
            // Removes itself while the event is going through its listeners. The first press must
            // still finish normally, and the second must no longer log "once".
            _button.OnClick.RemoveListener(Once);
        }
        _button.OnClick.AddListener(Once);
        void Never() => _log.Add("never");
        _button.OnClick.AddListener(Never);
        _button.OnClick.RemoveListener(Never);

        _button.Press();
        _button.Press();

        Assert.Equal(["click", "once", "navigation PlayButton", "click", "navigation PlayButton"], _log);
    }

    [Fact]
    public void A_failing_listener_is_reported_and_the_others_still_run()
    {
        // The failing listener sits between two working ones, so "after" in the log proves that
        // the rest of the list and the navigation still ran.
        _button.OnClick.AddListener(() => throw new InvalidOperationException("boom"));
        _button.OnClick.AddListener(() => _log.Add("after"));
        _button.Press();
        Assert.Equal(["click", "after", "navigation PlayButton"], _log);
        Assert.Equal(1, _scene.World.ExceptionCount);
    }

    [Fact]
    public void The_button_looks_pressed_while_held_and_dimmed_while_locked()
    {
        var image = _button.GetComponent<Image>()!;
        _scene.Down(new Vector2(150, 150));
        Assert.True(_button.IsPressed);
        Assert.Equal(_button.Tints.Pressed, image.StateTint);
        _scene.Up();
        // One more step after the finger is lifted lets the button take on its normal tint again.
        _scene.Step();
        Assert.Equal(Color.White, image.StateTint);

        _button.Interactable = false;
        _scene.Step();
        Assert.Equal(_button.Tints.Disabled, image.StateTint);
    }

    [Fact]
    public void A_tint_change_fades_over_its_duration_in_real_time()
    {
        // Fading from white to black takes red from 1 to 0. After two steps it must be strictly
        // between, and after eight it must have arrived exactly.
        _button.Tints = new ColorTints { FadeDuration = 0.1f, Pressed = Color.Black };
        var image = _button.GetComponent<Image>()!;
        _scene.Down(new Vector2(150, 150));
        _scene.Step(2);
        Assert.InRange(image.StateTint.R, 0.1f, 0.9f);
        _scene.Step(6);
        Assert.Equal(Color.Black, image.StateTint);
    }
}

public class ToggleTests
{
    private readonly UiScene _scene = new();

    /// <summary>
    /// Builds a toggle of 100 by 100 at the given x, with its checkmark as a child image inset by
    /// 10. A tap at x + 50 and y 50 hits its middle.
    /// </summary>
    private Toggle MakeToggle(string name, float x, ToggleGroup? group = null)
    {
        var element = _scene.Box(name, x, 0, 100, 100);
        var toggle = element.Add<Toggle>();
        toggle.Checkmark = _scene.Box(name + "Check", 10, 10, 80, 80, parent: element).GetComponent<Image>();
        toggle.Group = group;
        return toggle;
    }

    [Fact]
    public void A_click_flips_the_toggle_and_its_checkmark_and_tells_the_listeners()
    {
        var toggle = MakeToggle("Music", 0);
        var values = new List<bool>();
        toggle.OnValueChanged.AddListener(values.Add);

        _scene.Tap(new Vector2(50, 50));
        Assert.True(toggle.IsOn);
        Assert.True(toggle.Checkmark!.Enabled);
        _scene.Tap(new Vector2(50, 50));
        Assert.False(toggle.IsOn);
        Assert.False(toggle.Checkmark.Enabled);

        // Sets the state after both taps without telling the listeners, so the list must still
        // hold just the two clicked values.
        toggle.SetIsOnWithoutNotify(true);
        Assert.Equal([true, false], values);
    }

    [Fact]
    public void In_a_group_one_toggle_at_most_is_on_and_it_cannot_be_clicked_off()
    {
        var group = _scene.Root.GameObject.AddComponent<ToggleGroup>();
        var a = MakeToggle("A", 0, group);
        var b = MakeToggle("B", 200, group);
        a.IsOn = true;

        _scene.Tap(new Vector2(250, 50));
        Assert.True(b.IsOn);
        Assert.False(a.IsOn);

        // Tapping the toggle that is already on leaves it on, since the group would otherwise have
        // none. AllowSwitchOff lifts that rule, and then ActiveToggle becomes null.
        _scene.Tap(new Vector2(250, 50));
        Assert.True(b.IsOn);

        group.AllowSwitchOff = true;
        _scene.Tap(new Vector2(250, 50));
        Assert.False(b.IsOn);
        Assert.Null(group.ActiveToggle);
    }
}

internal static class ComponentTestExtensions
{
    /// <summary>
    /// Meant for components on an element that has a RectTransform. On any other object the result
    /// is null despite the return type, and the caller fails when using it.
    /// </summary>
    public static RectTransform RectTransform(this Twinrise.Engine.Core.Component component) =>
        component.GetComponent<RectTransform>()!;
}
