/*
 * Runs real matches through MatchScreensBed and reads the HUD widgets after changing the match
 * state. Most tests act through the controller, the input or a view's trigger, step the driver,
 * then compare labels, colours, bounds or active flags. Tests that need a climbing ball keep the
 * bot and call RunToGameplay first; the others open the match without it. Assertions made with no
 * step in between require the widget to react within the call itself.
 */
using System.Numerics;
using Twinrise.Engine.Core;
using Twinrise.Engine.Rendering;
using Twinrise.Engine.UI;
using Twinrise.Engine.UI.Graphics;
using Twinrise.Game.Match;
using Twinrise.Game.UI.Hud;
using Twinrise.Game.Foundation;

namespace Twinrise.Game.Tests.UI;

/// <summary>The match HUD as the shipped match builds it: counters, hearts, clock, damage feedback and where it sits.</summary>
public class MatchHudTests
{
    /// <summary>
    /// Minutes are neither padded nor turned into hours: 3725.5 is 62 * 60 + 5.5, hence 62:05:500.
    /// Seconds take two digits and milliseconds three.
    /// </summary>
    [Theory]
    [InlineData(75.5f, "1:15:500")]
    [InlineData(125.25f, "2:05:250")]
    [InlineData(9.5f, "0:09:500")]
    [InlineData(60f, "1:00:000")]
    [InlineData(0f, "0:00:000")]
    [InlineData(3725.5f, "62:05:500")]
    public void The_clock_string_has_minutes_seconds_and_milliseconds(float seconds, string expected) =>
        Assert.Equal(expected, UIMatchTime.CronoString(seconds));

    [Fact]
    public void The_clock_label_follows_the_match_time_and_stops_in_pause()
    {
        var bed = new MatchScreensBed();
        var label = bed.HudObject("Top/Clock/Value").GetComponent<Label>()!;
        Assert.Equal("0", label.Text);
        bed.RunToGameplay();
        for (var i = 0; i < 200; i++)
        {
            // The label is compared after every frame, so a clock that lags the match time by even
            // one frame fails.
            bed.Driver.Step();
            Assert.Equal(UIMatchTime.CronoString(bed.Controller.Statistics.Time), label.Text);
        }
        bed.Controller.pauseUtilities!.Pause();
        // The text is read right after the pause call, before any step, so the two seconds that
        // follow have to leave it exactly as it stood.
        var paused = label.Text;
        bed.Driver.RunSeconds(2);
        Assert.Equal(paused, label.Text);
    }

    /// <summary>
    /// The share must be exceeded, not just met: with 0.5 of 10 coins, 5 picked is still a warning
    /// and 6 is past it.
    /// </summary>
    [Theory]
    [InlineData(5, false)]
    [InlineData(6, true)]
    [InlineData(10, true)]
    [InlineData(0, false)]
    public void The_story_coin_counter_turns_from_warning_to_its_own_colour_past_the_minimum_share(int picked, bool reached)
    {
        var bed = new MatchScreensBed(bot: false);
        var coins = bed.Hud<UICoins>();
        // The share is set before the coin changes, because the label takes its colour when the
        // count changes. The total also goes in before the picked count, so the last update sees
        // both numbers.
        coins.firstPercentage = 0.5f;
        bed.Controller.coinsManager?.ChangeTotalCoin(10, additive: false);
        bed.Controller.coinsManager?.ChangeCoin(picked, isExtra: false, additive: false);
        var label = bed.HudObject("Top/Coins/Value").GetComponent<Label>()!;
        Assert.Equal($"{picked}/10", label.Text);
        Assert.Equal(reached ? coins.DefaultColor : coins.negativeColor, label.Color);
    }

    [Fact]
    public void The_endless_coin_counter_shows_the_bare_count_in_its_own_colour()
    {
        // Level 2 is the endless mode, where no total follows the count and no minimum share can
        // turn the label to the warning colour.
        var bed = new MatchScreensBed(levelId: 2, bot: false);
        var coins = bed.Hud<UICoins>();
        bed.Controller.coinsManager?.ChangeCoin(7, isExtra: false, additive: false);
        var label = bed.HudObject("Top/Coins/Value").GetComponent<Label>()!;
        Assert.False(coins.isStory);
        Assert.Equal("7", label.Text);
        Assert.Equal(coins.DefaultColor, label.Color);
    }

