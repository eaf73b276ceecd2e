/*
 * Follows a match built by MatchBed through its phases: the first touch, bounces, lost lives,
 * pause and countdown, revive, loss of focus and the finish. Most tests call StartWithTap, bring
 * about one event and step the driver until the phase or statistic changes. Misses are forced by
 * moving the right bar out of reach and disabling it. The later classes run the autoplayer on the
 * same bed and revive a lost match through the IMatchRevival interface.
 */
using System.Numerics;
using Twinrise.Game.Data;
using Twinrise.Game.Match;
using Twinrise.Game.Foundation;

namespace Twinrise.Game.Tests.Match;

public class MatchFlowTests
{
    [Fact]
    public void The_first_touch_starts_play_towards_the_touched_side()
    {
        var bed = new MatchBed();
        bed.Driver.Step(3);
        Assert.Equal(Phase.PreMatch, bed.Controller.CurrentPhase);
        bed.StartWithTap(x: 540f); // exactly half the width: the right bar
        Assert.Equal(Phase.Gameplay, bed.Controller.CurrentPhase);
        Assert.Same(bed.Right.ObstaclePalette, bed.Ball.GetTarget());
        Assert.True(bed.Ball.BaseSpeed.X > 0f);
    }

    [Fact]
    public void A_touch_held_through_loading_does_not_start_the_match()
    {
        var bed = new MatchBed();
        // The contact is down before the first step, so the match never sees it begin; thirty
        // frames of holding must not count as a tap.
        bed.World.Input.SetContact(1, new Vector2(100, 100));
        bed.Driver.Step(30);
        Assert.Equal(Phase.PreMatch, bed.Controller.CurrentPhase);
        bed.World.Input.ReleaseContact(1);
        bed.Driver.Step(2);
        // A new press after the release does count, and x = 100 is in the left half, so the left
        // bar becomes the target.
        bed.World.Input.SetContact(2, new Vector2(100, 100));
        bed.Driver.Step();
        Assert.Equal(Phase.Gameplay, bed.Controller.CurrentPhase);
        Assert.Same(bed.Left.ObstaclePalette, bed.Ball.GetTarget());
    }

    [Fact]
    public void The_ball_turns_at_the_palette_and_the_bounce_is_counted()
    {
        var bed = new MatchBed();
        bed.StartWithTap();
        // The tap sent the ball right, so the first bounce is on the right palette, and the target
        // switches to the left one.
        Assert.True(bed.Driver.RunUntil(() => bed.Controller.Statistics.Bounces == 1, 600));
        Assert.Same(bed.Left.ObstaclePalette, bed.Ball.GetTarget());
        Assert.True(bed.Ball.BaseSpeed.X < 0f);
        // The ball starts at a horizontal speed of 2.5 and gains 0.1 from the bounce, so 2.6 is
        // expected; the sign is checked separately above.
        Assert.Equal(2.5f + 0.1f, MathF.Abs(bed.Ball.BaseSpeed.X), 4);
    }

    [Fact]
    public void A_ball_that_misses_the_bar_costs_a_life_and_respawns_in_front_of_it()
    {
        var bed = new MatchBed();
        bed.StartWithTap();
        bed.Right.Transform.Position = new Vector3(4f, 20f, 0f); // the bar is far above: the ball misses it
        // Disabled so that its own update cannot bring it back within the ball's reach.
        bed.Right.Enabled = false;
        Assert.True(bed.Driver.RunUntil(() => bed.Controller.Statistics.Lives == 2, 600));
        var p = bed.Ball.Transform.Position;
        // The ball comes back on the inner side of the bar at x = 4 and already heads left, so the
        // same miss is not repeated at once.
        Assert.Equal(4f - bed.Ball.horizontalRespawnOffset, p.X, 3);
        Assert.Same(bed.Left.ObstaclePalette, bed.Ball.GetTarget());
    }

