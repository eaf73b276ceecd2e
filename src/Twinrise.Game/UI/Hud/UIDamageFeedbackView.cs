/*
 * Plays the on-screen reaction to damage as three separate routines timed by the world clock.
 * Start subscribes to the match's Damaged event; each hit restarts the border flash and the life
 * panel pulse, and a ball that left the screen also starts the crack. Each effect keeps its
 * routine handle, so a new hit stops the running one instead of letting two write to the same
 * image. Every run begins from the colours read in Awake, and an effect whose image is not set is
 * left out.
 */
using Twinrise.Engine.Assets;
using System.Collections;
using System.Numerics;
using Twinrise.Engine.Core;
using Twinrise.Engine.Routines;
using Twinrise.Engine.Rendering;
using Twinrise.Engine.UI;
using Twinrise.Engine.UI.Graphics;
using Twinrise.Game.Actors;
using Twinrise.Game.Match;
using Twinrise.Engine.Numerics;

namespace Twinrise.Game.UI.Hud;

/// <summary>
/// The screen-edge feedback of damage: a red border flash and a pulse of the life panel on every hit, and a crack
/// revealed from the screen edge where the ball left the screen.
/// </summary>
public sealed class UIDamageFeedbackView : Component
{
    [Authored] public float borderDamageDuration = 0.25f;
    [Authored] public Image? borderDamageImage;
    [Authored] public float livesBorderDamageDuration = 0.25f;
    [Authored] public Image? livesBorderDamageImage;
    [Authored] public Color livesBorderDamageColor = Color.FromHex("#FF4D5E");
    [Authored] public float livesBorderScaleUp = 1.2f;
    [Authored] public float crackDuration = 0.25f;
    [Authored] public float fadeoutDuration = 0.5f;
    [Authored] public RectTransform? maskImage;
    [Authored] public Image? crackFeedbackImage;
    [Authored] public float maskCompletePercent = 0.5f;
    [Authored] public bool randomRotation;

    /// <summary>
    /// Null while the effect is not running.
    /// </summary>
    private Routine? _border, _lives, _crack;
    /// <summary>
    /// Authored colours, read before any effect tints the images, so an interrupted run cannot pass
    /// its tint on to the next.
    /// </summary>
    private Color _borderColor, _livesColor, _crackColor;
    private ModalityManager? _controller;

    protected override void Awake()
    {
        if (borderDamageImage is not null)
        {
            _borderColor = borderDamageImage.Color;
            borderDamageImage.Enabled = false;
        }
        if (livesBorderDamageImage is not null) _livesColor = livesBorderDamageImage.Color;
        if (crackFeedbackImage is not null) _crackColor = crackFeedbackImage.Color;
        // A mask of zero size hides the crack until it is opened.
        if (maskImage is not null) maskImage.SizeDelta = Vector2.Zero;
    }

    protected override void Start()
    {
        _controller = ModalityManager.Of(World);
        if (_controller is null) return;
        // Takes the manager's slot only if no other view holds it; the event subscription below
        // happens either way.
        _controller.damageFeedback ??= this;
        _controller.Damaged += OnDamaged;
    }

    protected override void OnDestroy()
    {
        if (_controller is not null) _controller.Damaged -= OnDamaged;
    }

    private void OnDamaged(Ball ball, bool outOfScreen)
    {
        TriggerBaseEffect();
        // The position is needed only for the crack, so a ball that is already destroyed still
        // gives the flash and the pulse.
        if (outOfScreen && ball.IsAlive()) TriggerOutEffect(ball.Transform.Position, destroyOnEnd: false);
    }

    /// <summary>Restarts the border flash and the life panel pulse.</summary>
    public void TriggerBaseEffect()
    {
        if (_border is not null) StopRoutine(_border);
        if (_lives is not null) StopRoutine(_lives);
        _border = borderDamageImage is null ? null : StartRoutine(CoBorderFlash(borderDamageImage));
        _lives = livesBorderDamageImage is null ? null : StartRoutine(CoLivesPulse(livesBorderDamageImage));
    }