    [Fact]
    public void Extra_coins_fill_their_format()
    {
        var bed = new MatchScreensBed(bot: false);
        bed.Controller.coinsManager?.ChangeCoin(4, isExtra: true, additive: false);
        Assert.Equal("+4", bed.HudObject("Top/ExtraCoins/Value").GetComponent<Label>()!.Text);
    }

    /// <summary>
    /// Each step is the number of lives to reach, not a difference. The last row asks for 9 with
    /// only three hearts to show them, and the hearts simply stay full. The row with 0 then 3 shows
    /// that hearts refill even after the last one broke.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1 }, new[] { true, false, false })]
    [InlineData(new[] { 1, 2 }, new[] { true, true, false })]
    [InlineData(new[] { 0 }, new[] { false, false, false })]
    [InlineData(new[] { 0, 3 }, new[] { true, true, true })]
    [InlineData(new[] { 2, 9 }, new[] { true, true, true })]
    public void Hearts_break_and_refill_with_the_life_points(int[] lifeSteps, bool[] expected)
    {
        var bed = new MatchScreensBed(bot: false);
        var life = bed.Controller.lifePoints!;
        foreach (var step in lifeSteps)
        {
            // The target is turned into a change, as the life points take only differences: going
            // from 3 to 1 calls Damage(2), going from 0 to 3 calls RecoverHp(3).
            if (step < life.Hp) life.Damage(life.Hp - step);
            else life.RecoverHp(step - life.Hp);
            // One frame per step lets the hearts follow each change before the next one comes.
            bed.Driver.Step();
        }
        var hearts = bed.Hud<UILifePoints>().lifePoints;
        Assert.Equal(3, hearts.Count);
        Assert.Equal(expected, hearts.Select(h => h.Active));
        // A broken heart shows its pieces until the break has played, then only its socket.
        bed.Driver.RunSeconds(1.5);
        for (var i = 0; i < hearts.Count; i++)
        {
            Assert.Equal(expected[i], hearts[i].lifeGained!.GameObject.ActiveSelf);
            Assert.False(hearts[i].lifeLoss!.GameObject.ActiveSelf);
        }
    }

    /// <summary>
    /// The shapes run from a tall 720 by 1600 to a landscape 1280 by 1024, so a layout that fits
    /// just one aspect ratio fails here.
    /// </summary>
    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    [InlineData(720, 1600)]
    [InlineData(900, 1200)]
    [InlineData(1280, 1024)]
    public void The_hud_keeps_to_the_bands_at_the_top_and_bottom_in_every_window_shape(int width, int height)
    {
        var bed = new MatchScreensBed(width: width, height: height, bot: false);
        var hud = bed.Hud<UIMatchHud>();
        var canvas = hud.GameObject.GetComponent<Canvas>()!;
        var canvasHeight = canvas.Size.Y;
        foreach (var band in new[] { "Top", "Bottom" })
        {
            foreach (var element in bed.HudObject(band).GetComponentsInChildren<RectTransform>())
            {
                var bounds = element.CanvasBounds;
                // Canvas heights grow upwards from the bottom edge. A top element must have its
                // lower edge above the band's foot, a bottom element its upper edge below the
                // band's top. Half a unit is allowed for rounding.
                var inTop = bounds.Min.Y >= canvasHeight * (1f - hud.topBand) - 0.5f;
                var inBottom = bounds.Max.Y <= canvasHeight * hud.bottomBand + 0.5f;
                Assert.True(band == "Top" ? inTop : inBottom, $"{element.Name} at {bounds} leaves the {band} band of a {canvas.Size} canvas");
                Assert.True(bounds.Min.X >= -0.5f && bounds.Max.X <= canvas.Size.X + 0.5f, $"{element.Name} at {bounds} leaves the screen");
            }
        }
    }

