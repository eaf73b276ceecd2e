/*
 * Moves single boss pieces, and one bullet, through fixed frames and checks where they end up. The
 * tests build a piece with Piece, which places it before adding the component, and advance the
 * world with Step, so distances follow from speed times frames over 60. xUnit creates the class
 * anew for each test, so the world and its driver are not shared between tests. The animation
 * event test ignores them and runs a whole BossMatch instead.
 */
using System.Numerics;
using Twinrise.Engine.Timing;
using Twinrise.Engine;
using Twinrise.Engine.Animation;
using Twinrise.Engine.Core;
using Twinrise.Game.Content.Boss;

namespace Twinrise.Game.Tests.Boss;

/// <summary>The boss's moving pieces on their own, stepped at 60 frames per second.</summary>
public class BossPieceTests
{
    private readonly World _world = new(1);
    private readonly FixedStepDriver _driver;

    public BossPieceTests() => _driver = new FixedStepDriver(_world);

    private CursatronPiece Piece(Vector3 at, Action<CursatronPiece> configure, Transform? parent = null)
    {
        var obj = _world.CreateObject("Piece", parent);
        obj.Transform.LocalPosition = at;
        return obj.AddComponent(configure);
    }

    private void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++) _driver.Step();
    }

    [Fact]
    public void A_shake_during_a_shake_restarts_at_full_strength_and_ends_back_at_rest()
    {
        var piece = Piece(new Vector3(1f, 2f, 0f), p => p.shakeDuration = 0.5f);
        Step();
        piece.Shake();
        // Twenty frames are a third of a second, so the half-second shake has faded but is still
        // running when the second one starts.
        Step(20);
        var late = piece.currentShakeAmplitude;
        piece.Shake();
        Step();
        Assert.True(piece.currentShakeAmplitude > late);
        // One frame is a thirtieth of the shake, so nearly the full strength must still be there.
        Assert.InRange(piece.currentShakeAmplitude, 0.18f, 0.2f);
        // Forty more frames pass the 30 that a shake lasts, counted from the restart.
        Step(40);
        Assert.False(piece.IsShaking());
        Assert.Equal(new Vector3(1f, 2f, 0f), piece.Transform.LocalPosition);
    }

    [Fact]
    public void A_pulse_scales_around_the_start_scale_and_ends_on_it()
    {
        var piece = Piece(Vector3.Zero, _ => { });
        // Set after the component is added but before the first step, and the pulse must still
        // take 2 as its base scale.
        piece.Transform.LocalScale = new Vector3(2f);
        Step();
        piece.Bounce();
        var scales = new List<float>();
        for (var i = 0; i < 40; i++)
        {
            Step();
            scales.Add(piece.Transform.LocalScale.X);
        }
        Assert.True(scales.Max() > 2.05f && scales.Min() < 1.95f);
        Assert.Equal(new Vector3(2f), piece.Transform.LocalScale);
    }

    [Fact]
    public void A_linear_mover_from_3_with_magnitude_1_swings_between_2_and_4_snapping_back_when_it_overshoots()
    {
        var piece = Piece(new Vector3(3f, 0f, 0f), p =>
        {
            p.hasMovement = true;
            p.movementSpeed = 1.7f;
            p.movementMagnitude = 1f;
        });
        var xs = new List<float>();
        // Six seconds at 1.7 units per second cover about 10 units. A full swing is 4 units, so
        // both ends are reached.
        for (var i = 0; i < 60 * 6; i++)
        {
            Step();
            xs.Add(piece.Transform.LocalPosition.X);
        }
        // One frame moves 1.7 / 60, about 0.028 units, so an edge may be overshot by up to that
        // much; the ranges leave room for it.
        Assert.InRange(xs.Min(), 1.96f, 2.05f);
        Assert.InRange(xs.Max(), 3.95f, 4.04f);
        // Past an edge it is put back on it and heads the other way in the same frame.
        var peak = xs.IndexOf(xs.Max());
        // The frame after the peak starts from exactly 4, not from the overshot position, and
        // takes one step back: 4 - 0.028 = 3.972.
        Assert.Equal(4f - 1.7f / 60f, xs[peak + 1], 0.0005f);
    }

    [Fact]
    public void An_eased_mover_turns_back_only_within_a_thousandth_of_its_target()
    {
        var piece = Piece(Vector3.Zero, p =>
        {
            p.hasMovement = true;
            p.isMovementLinear = false;
            p.notLinearMovementValue = 0.1f;
            p.movementMagnitude = 1f;
        });
        // NaN means no turn was seen yet. If 600 frames pass without one it stays NaN, which sorts
        // below any number and fails the range check.
        var turnedAt = float.NaN;
        var lastSign = 1f;
        for (var i = 0; i < 600 && float.IsNaN(turnedAt); i++)
        {
            Step();
            if (piece.GetMoveSpeedSign() != lastSign) turnedAt = piece.Transform.LocalPosition.X;
        }
        Assert.InRange(turnedAt, 0.999f, 1f);
    }

    [Theory]
    [InlineData(false, -1f)]
    [InlineData(true, 1f)]
    public void A_linked_piece_leans_away_from_the_side_its_link_moves_to_or_towards_it_when_inverted(bool invert, float expectedSide)
    {
        var mover = Piece(Vector3.Zero, p =>
        {
            p.hasMovement = true;
            p.movementSpeed = 0.5f;
            p.movementMagnitude = 5f;
        });
        var leaner = Piece(Vector3.Zero, p =>
        {
            p.rotate = true;
            p.rotateSpeed = 30f;
            p.rotateMagnitude = 10f;
            p.checkToRotate = mover;
            p.invertCheckRotation = invert;
        });
        // After 1.5 seconds the mover has gone 0.75 of its 5 units, so it still heads to the
        // positive side when the lean is read.
        Step(90);
        Assert.Equal(1f, mover.GetMoveSpeedSign());
        Assert.Equal(expectedSide, MathF.Sign(leaner.rotateMagnitude));
        Assert.Equal(expectedSide, MathF.Sign(NormalizedTilt(leaner)));
    }

    /// <summary>
    /// Maps an angle to a signed tilt so that its sign gives the side: 350 degrees becomes -10,
    /// while 10 stays 10.
    /// </summary>
    private static float NormalizedTilt(Component c)
    {
        var a = c.Transform.LocalRotation % 360f;
        return a > 180f ? a - 360f : a;
    }

    [Fact]
    public void A_disabled_piece_stops_where_it_is()
    {
        var piece = Piece(Vector3.Zero, p =>
        {
            p.hasMovement = true;
            p.movementSpeed = 1f;
        });
        Step(30);
        piece.Shake();
        Step(3);
        piece.Enabled = false;
        // Read after the piece is disabled, so this is the position it must keep even if disabling
        // it in the middle of a shake moved it.
        var at = piece.Transform.LocalPosition;
        Step(30);
        Assert.Equal(at, piece.Transform.LocalPosition);
        Assert.False(piece.IsShaking());
    }

    [Fact]
    public void A_bullet_stays_invisible_below_its_height_and_shows_its_scale_from_the_first_frame_above()
    {
        var bullet = _world.CreateObject("Bullet").AddComponent<CursatronBullet>();
        bullet.Transform.LocalScale = new Vector3(1.5f);
        Step();
        bullet.Init(3f);
        // Tries the heights 0 to 2.5 in steps of 0.5; at each one the scale must be zero.
        for (var y = 0f; y < 3f; y += 0.5f)
        {
            bullet.Transform.Position = new Vector3(0f, y, 0f);
            Step();
            Assert.Equal(Vector3.Zero, bullet.Transform.LocalScale);
        }
        // A height of exactly 3 already counts as reached, and the scale set before Init comes
        // back in that same frame.
        bullet.Transform.Position = new Vector3(0f, 3f, 0f);
        Step();
        Assert.Equal(new Vector3(1.5f), bullet.Transform.LocalScale);
        Assert.False(bullet.IsHidden);
    }

    [Fact]
    public void The_content_s_animation_events_shake_pulse_and_lean_the_pieces()
    {
        var match = new BossMatch(BossMatch.FinalBossLevel);
        var dome = match.Boss.cursatronAnimator!.GetComponent<CursatronPiece>()!;
        var machine = match.Boss.mainModel!;
        var bounced = false;
        var leaned = new HashSet<float>();
        for (var i = 0; i < 60 * 5; i++)
        {
            match.Step();
            bounced |= dome.IsBouncing();
            // Collects the distinct magnitudes over five seconds. Their signs may differ with the
            // side of the lean, so the check for 3 below uses absolute values.
            leaned.Add(machine.rotateMagnitude);
        }
        // The idle cockpit pulses once a bob ("Bounce"); the hovering body leans in ("SetRotationMagnitude" 3) and back.
        Assert.True(bounced);
        Assert.Contains(3f, leaned.Select(MathF.Abs));
        Assert.True(leaned.Count >= 2);
    }
}
