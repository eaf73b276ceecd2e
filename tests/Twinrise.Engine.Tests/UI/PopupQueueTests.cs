/*
 * Checks how popups are queued, shown, hidden and destroyed through the scene's navigation. The
 * constructor registers one builder under three names, and each test then asks for popups by name
 * and steps the scene so that animations and queue changes can run. A popup shown normally joins
 * the queue, where one is current and the others wait hidden, while one shown instantly goes on
 * top and stays outside it. xUnit makes a new instance of the class for each test, so the scene,
 * the queue and the build count start fresh.
 */
using System.Numerics;
using Twinrise.Engine.Input;
using Twinrise.Engine.UI;
using Twinrise.Engine.UI.Graphics;
using Twinrise.Engine.UI.Navigation;

namespace Twinrise.Engine.Tests.UI;

public class PopupQueueTests
{
    private readonly UiScene _scene = new();
    /// <summary>
    /// Counts the popups built from templates, so a test can tell a skipped request from one that
    /// made a second copy.
    /// </summary>
    private int _built;

    public PopupQueueTests()
    {
        foreach (var name in new[] { "NoNetworkMessagePopUp", "RewardPopup", "TermsOfUsePopUp" })
            Navigation.RegisterPopupTemplate(name, Build);
    }

    private UiNavigation Navigation => _scene.Ui.Navigation;

    /// <summary>
    /// Serves as the template for the three registered names. It adds one text slot and one image
    /// slot, which is why callers can fill index 0 of each. The panels cover the same area, so
    /// popups shown together overlap completely.
    /// </summary>
    private UiPopup Build(RectTransform parent)
    {
        _built++;
        var panel = parent.CreateChild("Popup");
        panel.StretchToParent(100, 600, 100, 600);
        panel.Add<Image>();
        var popup = panel.Add<UiPopup>();
        var message = panel.CreateChild("Message").Add<Label>();
        message.Text = "default";
        popup.TextSlots.Add(message);
        popup.ImageSlots.Add(panel.CreateChild("Icon").Add<Image>());
        return popup;
    }

    /// <summary>Steps until every animation has finished (half a second is plenty).</summary>
    private void Settle() => _scene.Step(30);

    [Fact]
    public void A_popup_shown_not_instantly_with_nothing_on_screen_appears_at_once()
    {
        var popup = Navigation.ShowPopup("NoNetworkMessagePopUp")!;
        Assert.Same(popup, Navigation.Popups.Current);
        Assert.True(popup.IsVisible);
        Settle();
        Assert.Equal(ViewState.Visible, popup.State);
    }

    [Fact]
    public void A_second_queued_popup_waits_until_the_first_has_hidden()
    {
        var first = Navigation.ShowPopup("RewardPopup")!;
        var second = Navigation.ShowPopup("NoNetworkMessagePopUp")!;
        Settle();
        Assert.True(first.IsVisible);
        Assert.True(second.IsHidden);
        Assert.True(Navigation.Popups.IsWaiting("NoNetworkMessagePopUp"));
        Assert.True(Navigation.Popups.IsInQueue("NoNetworkMessagePopUp"));
        Assert.False(Navigation.Popups.IsWaiting("RewardPopup"));

        // Hiding is animated here. After a single step the first popup is still on its way out, so
        // the second must stay hidden; it takes over only once the first has finished.
        first.Hide();
        _scene.Step();
        Assert.True(second.IsHidden);
        Settle();
        Assert.True(first.IsDestroyed);
        Assert.Same(second, Navigation.Popups.Current);
        Assert.True(second.IsVisible);
        Assert.False(Navigation.Popups.IsWaiting("NoNetworkMessagePopUp"));
    }

    [Fact]
    public void Asking_whether_a_popup_is_already_queued_keeps_the_same_message_from_showing_twice()
    {
        void ShowNoNetwork()
        {
            if (!Navigation.Popups.IsInQueue("NoNetworkMessagePopUp")) Navigation.ShowPopup("NoNetworkMessagePopUp");
        }
        // The reward popup becomes current, so the first no-network request waits. The second
        // finds that name in the queue and adds nothing, which leaves a single waiting entry.
        Navigation.ShowPopup("RewardPopup");
        ShowNoNetwork();
        ShowNoNetwork();
        var waiting = Assert.Single(Navigation.Popups.Waiting);

        // Once on screen it still counts as queued, so a third call does not stack a copy over it.
        Navigation.Popups.Current!.Hide(instantly: true);
        ShowNoNetwork();
        Assert.Empty(Navigation.Popups.Waiting);
        Assert.Same(waiting, Navigation.Popups.Current);
        // One reward popup and one no-network popup: the requests that were skipped built nothing.
        Assert.Equal(2, _built);

        // Hiding the shown copy takes its name out of the queue, so the next request builds a
        // third popup.
        waiting.Hide(instantly: true);
        ShowNoNetwork();
        Assert.Equal(3, _built);
    }