    [Fact]
    public void The_ball_and_the_bars_never_pass_under_the_hud_panels_while_the_bot_climbs()
    {
        var bed = new MatchScreensBed(width: 540, height: 960);
        bed.RunToGameplay();
        var canvas = bed.Hud<UIMatchHud>().GameObject.GetComponent<Canvas>()!;
        var panels = new[] { "Top/Lives", "Top/Coins", "Top/Clock", "Top/Pause", "Bottom" }.Select(p => bed.HudObject(p).GetComponent<RectTransform>()!).ToArray();
        var camera = bed.Controller.cameraManager!;
        // The run ends after 2400 frames or as soon as the match leaves gameplay, whichever comes
        // first.
        for (var frame = 0; frame < 60 * 40 && bed.Controller.CurrentPhase == Phase.Gameplay; frame++)
        {
            bed.Driver.Step();
            // Living balls and whichever bars exist are gathered anew each frame, because balls
            // can die during the climb.
            var pieces = bed.Controller.ballsList.Where(b => b.IsAlive()).Select(b => b.Transform.Position)
                .Concat(new[] { bed.Controller.BarLeft, bed.Controller.BarRight }.Where(b => b is not null).Select(b => b!.Transform.Position));
            foreach (var position in pieces)
            {
                // The piece goes from world to screen to canvas coordinates, since the panel
                // bounds it is compared with are in canvas units.
                var screen = camera.WorldToScreen(position);
                var point = canvas.ScreenToCanvas(new Vector2(screen.X, screen.Y));
                // A piece reaches about 30 canvas units around its centre (the bar's half width, the ball's radius).
                foreach (var panel in panels)
                {
                    var b = panel.CanvasBounds;
                    var near = point.X > b.Min.X - 30f && point.X < b.Max.X + 30f && point.Y > b.Min.Y - 30f && point.Y < b.Max.Y + 30f;
                    Assert.False(near, $"frame {frame}: a piece at {point} is under {panel.Name} at {b}");
                }
            }
        }
        // Without this a match lost in its first moments would pass, having hardly put a piece
        // near the panels.
        Assert.True(bed.Controller.Statistics.Distance > 20f);
    }

    [Fact]
    public void A_second_hit_restarts_the_border_flash_from_its_start_colour()
    {
        var bed = new MatchScreensBed(bot: false);
        var view = bed.Hud<UIDamageFeedbackView>();
        var border = view.borderDamageImage!;
        // The resting colour is kept before the first hit, because the flash fades the same image
        // it is read from.
        var start = border.Color;
        view.TriggerBaseEffect();
        bed.Driver.Step(8);
        Assert.True(border.Enabled);
        Assert.True(border.Color.A < start.A);
        // The second trigger comes while the first flash is still fading. The colour must be back
        // at its start within the call, with no frame in between, and two running fades must not
        // keep the border on afterwards.
        view.TriggerBaseEffect();
        Assert.Equal(start, border.Color);
        bed.Driver.RunSeconds(1);
        Assert.False(border.Enabled);
        Assert.Equal(Vector3.One, view.livesBorderDamageImage!.Transform.LocalScale);
    }

    /// <summary>
    /// The offsets count from the camera and not from the world's origin, so the sign alone decides
    /// the side: -5 is left of the camera, 5 is right of it.
    /// </summary>
    [Theory]
    [InlineData(-5f, true)]
    [InlineData(5f, false)]
    public void The_crack_opens_from_the_screen_edge_the_ball_left_by(float x, bool left)
    {
        var bed = new MatchScreensBed(bot: false);
        var view = bed.Hud<UIDamageFeedbackView>();
        var camera = bed.Controller.cameraManager!.GetCameraTransform()!.Position;
        view.TriggerOutEffect(new Vector3(camera.X + x, camera.Y + 1f, 0f), destroyOnEnd: false);
        Assert.Equal(left, view.CrackOnLeft);
        // The crack has a width after 0.3 seconds and is closed again one second later, so both
        // the opening and the closing are covered.
        bed.Driver.RunSeconds(0.3);
        Assert.True(view.maskImage!.SizeDelta.X > 0f);
        bed.Driver.RunSeconds(1);
        Assert.Equal(Vector2.Zero, view.maskImage.SizeDelta);
    }

    [Fact]
    public void A_ball_lost_off_screen_flashes_and_cracks_through_the_controller_notification()
    {
        var bed = new MatchScreensBed(bot: false);
        var view = bed.Hud<UIDamageFeedbackView>();
        bed.Driver.RunSeconds(0.5);
        var ball = bed.Controller.GetFirstBall();
        // The damage goes through the controller and not through the view's own triggers, so this
        // covers the path from the match to the view. The outOfScreen flag is what adds the crack
        // to the border flash.
        bed.Controller.Damage(1, ball, outOfScreen: true);
        bed.Driver.Step();
        Assert.True(view.borderDamageImage!.Enabled);
        Assert.True(view.maskImage!.SizeDelta.X > 0f);
        Assert.Same(view, bed.Controller.damageFeedback);
    }

