using Twinrise.Engine.Core;
using Twinrise.Game.Content.Boss;
using Twinrise.Game.Data;
using Twinrise.Game.Match;
using Twinrise.Game.Foundation;

namespace Twinrise.Game.Tests.Boss;

/// <summary>The fight's rules on the shipped final boss, with the bot keeping the ball in play and the test dealing the damage.</summary>
public class BossFightTests
{
    private static BossMatch Fighting(Action<Cursatron>? configure = null)
    {
        var match = new BossMatch(BossMatch.FinalBossLevel, bot: true, configure: boss =>
        {
            boss.chunksToSpawn = [];
            configure?.Invoke(boss);
        });
        match.StartPlay();
        match.BeginFight();
        return match;
    }

    [Fact]
    public void A_bar_and_the_ball_crossing_the_trigger_in_the_same_frame_start_one_fight_with_its_lines_once()
    {
        var match = new BossMatch(BossMatch.FinalBossLevel);
        match.StartPlay();
        var trigger = match.Boss.startBossTrigger!.Position.Y;
        BossMatch.PlaceBar(match.Controller.BarLeft!, trigger + 0.3f);
        BossMatch.PlaceBar(match.Controller.BarRight!, trigger - 1f);
        match.PlaceBall(trigger + 0.2f);
        match.Step();
        Assert.Equal(CursatronPhases.Fight, match.Boss.CurrentPhase);

        Assert.True(match.StepUntil(() => match.Messages?.IsShowingMessage() == true, 300));
        var lines = new List<LocalizedStringID>();
        for (var i = 0; i < 400 && match.Messages!.IsShowingMessage(); i++)
        {
            if (match.Messages.Current is { } m && (lines.Count == 0 || lines[^1] != m.id)) lines.Add(m.id);
            if (i % 10 == 0) match.Tap(); else match.Step();
        }
        Assert.Equal(5, lines.Count);
        Assert.Equal(LocalizedStringID.TextFinalBoss01a, lines[0]);
        Assert.Equal(Phase.Gameplay, match.Controller.CurrentPhase);
    }

    [Theory]
    [InlineData(-1.5f, 7.5f)] // the left bar below the band is pushed up; the right one inside it stays
    [InlineData(2f, 3f)]      // both inside the band: nobody moves
    public void Bars_below_the_band_are_pushed_just_above_its_floor_and_bars_inside_it_stay(float leftAboveFloor, float rightAboveFloor)
    {
        var match = new BossMatch(BossMatch.FinalBossLevel, configure: b => b.chunksToSpawn = []);
        match.StartPlay();
        var floor = match.Boss.lowerLimitPoint!.Position.Y;
        var trigger = match.Boss.startBossTrigger!.Position.Y;
        var left = match.Controller.BarLeft!;
        var right = match.Controller.BarRight!;
        BossMatch.PlaceBar(left, floor + leftAboveFloor);
        BossMatch.PlaceBar(right, Math.Max(floor + rightAboveFloor, trigger + 0.1f));
        var rightStart = right.Transform.Position.Y;
        var leftStart = left.Transform.Position.Y;
        match.Step();
        Assert.Equal(CursatronPhases.Fight, match.Boss.CurrentPhase);
        Assert.True(match.StepUntil(() => match.Messages?.IsShowingMessage() == true, 300));

        // It eases to a stop just past the mark.
        if (leftAboveFloor < 0f) Assert.InRange(left.Transform.Position.Y, floor + 0.1f, floor + 1.2f);
        else Assert.Equal(leftStart, left.Transform.Position.Y);
        Assert.Equal(rightStart, right.Transform.Position.Y);
        // Given back to the player, the bars follow the match's phase again (held while the boss speaks).
        Assert.False(left.Enabled);
        match.DismissMessages();
        Assert.True(left.Enabled);
    }

    [Fact]
    public void Chunks_come_at_once_then_every_spawn_time_of_play_cycling_through_the_phase_list_and_pauses_do_not_count()
    {
        var match = new BossMatch(BossMatch.FinalBossLevel, bot: true, configure: b =>
        {
            b.chunkSpawnTime = 2f;
            b.hpMax = 100;
        });
        match.StartPlay();
        match.BeginFight();
        match.Step();
        // The first chunk comes on the first frame of play after the lines.
        Assert.Single(match.Boss.spawnedChunks);
        var seen = new HashSet<GameObject>(match.Boss.spawnedChunks);
        var shots = new List<(long Frame, string Name)>();
        var pausedFor = 0;
        for (var i = 0; i < 60 * 10 && shots.Count < 4; i++)
        {
            match.Step();
            foreach (var chunk in match.Boss.spawnedChunks)
                if (seen.Add(chunk)) shots.Add((match.World.Clock.FrameCount, chunk.Name));
            if (shots.Count == 1 && pausedFor == 0)
            {
                match.Controller.ChangePhase(Phase.Pause);
                match.Step(90);
                pausedFor = 90;
                match.Controller.ChangePhase(Phase.Gameplay);
            }
        }

        Assert.Equal(["Volley02", "Volley01", "Volley02", "Volley01"], shots.Select(s => s.Name));
        Assert.InRange(shots[1].Frame - shots[0].Frame, 120 + pausedFor, 122 + pausedFor);
        Assert.InRange(shots[2].Frame - shots[1].Frame, 120, 122);
        Assert.InRange(shots[3].Frame - shots[2].Frame, 120, 122);
    }