    [Fact]
    public void A_popup_shown_instantly_goes_on_top_without_touching_the_queue()
    {
        var queued = Navigation.ShowPopup("RewardPopup")!;
        var urgent = Navigation.ShowPopup("TermsOfUsePopUp", instantly: true)!;
        Settle();
        Assert.True(queued.IsVisible);
        Assert.True(urgent.IsVisible);
        Assert.Same(queued, Navigation.Popups.Current);
        Assert.Equal([queued, urgent], Navigation.PopupsOnScreen);
        // The point lies inside both panels, so the hit shows which popup is in front for input,
        // not merely that both are visible.
        var hit = _scene.Ui.Input.HitTest(new Vector2(540, 960), out _);
        Assert.Same(urgent, hit!.GetComponentInParent<UiPopup>());
    }

    [Fact]
    public void Hiding_or_destroying_popups_that_wait_takes_them_out_of_the_queue()
    {
        var current = Navigation.ShowPopup("RewardPopup")!;
        var waiting = Navigation.ShowPopup("NoNetworkMessagePopUp")!;
        var last = Navigation.ShowPopup("TermsOfUsePopUp")!;
        // This popup was never on screen, so one step is enough to destroy it and no settling is
        // needed.
        Navigation.HidePopup("NoNetworkMessagePopUp");
        _scene.Step();
        Assert.True(waiting.IsDestroyed);
        Assert.Equal([last], Navigation.Popups.Waiting);

        // Destroying the current popup's object directly, without hiding it, must still move the
        // queue on. The next popup is expected at once, with no step in between.
        _scene.World.Destroy(current.GameObject);
        Assert.Same(last, Navigation.Popups.Current);
        Assert.True(last.IsVisible);
    }

    [Fact]
    public void Callers_fill_a_popup_through_its_slots()
    {
        // Getting a popup builds it hidden and does not queue it, which leaves room to fill the
        // slots before it is shown. An unregistered name gives null.
        var popup = Navigation.GetPopup("NoNetworkMessagePopUp")!;
        Assert.True(popup.IsHidden);
        popup.SetTexts("No connection");
        popup.SetImages(["wifi_off"]);
        Navigation.ShowPopup(popup);
        Assert.Equal("No connection", popup.TextSlots[0].Text);
        Assert.Equal("wifi_off", popup.ImageSlots[0].Sprite);
        Assert.Null(Navigation.GetPopup("Missing"));
    }

    [Fact]
    public void The_back_key_hides_the_top_popup_that_allows_it()
    {
        var below = Navigation.ShowPopup("RewardPopup")!;
        var top = Navigation.ShowPopup("TermsOfUsePopUp", instantly: true)!;
        // A top popup that refuses the back key also shields the ones below: Escape hides neither
        // of them.
        top.HideOnBack = false;
        Settle();
        _scene.World.Input.SetKey(Key.Escape, true);
        _scene.Step();
        _scene.World.Input.SetKey(Key.Escape, false);
        Settle();
        Assert.True(top.IsVisible);
        Assert.True(below.IsVisible);

        // Once allowed, each call hides one popup, from the top down, and returns true because it
        // had something to hide. The scene settles between calls so that the first popup is gone
        // before the next call.
        top.HideOnBack = true;
        Assert.True(Navigation.Back());
        Settle();
        Assert.True(top.IsDestroyed);
        Assert.True(Navigation.Back());
        Settle();
        Assert.True(below.IsDestroyed);
        Assert.Null(Navigation.Popups.Current);
    }

    [Fact]
    public void A_popup_placed_in_a_scene_is_shown_by_name_and_kept_after_hiding()
    {
        var element = _scene.Box("ToS", 0, 0, 500, 500);
        var placed = element.Add<UiPopup>();
        // The name and the hidden start are set before the first step, so the popup is already
        // known by that name when it is asked for. Showing it returns this same instance and
        // builds none.
        placed.PopupName = "PlacedPopup";
        placed.StartHidden = true;
        _scene.Step();
        Assert.Same(placed, Navigation.ShowPopup("PlacedPopup"));
        Settle();
        Navigation.HidePopup("PlacedPopup");
        Settle();
        // A popup built from a template is destroyed after hiding, but one placed in the scene
        // survives and is only hidden, though it leaves the queue just the same.
        Assert.False(placed.IsDestroyed);
        Assert.True(placed.IsHidden);
        Assert.Null(Navigation.Popups.Current);
    }
}
