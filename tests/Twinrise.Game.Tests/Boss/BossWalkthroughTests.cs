/*
 * Plays whole boss levels with a bot at the controls and compares what happened with the expected
 * order of events. The final boss test steps frame by frame and appends a value to its lists only
 * when it differs from the last one, so each list reads as a sequence of changes. The mini boss
 * test waits for conditions with StepUntil and then looks at the camera limits, the gate and the
 * statistics.
 */
using Twinrise.Engine.Core;
using Twinrise.Game.Content.Boss;
using Twinrise.Game.Content.Obstacles;
using Twinrise.Game.Data;
using Twinrise.Game.Match;
using Twinrise.Game.Foundation;

namespace Twinrise.Game.Tests.Boss;

/// <summary>Whole fights watched frame by frame: what the player sees happen, in order.</summary>
public class BossWalkthroughTests
{
    [Fact]
    public void The_final_boss_fights_three_phases_loses_its_armour_and_ends_the_level_after_the_credits()
    {
        var match = new BossMatch(BossMatch.FinalBossLevel, bot: true);
        var boss = match.Boss;
        var states = new List<(CursatronPhases, int)>();
        var lines = new List<LocalizedStringID>();
        var glass = new List<string?>();
        var speeds = new List<float>();
        // Starts true and is only ever narrowed with &=, so a single frame outside the band is
        // remembered until the check at the end.
        var bandHeld = true;
        // Searches inactive objects too, and Single fails at once if a panel is missing or its
        // name occurs twice.
        var leftPanel = boss.GameObject.GetComponentsInChildren<CursatronPanel>(includeInactive: true).Single(p => p.Name == "PanelLeft");
        var rightPanel = boss.GameObject.GetComponentsInChildren<CursatronPanel>(includeInactive: true).Single(p => p.Name == "PanelRight");
        var panelsAtRuns = new List<(bool Left, bool Right)>();

        // Gives up after 300 seconds of play; a fight that stalls then fails on the phase check
        // below instead of hanging.
        for (var frame = 0; frame < 60 * 300 && match.Controller.CurrentPhase != Phase.EndLevel; frame++)
        {
            match.Step();
            if (states.Count == 0 || states[^1] != (boss.CurrentPhase, boss.PhaseID))
            {
                states.Add((boss.CurrentPhase, boss.PhaseID));
                // The panels are read in the frame in which the boss starts waiting for its next
                // phase, which leaves out the first wait with PhaseID 0.
                if (boss.CurrentPhase == CursatronPhases.Waiting && boss.PhaseID > 0) panelsAtRuns.Add((leftPanel.IsDetached, rightPanel.IsDetached));
            }
            // A message stays current for many frames, so only a change of id is noted.
            if (match.Messages?.Current is { } message && (lines.Count == 0 || lines[^1] != message.id)) lines.Add(message.id);
            var sprite = boss.glassSpriteRenderer!.SpriteName;
            if (glass.Count == 0 || glass[^1] != sprite) glass.Add(sprite);
            if (boss.credits!.IsShowing && (speeds.Count == 0 || speeds[^1] != boss.credits.Speed)) speeds.Add(boss.credits.Speed);
            // The bars are checked only during play, while startCo is set and once the boss has
            // lost health, so the time before the first damage does not count.
            if (boss.CurrentPhase == CursatronPhases.Fight && match.Controller.CurrentPhase == Phase.Gameplay && boss.startCo is not null && boss.Hp < boss.hpMax)
            {
                foreach (var bar in new[] { match.Controller.BarLeft!, match.Controller.BarRight! })
                    bandHeld &= bar.Transform.Position.Y >= boss.lowerPoint - 0.01f && bar.Transform.Position.Y <= boss.upperPoint + 0.01f;
            }
        }

        Assert.Equal(Phase.EndLevel, match.Controller.CurrentPhase);
        // Waiting and Fight share a PhaseID; it goes up on entering Running, and End keeps the
        // last one, 2.
        Assert.Equal(
            [(CursatronPhases.Waiting, 0), (CursatronPhases.Fight, 0), (CursatronPhases.Running, 1), (CursatronPhases.Waiting, 1),
             (CursatronPhases.Fight, 1), (CursatronPhases.Running, 2), (CursatronPhases.Waiting, 2), (CursatronPhases.Fight, 2), (CursatronPhases.End, 2)],
            states);
        Assert.True(bandHeld, "a bar left the band during a fight");
        Assert.Equal(["boss/glass-0", "boss/glass-1", "boss/glass-2"], glass);
        // The left panel blows off after the first phase, the right one after the second.
        Assert.Equal([(true, false), (true, true)], panelsAtRuns);
        Assert.Equal(
            [LocalizedStringID.TextFinalBoss01a, LocalizedStringID.TextFinalBoss01b, LocalizedStringID.TextFinalBoss01c, LocalizedStringID.TextFinalBoss01d,
             LocalizedStringID.TextFinalBoss01e, LocalizedStringID.TextFinalBoss02a, LocalizedStringID.TextFinalBoss03a, LocalizedStringID.TextFinalBoss04a,
             LocalizedStringID.TextFinalBoss04b, LocalizedStringID.TextFinalBoss04c, LocalizedStringID.TextFinalBoss04d, LocalizedStringID.TextFinalBoss04e],
            lines);
        // The speed is sampled only while the credits show, so these are the three values seen on
        // screen, in order.
        Assert.Equal([1f, 2f, 4f], speeds);
        Assert.False(boss.credits.IsShowing);
        Assert.True(boss.EndSequenceDone);
        // The machine swallowed the ball: it sits on the pivot, the cockpit is gone and every death part fell off.
        Assert.Same(boss.endBallPosition, match.Controller.GetFirstBall().Transform.Parent);
        Assert.False(boss.cursatronAnimator!.GameObject.ActiveInHierarchy);
        Assert.All(boss.deathParts, part => Assert.True(part.detach!.IsDetached));
        Assert.Contains("LaserShot", match.Sounds.Played);
        Assert.Contains("BossDamage", match.Sounds.Played);
        Assert.Equal(0, match.World.ExceptionCount);
    }