    [Fact]
    public void Losing_every_life_switches_to_lost_and_a_revive_counts_down_into_play()
    {
        var bed = new MatchBed(lives: 1);
        bed.StartWithTap();
        bed.Right.Transform.Position = new Vector3(4f, 20f, 0f);
        bed.Right.Enabled = false;
        Assert.True(bed.Driver.RunUntil(() => bed.Controller.CurrentPhase == Phase.GameLost, 600));
        bed.Controller.ResetAndContinue();
        Assert.Equal(Phase.Pause, bed.Controller.CurrentPhase);
        // Resuming takes a 0.5 second wait and a 3 second countdown, 3.5 seconds together. The
        // checks at 3.4 and 3.6 seconds enclose that moment.
        bed.Driver.RunSeconds(0.5 + 2.9);
        Assert.Equal(Phase.Pause, bed.Controller.CurrentPhase);
        bed.Driver.RunSeconds(0.2);
        Assert.Equal(Phase.Gameplay, bed.Controller.CurrentPhase);
        Assert.Equal(1, bed.Controller.Statistics.Lives);
    }

    [Fact]
    public void Pausing_during_the_countdown_keeps_the_phase_from_before_the_first_pause()
    {
        var bed = new MatchBed();
        bed.StartWithTap();
        var pause = bed.Controller.pauseUtilities!;
        pause.Pause();
        pause.Resume();
        // One second is past the 0.5 second wait but inside the countdown, so the phase is still
        // Pause when the second pause arrives.
        bed.Driver.RunSeconds(1.0);
        pause.Pause();
        Assert.Equal(Phase.Pause, bed.Controller.CurrentPhase);
        // If the second pause stored the current phase, this would be Pause and the match would
        // resume into a pause.
        Assert.Equal(Phase.Gameplay, pause.beforePhase);
        pause.Resume();
        // The second Resume starts the wait and the countdown over, so the full 3.5 seconds must
        // pass again.
        bed.Driver.RunSeconds(3.6);
        Assert.Equal(Phase.Gameplay, bed.Controller.CurrentPhase);
    }

    [Fact]
    public void A_zero_count_returns_right_after_the_wait()
    {
        var bed = new MatchBed();
        bed.StartWithTap();
        var pause = bed.Controller.pauseUtilities!;
        // Without a countdown only the 0.5 second wait is left, and 0.55 seconds are enough to be
        // back in play.
        pause.count = 0;
        pause.Pause();
        pause.Resume();
        bed.Driver.RunSeconds(0.55);
        Assert.Equal(Phase.Gameplay, bed.Controller.CurrentPhase);
    }

    /// <summary>
    /// Only the first case pauses. The second differs from it just by the advertisement, and the
    /// others show that phases other than Gameplay are left as they are.
    /// </summary>
    [Theory]
    [InlineData(Phase.Gameplay, false, true)]
    [InlineData(Phase.Gameplay, true, false)]
    [InlineData(Phase.PreMatch, false, false)]
    [InlineData(Phase.GameLost, false, false)]
    [InlineData(Phase.EndLevel, false, false)]
    [InlineData(Phase.Tutorial, false, false)]
    public void Losing_focus_pauses_only_live_play_without_an_advertisement(Phase phase, bool showingAd, bool pauses)
    {
        var bed = new MatchBed();
        bed.StartWithTap();
        // Forces the phase under test directly, so the cases need not play their way to an ending
        // or a tutorial.
        bed.Controller.ChangePhase(phase);
        bed.Controller.SetShowingAd(showingAd);
        bed.World.SetApplicationFocus(false);
        Assert.Equal(pauses ? Phase.Pause : phase, bed.Controller.CurrentPhase);
    }

    [Fact]
    public void The_clock_counts_only_gameplay()
    {
        var bed = new MatchBed();
        bed.Driver.RunSeconds(1);
        bed.StartWithTap();
        // Read after the tap, because the start itself may already have added a frame or two of
        // play; the second spent in PreMatch is not asserted on its own.
        var before = bed.Controller.Statistics.Time;
        bed.Driver.RunSeconds(2);
        // Compared to one decimal, since the time is summed up from single steps.
        Assert.Equal(before + 2f, bed.Controller.Statistics.Time, 1);
        bed.Controller.ChangePhase(Phase.Pause);
        bed.Driver.RunSeconds(2);
        Assert.Equal(before + 2f, bed.Controller.Statistics.Time, 1);
    }