    [Fact]
    public void Widgets_destroyed_mid_animation_leave_nothing_running()
    {
        var bed = new MatchScreensBed(bot: false);
        // A breaking heart and an opening crack are both under way when the HUD is destroyed three
        // frames later.
        bed.Controller.lifePoints!.Damage(2);
        bed.Hud<UIDamageFeedbackView>().TriggerOutEffect(Vector3.Zero, destroyOnEnd: false);
        bed.Driver.Step(3);
        bed.World.Destroy(bed.Hud<UIMatchHud>().GameObject);
        bed.Driver.Step();
        // Life, coin and damage changes are what the destroyed widgets used to react to. A widget
        // still subscribed, or an animation still running, would touch dead objects here.
        bed.Controller.lifePoints.RecoverHp(2);
        bed.Controller.coinsManager?.ChangeCoin(3, isExtra: false, additive: true);
        bed.Controller.Damage(1, bed.Controller.GetFirstBall(), outOfScreen: true);
        bed.Driver.RunSeconds(2);
        // The world counts exceptions instead of letting them reach the test, so the count has to
        // be checked explicitly.
        Assert.Equal(0, bed.World.ExceptionCount);
    }

    [Fact]
    public void The_touch_zone_lines_pulse_in_play_and_go_clear_when_the_match_ends()
    {
        var bed = new MatchScreensBed();
        var line = bed.HudObject("InputLines/Lower").GetComponent<UIInputLine>()!;
        var image = line.spriteRenderer!;
        bed.RunToGameplay();
        var seen = new List<float>();
        // 130 frames are enough for the alpha to come close to both ends of its pulse, below 0.05
        // and above 0.95.
        for (var i = 0; i < 130; i++)
        {
            bed.Driver.Step();
            seen.Add(image.Color.A);
        }
        Assert.True(seen.Max() > 0.95f && seen.Min() < 0.05f, $"alpha {seen.Min()}..{seen.Max()}");
        // No step follows the phase change, so the line must clear itself when the phase changes
        // and not on its next update.
        bed.Controller.ChangePhase(Phase.EndLevel);
        Assert.Equal(0f, image.Color.A);
    }

    [Fact]
    public void The_pause_key_opens_the_pause_screen_and_resume_counts_down_into_play()
    {
        var bed = new MatchScreensBed();
        bed.RunToGameplay();
        bed.Driver.RunSeconds(1);
        // The key is held for one frame and then released, so it counts as a single press and does
        // not toggle again.
        bed.World.Input.SetKey(Engine.Input.Key.P, true);
        bed.Driver.Step();
        bed.World.Input.SetKey(Engine.Input.Key.P, false);
        Assert.Equal(Phase.Pause, bed.Controller.CurrentPhase);
        var pauseView = bed.Hud<UIPauseScreen>().pauseView!;
        Assert.True(pauseView.IsVisible);
        // The match time is noted on entering the pause, and three seconds of frames must not add
        // to it.
        var time = bed.Controller.Statistics.Time;
        bed.Driver.RunSeconds(3);
        Assert.Equal(Phase.Pause, bed.Controller.CurrentPhase);
        Assert.Equal(time, bed.Controller.Statistics.Time);

        bed.World.Input.SetKey(Engine.Input.Key.Escape, true);
        bed.Driver.Step();
        bed.World.Input.SetKey(Engine.Input.Key.Escape, false);
        // After Escape the match stays in the pause phase while the countdown shows. The checks at
        // 1.5 and 4 seconds bracket its end without fixing the exact length.
        bed.Driver.RunSeconds(1.5);
        Assert.True(bed.Hud<UIPauseScreen>().countdownView!.ActiveSelf);
        Assert.Equal(Phase.Pause, bed.Controller.CurrentPhase);
        bed.Driver.RunSeconds(2.5);
        Assert.Equal(Phase.Gameplay, bed.Controller.CurrentPhase);
    }
}