    [Fact]
    public void The_mini_boss_lets_the_camera_go_opens_its_gate_and_the_level_ends_at_the_finish_line()
    {
        var match = new BossMatch(BossMatch.MiniBossLevel, bot: true);
        var boss = match.Boss;
        var controller = match.Controller;
        match.Step(30);
        // Kept from before the end of the fight, to prove later that the upper limit is back at
        // this value.
        var levelTop = controller.VerticalUpperLimit;
        Assert.True(match.StepUntil(() => boss.CurrentPhase == CursatronPhases.End));
        // Fetched while the bumpers still stand, so the same six objects can be checked after the
        // gate has opened.
        var gate = boss.minibossChunk!.GetComponentsInChildren<ObstacleEnemy>();
        Assert.Equal(6, gate.Count);

        // The gate and the camera limits get 1.5 seconds to settle after the boss reaches End.
        match.Step(90);
        Assert.Equal(0f, controller.VerticalLowerLimit);
        Assert.Equal(levelTop, controller.VerticalUpperLimit);
        Assert.All(gate, bumper => Assert.False(bumper.IsAlive()));
        Assert.Equal(6, controller.Statistics.Obstacles.Single(o => o.obstacleData.Name == "Bumper").destroyedCount);
        Assert.True(match.StepUntil(() => controller.CurrentPhase == Phase.EndLevel));
        // Unlike the final boss, the level ends here without the boss's end sequence having run.
        Assert.False(boss.EndSequenceDone);
        Assert.True(controller.Statistics.Distance > 100f);
        Assert.Equal(0, match.World.ExceptionCount);
    }
}