    [Fact]
    public void A_hit_that_leaves_one_hit_point_sounds_and_smokes_and_the_killing_blow_gives_no_feedback()
    {
        var match = Fighting(b => b.hpMax = 2);
        var boss = match.Boss;
        match.Sounds.Played.Clear();

        boss.Damage(1);
        match.Step(45);
        Assert.Equal(1, boss.Hp);
        Assert.Equal(1, match.Sounds.Played.Count(s => s == "BossDamage"));
        // Three smoke emitters over three phases: the first phase lights one.
        Assert.Equal([true, false, false], boss.smokeVfx.Select(s => s.IsPlaying));

        boss.Damage(1);
        match.Step(45);
        Assert.Equal(1, match.Sounds.Played.Count(s => s == "BossDamage"));
        Assert.Equal(CursatronPhases.Running, boss.CurrentPhase);
        Assert.Equal(1, boss.PhaseID);
    }

    [Fact]
    public void Hit_points_reaching_zero_twice_in_a_frame_end_one_phase_and_hits_during_the_run_do_nothing()
    {
        var match = Fighting();
        var boss = match.Boss;
        boss.Damage(boss.hpMax);
        boss.Damage(boss.hpMax);
        match.Step(30);
        boss.Damage(1);
        match.Step(30);

        Assert.Equal(CursatronPhases.Running, boss.CurrentPhase);
        Assert.Equal(1, boss.PhaseID);
        Assert.Equal(0, boss.Hp);
    }

    [Fact]
    public void A_charge_hit_twice_flies_into_the_boss_and_deals_its_damage_once()
    {
        var match = new BossMatch(BossMatch.FinalBossLevel, bot: true, configure: b => b.hpMax = 10);
        match.StartPlay();
        match.BeginFight();
        Assert.True(match.StepUntil(() => match.Boss.spawnedChunks.Count > 0, 10));
        // The match waits (the ball holds still) while the charge flies on.
        match.Controller.ChangePhase(Phase.Tutorial);
        var charge = match.Boss.spawnedChunks[0].GetComponentInChildren<AntiCursatron>()!;
        charge.Damage(1);
        charge.Damage(1);
        match.Step(10);
        Assert.True(charge.IsFlying);
        Assert.Equal(10, match.Boss.Hp);
        match.Step(60);

        Assert.Equal(9, match.Boss.Hp);
        Assert.False(charge.IsAlive());
    }

    [Fact]
    public void A_charge_in_flight_when_the_phase_ends_is_cleared_with_its_chunk_and_deals_nothing()
    {
        var match = new BossMatch(BossMatch.FinalBossLevel, bot: true, configure: b => b.hpMax = 10);
        match.StartPlay();
        match.BeginFight();
        Assert.True(match.StepUntil(() => match.Boss.spawnedChunks.Count > 0, 10));
        match.Controller.ChangePhase(Phase.Tutorial);
        var charges = match.Boss.spawnedChunks[0].GetComponentsInChildren<AntiCursatron>();
        charges[0].Damage(1);
        match.Boss.Damage(10);
        match.Step(60);

        Assert.All(charges, c => Assert.False(c.IsAlive()));
        Assert.Equal(CursatronPhases.Running, match.Boss.CurrentPhase);
        Assert.Equal(1, match.Boss.PhaseID);
        Assert.Equal(0, match.Boss.Hp);
    }

    [Fact]
    public void Losing_a_life_during_the_fight_puts_the_ball_back_in_the_band_and_the_fight_goes_on()
    {
        var match = Fighting();
        var ball = match.Controller.GetFirstBall();
        ball.Teleport(ball.LastPosition with { X = -12f });
        match.Step(3);

        Assert.Equal(2, match.Controller.Statistics.Lives);
        Assert.Equal(CursatronPhases.Fight, match.Boss.CurrentPhase);
        Assert.InRange(ball.Transform.Position.Y, match.Boss.lowerPoint, match.Boss.upperPoint);
        match.Step(120);
        Assert.Equal(CursatronPhases.Fight, match.Boss.CurrentPhase);
        Assert.Equal(match.Boss.lowerPoint, match.Controller.VerticalLowerLimit);
        Assert.Equal(match.Boss.upperPoint, match.Controller.VerticalUpperLimit);
    }

