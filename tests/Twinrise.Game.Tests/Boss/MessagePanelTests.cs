/*
 * Checks the panel that types out the boss's lines: its typing speed, how touches complete or
 * advance a message, and the return to the earlier phase. The constructor opens a level, steps
 * once, enters Gameplay and replaces the panel's text lookup with two short fixed texts. Tests
 * then queue messages with AddMessage and drive the panel through frames and Tap.
 */
using System.Numerics;
using Twinrise.Engine.Timing;
using Twinrise.Engine;
using Twinrise.Engine.Core;
using Twinrise.Game.Data;
using Twinrise.Game.Match;
using Twinrise.Game.Tutorial;
using Twinrise.Game.Foundation;

namespace Twinrise.Game.Tests.Boss;

/// <summary>The plain message panel the boss speaks through, on a shipped level.</summary>
public class MessagePanelTests
{
    private readonly World _world = new(1);
    private readonly FixedStepDriver _driver;
    private readonly LevelSession _session;
    private readonly MessagePanel _panel;

    public MessagePanelTests()
    {
        _world.Input.SetScreenSize(1080, 1920);
        _session = LevelSession.Open(_world, BossMatch.Catalog.Value, BossMatch.Catalog.Value.Level(101)!);
        _driver = new FixedStepDriver(_world);
        _driver.Step();
        _session.Controller.ChangePhase(Phase.Gameplay);
        _panel = (MessagePanel)TutorialMessages.Of(_world);
        // Fixed texts keep the frame counts known: 8 letters for the first message, 2 for the
        // others.
        _panel.text = id => id == LocalizedStringID.TextFinalBoss04e ? "Noooooo!" : "Hi";
    }

    /// <summary>
    /// Holds a contact for one frame and releases it for another, so the next Tap counts as a new
    /// touch and not as the same one held down.
    /// </summary>
    private void Tap()
    {
        _world.Input.SetContact(5, new Vector2(500f, 900f));
        _driver.Step();
        _world.Input.ReleaseContact(5);
        _driver.Step();
    }

    [Fact]
    public void A_text_of_n_letters_is_typed_in_n_frames_a_touch_completes_it_and_a_new_touch_moves_on()
    {
        _panel.AddMessage(LocalizedStringID.TextFinalBoss04e, TutorialMentor.Cursatron, null);
        _panel.AddMessage(LocalizedStringID.TextFinalBoss04a, TutorialMentor.Cursatron, null);
        Assert.Equal(Phase.Tutorial, _session.Controller.CurrentPhase);
        var shown = new List<string>();
        for (var i = 0; i < 4; i++)
        {
            _driver.Step();
            shown.Add(_panel.ShownText);
        }
        Assert.Equal(["N", "No", "Noo", "Nooo"], shown);
        // Tap takes two frames, which alone would bring the text from 4 to 6 letters; all 8 prove
        // that the touch completed it.
        Tap();
        Assert.Equal("Noooooo!", _panel.ShownText);
        Assert.Equal(LocalizedStringID.TextFinalBoss04e, _panel.Current!.id);
        Tap();
        // Two more frames give the panel time to switch to the queued message.
        _driver.Step(); _driver.Step();
        Assert.Equal(LocalizedStringID.TextFinalBoss04a, _panel.Current!.id);
        Assert.True(_panel.IsShowingMessage());
    }

    [Fact]
    public void After_the_last_message_the_match_goes_back_to_its_phase()
    {
        _panel.AddMessage(new TutorialMessage(LocalizedStringID.TextFinalBoss04a, TutorialMentor.Cursatron, null));
        // The limit of ten taps keeps a panel that never closes from looping forever.
        for (var i = 0; i < 10 && _panel.IsShowingMessage(); i++) Tap();
        Assert.False(_panel.IsShowingMessage());
        Assert.Equal(Phase.Gameplay, _session.Controller.CurrentPhase);
    }

    /// <summary>
    /// GameText is asked directly, so the replaced lookup of the panel plays no part here.
    /// </summary>
    [Fact]
    public void Without_the_text_manager_the_lines_come_from_the_content_s_english_table() =>
        Assert.Equal("Noooooo!", GameText.Get(_world, LocalizedStringID.TextFinalBoss04e));
}
