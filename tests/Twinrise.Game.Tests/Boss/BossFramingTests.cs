using Twinrise.Game.Foundation;
using Twinrise.Game.Content.Boss;
using Twinrise.Game.Match;
using Twinrise.Game.UI.Hud;

namespace Twinrise.Game.Tests.Boss;

/// <summary>Where the machine sits on the screen during its fights, against the HUD's bands.</summary>
public class BossFramingTests
{
    /// <summary>Share of the screen height kept between the dome and the HUD's band, so its outline never touches the counters.</summary>
    private const float Gap = 0.02f;

    [Theory]
    [InlineData(BossMatch.FinalBossLevel)]
    [InlineData(BossMatch.MiniBossLevel)]
    public void Once_the_camera_rests_on_a_fight_the_dome_is_clear_of_the_hud_s_top_band_and_the_band_floor_on_screen(int level)
    {
        var match = new BossMatch(level, bot: true);
        var boss = match.Boss;
        var hud = match.World.FindObjectsOfType<UIMatchHud>().Single();
        var cameraManager = match.Controller.cameraManager!;
        var camera = cameraManager.CameraComponent;
        var glass = boss.glassSpriteRenderer!;
        var (worst, worstFrame, restingFrames, floorOnScreen) = (0f, -1L, 0, true);
        for (var frame = 0; frame < 60 * 300 && boss.CurrentPhase != CursatronPhases.End && match.Controller.CurrentPhase != Phase.EndLevel; frame++)
        {
            match.Step();
            // While the camera climbs after the machine's flight it is on its way; the framing counts once it rests.
            if (boss.CurrentPhase != CursatronPhases.Fight || match.Controller.CurrentPhase != Phase.Gameplay || boss.startCo is null || cameraManager.IsMoving()) continue;
            restingFrames++;
            Assert.True(glass.TryGetBounds(out var dome));
            var view = camera.View;
            var top = (dome.Max.Y - view.Min.Y) / (view.Max.Y - view.Min.Y);
            if (top > worst) (worst, worstFrame) = (top, match.World.Clock.FrameCount);
            floorOnScreen &= view.Min.Y < boss.lowerPoint;
        }
        Assert.True(restingFrames > 600, $"only {restingFrames} frames of fighting with the camera at rest");
        Assert.True(worst <= 1f - hud.topBand - Gap, $"the dome's top reached {worst:0.000} of the screen height at frame {worstFrame}; the HUD's band begins at {1f - hud.topBand:0.000}");
        Assert.True(floorOnScreen, "the band's floor left the bottom of the screen");
    }
}