    [Fact]
    public void The_third_defeat_of_three_phases_ends_the_fight_a_pause_holds_the_end_sequence_and_the_clock_stands_still()
    {
        var match = Fighting(b => b.hpMax = 1);
        var boss = match.Boss;
        var ends = new List<CursatronPhases>();
        for (var phase = 0; phase < 3; phase++)
        {
            if (phase > 0)
            {
                Assert.True(match.StepUntil(() => boss.CurrentPhase == CursatronPhases.Waiting, 60 * 20));
                match.BeginFight();
            }
            Assert.True(match.StepUntil(() => boss.startCo is not null && match.Controller.CurrentPhase == Phase.Gameplay, 60));
            boss.Damage(1);
            ends.Add(boss.CurrentPhase);
        }
        Assert.Equal([CursatronPhases.Running, CursatronPhases.Running, CursatronPhases.End], ends);
        // From the defeat on nothing is play: the clock (and the HUD's reading of it) keeps the time of the last hit.
        var clockAtDefeat = match.Controller.Statistics.Time;
        var hudClock = match.World.FindObjectsOfType<Twinrise.Game.UI.Hud.UIMatchTime>().Single().timeText!;
        match.Step();
        var shownAtDefeat = hudClock.Text;
        Assert.True(clockAtDefeat > 1f, $"the clock ran during the fight ({clockAtDefeat} s)");

        Assert.True(match.StepUntil(() => match.Messages?.IsShowingMessage() == true, 600));
        match.DismissMessages();
        Assert.True(match.StepUntil(() => boss.credits!.IsShowing, 60 * 30));
        match.Controller.pauseUtilities!.Pause();
        for (var i = 0; i < 4; i++) match.Tap();
        match.Step(120);
        Assert.Equal(Phase.Pause, match.Controller.CurrentPhase);
        Assert.True(boss.credits!.IsShowing);
        Assert.Equal(1f, boss.credits.Speed);
        var lines = boss.credits.GameObject.GetComponentsInChildren<Twinrise.Engine.UI.Graphics.Label>(includeInactive: true).Select(l => l.Text).ToList();
        Assert.Contains(Twinrise.Game.Tutorial.GameText.Get(match.World, LocalizedStringID.CreditsGameplay), lines);
        Assert.Contains(Twinrise.Game.Tutorial.GameText.Get(match.World, LocalizedStringID.CreditsThanks), lines);
        Assert.DoesNotContain("", lines);

        match.Controller.ChangePhase(Phase.Gameplay);
        match.Tap();
        Assert.Equal(2f, boss.credits.Speed);
        match.Tap();
        Assert.Equal(4f, boss.credits.Speed);
        match.Tap();
        match.Step();
        Assert.False(boss.credits.IsShowing);
        Assert.Equal(Phase.EndLevel, match.Controller.CurrentPhase);
        Assert.Equal(clockAtDefeat, match.Controller.Statistics.Time);
        Assert.Equal(shownAtDefeat, hudClock.Text);
    }

    [Fact]
    public void The_T_key_deals_one_damage_in_debug_builds_and_nothing_in_release_builds()
    {
        var match = Fighting();
        match.World.Input.SetKey(Engine.Input.Key.T, true);
        match.Step();
        match.World.Input.SetKey(Engine.Input.Key.T, false);
        match.Step();
#if DEBUG
        Assert.Equal(match.Boss.hpMax - 1, match.Boss.Hp);
#else
        Assert.Equal(match.Boss.hpMax, match.Boss.Hp);
#endif
    }

    [Fact]
    public void A_shot_chunk_ten_below_the_band_goes_but_a_bonus_taken_from_it_keeps_running()
    {
        var match = new BossMatch(BossMatch.FinalBossLevel, bot: true, configure: b => b.hpMax = 100);
        match.StartPlay();
        match.BeginFight();
        Assert.True(match.StepUntil(() => match.Boss.spawnedChunks.Count > 0, 10));
        var chunk = match.Boss.spawnedChunks[0];
        var carrier = match.World.CreateObject("Rubber", chunk.Transform);
        carrier.AddComponent<Engine.Physics.CircleCollider2D>(c => { c.Radius = 0.4f; c.IsTrigger = true; });
        var rubber = carrier.AddComponent<Twinrise.Game.Content.Bonuses.BonusRubberBall>(c => { c.paletteBouncesDuration = 50; c.useDeathAnimation = false; });
        match.Step();
        rubber.Damage(1);
        match.Step();
        var ball = match.Controller.GetFirstBall();
        Assert.True(ball.IsRubber());

        chunk.Transform.Position = chunk.Transform.Position with { Y = match.Boss.lowerPoint - 10.5f };
        match.Step(2);
        Assert.False(chunk.IsAlive());
        Assert.DoesNotContain(chunk, match.Boss.spawnedChunks);
        Assert.True(rubber.IsAlive());
        Assert.Same(match.Controller.Transform, rubber.Transform.Parent);
        Assert.True(ball.IsRubber());
    }
}