    [Fact]
    public void Reaching_the_finish_height_ends_the_level()
    {
        var bed = new MatchBed(upperLimit: 6f);
        bed.Controller.RegisterAltitudeMax(3.5f);
        bed.StartWithTap();
        // Puts the right bar level with the finish at height 6, so the ball, which heads for it,
        // climbs there on its first flight.
        bed.Right.Transform.Position = new Vector3(4f, 6f, 0f);
        Assert.True(bed.Driver.RunUntil(() => bed.Controller.CurrentPhase == Phase.EndLevel, 600));
    }

    [Fact]
    public void Coins_are_counted_in_the_total_and_taken_by_the_ball()
    {
        var bed = new MatchBed();
        bed.AddCoin(new Vector2(2f, 2f));
        // Far above the ball's first flight, so it counts in the total but is not picked up within
        // the 300 steps.
        bed.AddCoin(new Vector2(-2f, 30f));
        bed.AddCoin(new Vector2(1f, 2f), extra: true);
        bed.StartWithTap();
        // Three coins were added, but the extra one is not part of the total.
        Assert.Equal(2, bed.Controller.Statistics.TotalCoins);
        Assert.True(bed.Driver.RunUntil(() => bed.Controller.Statistics.PickedCoins == 1, 300));
        // One ordinary coin is worth 10. The extra coin at x = 1 lies before it on the way right
        // and is booked under ExtraCoins only.
        Assert.Equal(10, bed.Controller.Statistics.Coins);
        Assert.Equal(10, bed.Controller.Statistics.ExtraCoins);
    }
}

public class AutoPlayerTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void The_bot_climbs_to_the_finish_without_touching_the_screen_itself(int seed)
    {
        var bed = new MatchBed(seed: seed, upperLimit: 40f);
        bed.Controller.RegisterAltitudeMax(30f);
        bed.World.CreateObject("bot").AddComponent<Twinrise.Game.Match.Bots.AutoPlayer>();
        // A limit of 7200 steps; a lost match ends the wait too and is then caught by the phase
        // check.
        var finished = bed.Driver.RunUntil(() => bed.Controller.CurrentPhase is Phase.EndLevel or Phase.GameLost, 60 * 120);
        Assert.True(finished, $"phase {bed.Controller.CurrentPhase}, ball at {bed.Ball.Transform.Position}");
        Assert.Equal(Phase.EndLevel, bed.Controller.CurrentPhase);
    }

    [Fact]
    public void A_player_who_never_touches_loses_nothing_and_never_starts()
    {
        var bed = new MatchBed();
        // No contact is ever set, so ten seconds of stepping must leave the match waiting in
        // PreMatch.
        bed.Driver.RunSeconds(10);
        Assert.Equal(Phase.PreMatch, bed.Controller.CurrentPhase);
    }
}

public class ReviveTests
{
    [Fact]
    public void A_bought_revive_reaches_the_lost_match()
    {
        var bed = new MatchBed(lives: 1);
        bed.StartWithTap();
        // Takes the only life directly, without playing up to a miss, and the phase changes before
        // another step is run.
        bed.Controller.Damage(1, bed.Ball, outOfScreen: false);
        Assert.Equal(Phase.GameLost, bed.Controller.CurrentPhase);
        // Called through the interface, so the test covers the route open to a caller that knows
        // only IMatchRevival.
        Twinrise.Game.Data.IMatchRevival revival = bed.Controller;
        revival.ResetAndContinue();
        // Four seconds cover the 0.5 second wait and the 3 second countdown after a revive.
        bed.Driver.RunSeconds(4);
        Assert.Equal(Phase.Gameplay, bed.Controller.CurrentPhase);
        Assert.Equal(1, bed.Controller.Statistics.Lives);
    }
}