    /// <summary>Cracks the screen edge on the side where the ball left, at its height.</summary>
    public void TriggerOutEffect(Vector3 ballPosition, bool destroyOnEnd)
    {
        if (crackFeedbackImage is null || maskImage is null) return;
        if (_crack is not null) StopRoutine(_crack);
        var canvas = maskImage.Canvas ?? GameObject.GetComponentInParent<Canvas>();
        // Without a camera the position is taken as screen coordinates already.
        var screen = _controller?.cameraManager is { } camera ? camera.WorldToScreen(ballPosition) : ballPosition;
        var point = canvas is null ? new Vector2(screen.X, screen.Y) : canvas.ScreenToCanvas(new Vector2(screen.X, screen.Y));
        var width = canvas?.Size.X ?? World.Input.ScreenWidth;
        // The side is chosen in screen units, while the mask is placed in canvas units. On a
        // screen 1920 wide, x = 300 is below 960 and puts the mask at 0; x = 1500 puts it at the
        // full canvas width.
        var leftHalf = screen.X < World.Input.ScreenWidth * 0.5f;
        // Both anchors sit on the parent's zero corner, so the position set next is measured from
        // there and not from a stretched or centred anchor.
        maskImage.AnchorMin = maskImage.AnchorMax = Vector2.Zero;
        maskImage.AnchoredPosition = new Vector2(leftHalf ? 0f : width, point.Y);
        // Closes the mask again, since a stopped run may have left it open.
        maskImage.SizeDelta = Vector2.Zero;
        if (randomRotation) crackFeedbackImage.Transform.LocalRotation = World.Random.Range(0, 360);
        _crack = StartRoutine(CoCrack(crackFeedbackImage, maskImage, destroyOnEnd));
    }

    /// <summary>Whether the ball's exit is being shown from the left edge (false: the right edge).</summary>
    public bool CrackOnLeft => maskImage is not null && maskImage.AnchoredPosition.X == 0f;

    private IEnumerator CoBorderFlash(Image image)
    {
        image.Enabled = true;
        image.Color = _borderColor;
        var clear = _borderColor.WithAlpha(0f);
        // The loop ends before t reaches the duration, so the end colour is set after it. A
        // duration of zero skips the loop, and with it the division.
        for (var t = 0f; t < borderDamageDuration; t += World.Clock.DeltaTime)
        {
            image.Color = Color.Lerp(_borderColor, clear, t / borderDamageDuration);
            yield return null;
        }
        image.Color = clear;
        // At rest the image is switched off, not just transparent.
        image.Enabled = false;
        _border = null;
    }

    private IEnumerator CoLivesPulse(Image image)
    {
        var transform = image.Transform;
        // A restart can interrupt the last pulse halfway, so colour and scale first go back to
        // their resting values.
        image.Color = _livesColor;
        transform.LocalScale = Vector3.One;
        var up = new Vector3(livesBorderScaleUp, livesBorderScaleUp, 1f);
        for (var t = 0f; t < livesBorderDamageDuration; t += World.Clock.DeltaTime)
        {
            // Colour and scale share one factor: halfway up, with the default 1.2, the scale is
            // 1.1.
            var k = t / livesBorderDamageDuration;
            image.Color = Color.Lerp(_livesColor, livesBorderDamageColor, k);
            transform.LocalScale = Vector3.Lerp(Vector3.One, up, k);
            yield return null;
        }
        image.Color = livesBorderDamageColor;
        transform.LocalScale = up;
        // Holds the peak for one step before the way back, which takes as long as the way up; by
        // default the pulse lasts about half a second.
        yield return null;
        for (var t = 0f; t < livesBorderDamageDuration; t += World.Clock.DeltaTime)
        {
            var k = t / livesBorderDamageDuration;
            image.Color = Color.Lerp(livesBorderDamageColor, _livesColor, k);
            transform.LocalScale = Vector3.Lerp(up, Vector3.One, k);
            yield return null;
        }
        image.Color = _livesColor;
        transform.LocalScale = Vector3.One;
        _lives = null;
    }

    private IEnumerator CoCrack(Image crack, RectTransform mask, bool destroyOnEnd)
    {
        // An earlier run may have been stopped while fading, so full colour is restored before the
        // mask opens.
        crack.Color = _crackColor;
        // The mask opens to a share of the crack image's size: 400 by 300 at 0.5 gives 200 by 150.
        var full = crack.RectTransform.SizeDelta * maskCompletePercent;
        for (var t = 0f; t < crackDuration; t += World.Clock.DeltaTime)
        {
            mask.SizeDelta = Vector2.Lerp(Vector2.Zero, full, t / crackDuration);
            yield return null;
        }
        mask.SizeDelta = full;
        // The crack fades only once the mask is fully open.
        var clear = _crackColor.WithAlpha(0f);
        for (var t = 0f; t < fadeoutDuration; t += World.Clock.DeltaTime)
        {
            crack.Color = Color.Lerp(_crackColor, clear, t / fadeoutDuration);
            yield return null;
        }
        // The colour can return to full here because the mask closes in the same step.
        crack.Color = _crackColor;
        mask.SizeDelta = Vector2.Zero;
        _crack = null;
        // Removes the whole object this component sits on, not only the crack. OnDamaged passes
        // false, so hits from the event keep the view.
        if (destroyOnEnd) World.Destroy(GameObject);
    }
}
