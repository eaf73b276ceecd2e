/*
 * Checks the life of a UiView: hidden, showing, visible and hiding, with its animation, its lookup
 * by name and its effect on touches. Each test gets a fresh UiScene and moves time only by
 * stepping it, so progress can be computed from the frame count. At 60 frames a second the default
 * fade of 0.25 s lasts 15 frames, and the linear ease makes alpha proportional to them. The easing
 * curves themselves are checked at their ends by a second class.
 */
using System.Numerics;
using Twinrise.Engine.Rendering;
using Twinrise.Engine.UI;
using Twinrise.Engine.UI.Navigation;

namespace Twinrise.Engine.Tests.UI;

public class ViewTests
{
    private readonly UiScene _scene = new();

    private UiView View(string name, bool startHidden = false, float seconds = 0.25f)
    {
        var element = _scene.Box(name, 0, 0, 300, 300);
        var view = element.Add<UiView>();
        view.StartHidden = startHidden;
        view.ShowAnimation = ViewAnimation.Fade(seconds) with { Ease = UiEase.Linear };
        view.HideAnimation = ViewAnimation.Fade(seconds) with { Ease = UiEase.Linear };
        return view;
    }

    [Fact]
    public void A_view_that_starts_hidden_is_never_drawn_nor_touched()
    {
        // StartHidden is set in Add's callback here, and the checks below run before any frame is
        // stepped, so the view must already be hidden by then. Box gives the element an image,
        // which would be drawn if the view were not.
        var view = _scene.Box("Shop", 0, 0, 300, 300).Add<UiView>(v => v.StartHidden = true);
        Assert.False(view.IsVisible);
        var draw = new RecordingDrawList();
        _scene.Ui.Draw(draw);
        Assert.Empty(draw.Commands<RectCommand>());
        Assert.False(view.GameObject.ActiveSelf);
        Assert.False(_scene.Ui.Navigation.IsViewVisible("Shop"));

        _scene.Down(new Vector2(10, 10));
        Assert.False(_scene.Ui.Input.IsConsumed(0));
    }

    [Fact]
    public void Showing_fades_in_over_the_animation_and_reports_its_stages()
    {
        var view = View("Shop", startHidden: true);
        _scene.Step();
        var stages = new List<string>();
        view.ShowStarted += _ => stages.Add("start");
        view.Shown += _ => stages.Add("shown");

        _scene.Ui.Navigation.ShowView("Shop");
        Assert.True(view.IsShowing);
        Assert.True(view.IsVisible);
        Assert.True(view.GameObject.ActiveSelf);
        _scene.Step(6);
        var group = view.GetComponent<CanvasGroup>()!;
        // 6 frames are 0.1 s, and 0.1 / 0.25 = 0.4. The 9 frames that follow complete the 15.
        Assert.Equal(0.4f, group.Alpha, 3);
        _scene.Step(9);
        Assert.Equal(ViewState.Visible, view.State);
        Assert.Equal(1f, group.Alpha);
        Assert.Equal(["start", "shown"], stages);
    }

    [Fact]
    public void Hiding_ends_with_the_object_inactive_and_can_be_turned_back_midway()
    {
        var view = View("Shop");
        _scene.Step();
        view.Hide();
        _scene.Step(6);
        Assert.True(view.IsHiding);
        var alpha = view.GetComponent<CanvasGroup>()!.Alpha;
        Assert.Equal(0.6f, alpha, 3);

        view.Show();
        _scene.Step();
        // The way back must go on from the current alpha: a fade restarted from zero would be at
        // about 0.07 after one frame, below the 0.6 reached before.
        Assert.True(view.GetComponent<CanvasGroup>()!.Alpha > alpha);
        _scene.Step(20);
        Assert.Equal(ViewState.Visible, view.State);

        view.Hide(instantly: true);
        Assert.Equal(ViewState.Hidden, view.State);
        Assert.False(view.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_pop_animation_scales_the_view_about_its_pivot_on_real_time()
    {
        var view = View("Reward", startHidden: true);
        view.ShowAnimation = new ViewAnimation { Duration = 0.5f, Ease = UiEase.Linear, Alpha = 1f, Scale = new Vector2(0.5f, 0.5f) };
        // With game time stopped only an animation on real time can advance. 15 frames are half of
        // the 0.5 s, so the scale is halfway from 0.5 to 1, at 0.75.
        _scene.World.Clock.TimeScale = 0f;
        view.Show();
        _scene.Step(15);
        Assert.Equal(0.75f, view.Transform.LocalScale.X, 3);

        view.ShowAnimation = view.ShowAnimation with { UseRealTime = false };
        view.Hide(instantly: true);
        view.Show();
        _scene.Step(15);
        // On game time the animation stands still at its starting scale.
        Assert.Equal(0.5f, view.Transform.LocalScale.X, 3);
    }

    [Fact]
    public void Views_are_found_by_name_and_renamed_views_move_with_their_name()
    {
        var view = View("Panel");
        _scene.Step();
        // The helper never sets ViewName, so the view is found under its object's name until it is
        // renamed.
        Assert.Same(view, _scene.Ui.Navigation.GetView("Panel"));
        view.ViewName = "DailyPanel";
        Assert.Null(_scene.Ui.Navigation.GetView("Panel"));
        Assert.Same(view, _scene.Ui.Navigation.GetView("DailyPanel"));
        Assert.False(_scene.Ui.Navigation.ShowView("Nothing"));

        _scene.World.Destroy(view.GameObject);
        Assert.Null(_scene.Ui.Navigation.GetView("DailyPanel"));
    }

    [Fact]
    public void A_hiding_view_takes_touches_but_its_buttons_ignore_them()
    {
        var view = View("Popup");
        var button = view.RectTransform().Add<Twinrise.Engine.UI.Widgets.Button>();
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        _scene.Step();
        view.Hide();
        // A tap takes two frames, so it falls well inside the 15-frame fade, while the view is
        // still on screen.
        _scene.Tap(new Vector2(50, 50));
        Assert.Equal(0, clicks);
    }
}

public class EasingTests
{
    /// <summary>
    /// Built from the enum, so a newly added ease is tested without touching this class.
    /// </summary>
    public static TheoryData<UiEase> Eases => new(Enum.GetValues<UiEase>());

    [Theory]
    [MemberData(nameof(Eases))]
    public void Every_ease_starts_at_zero_and_ends_at_one(UiEase ease)
    {
        Assert.Equal(0f, UiEasing.Evaluate(ease, 0f), 5);
        Assert.Equal(1f, UiEasing.Evaluate(ease, 1f), 5);
        // Progress past the end is held at one, so a late frame cannot overshoot.
        Assert.Equal(1f, UiEasing.Evaluate(ease, 7f), 5);
    }
}
