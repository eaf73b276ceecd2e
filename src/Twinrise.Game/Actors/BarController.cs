/*
 * Moves a bar once per frame: the controller's input comparison gives a target speed, the speed is
 * blended towards it, and the resulting height is held first to the distance from the other bar
 * and then to the course limits. Limits are copied from the match controller before each use, and
 * the bar registers there in Awake and leaves in OnDestroy. Size bonuses take a separate path,
 * where a step counter and a base scale record the settled size while ScaleBlend animates the
 * transform towards it.
 */
using Twinrise.Engine.Assets;
using System.Collections;
using System.Numerics;
using Twinrise.Engine.Core;
using Twinrise.Engine.Numerics;
using Twinrise.Game.Data;
using Twinrise.Game.Match;
using Twinrise.Game.Foundation;

namespace Twinrise.Game.Actors;

/// <summary>
/// One of the two bars. It moves only vertically, with smoothed acceleration towards the speed its touch
/// asks for, inside the course's limits and never further than the allowed distance from the other bar.
/// </summary>
public sealed class BarController : PhaseBehaviour
{
    [Authored] public float movementSpeed = 10f;
    [Authored] public float accelerationRate = 0.32f;
    [Authored] public float decelerationRate = 0.16f;
    [Authored] public float speedCutOff = 0.01f;
    [Authored] public int offsetScale = 2;
    [Authored] public float scaleVariation = 1f;
    [Authored] public float scaleVariationSeconds = 0.5f;
    [Authored] public GameObject? magneticBarEffect;

    [Authored] public float speed;
    [Authored] public float targetSpeed;
    [Authored] public float maxPlayersDistance;
    [Authored] public float verticalUpperLimit;
    [Authored] public float verticalLowerLimit;
    [Authored] public Vector2 startPosition;
    private BarController? _otherPlayer;
    private ObstaclePalette? _obstaclePalette;
    [Authored] public BarType playerBar;
    /// <summary>
    /// Net size steps taken so far, kept between -offsetScale and offsetScale.
    /// </summary>
    [Authored] public int currentOffsetScale;
    /// <summary>
    /// The size the bar settles at, not the size shown in the middle of a blend.
    /// </summary>
    [Authored] public Vector3 baseScale;
    /// <summary>
    /// Kept so that the next size step can stop this blend before starting its own.
    /// </summary>
    private Engine.Tweening.Tween _scaleTween;

    public float MovementSpeed => movementSpeed;
    public float Acceleration => accelerationRate;
    public float Deceleration => decelerationRate;
    /// <summary>
    /// Falls back to a component lookup when it is read before Awake has filled the field.
    /// </summary>
    public ObstaclePalette ObstaclePalette => _obstaclePalette ??= GetComponent<ObstaclePalette>()!;
    public ObstaclePalette? OtherObstaclePalette => OtherPlayer?.ObstaclePalette;
    public BarType PlayerBar => playerBar;

    /// <summary>The bar on the other side, looked up once.</summary>
    public BarController? OtherPlayer
    {
        get
        {
            // A destroyed bar counts as missing, so the controller is asked again until a living
            // one is found.
            if (!_otherPlayer.IsAlive()) _otherPlayer = ModalityManager.Of(World)?.GetOtherBar(this);
            return _otherPlayer;
        }
    }

    protected override void Awake()
    {
        var p = Transform.Position;
        startPosition = new Vector2(p.X, p.Y);
        UpdateLimits();
        _obstaclePalette = GetComponent<ObstaclePalette>();
        var controller = ModalityManager.Of(World);
        // The controller decides which side this bar is when it registers.
        if (controller is not null) playerBar = controller.AddBar(this);
        baseScale = Transform.LocalScale;
        base.Awake();
    }

    protected override void OnDestroy()
    {
        ModalityManager.Of(World)?.RemoveBar(this);
        base.OnDestroy();
    }

    protected override void Update()
    {
        var controller = ModalityManager.Of(World);
        if (controller is null) return;
        targetSpeed = controller.CompareInputToBarPosition(this) * movementSpeed;

        // Each frame covers a fixed share of the remaining gap: from 0 towards 10 at rate 0.32 the
        // speed becomes 3.2, then 5.376. Blending alone would only creep closer, so a gap within
        // speedCutOff snaps to the target. The deceleration rate applies only when the target is
        // exactly zero; reversing direction uses the acceleration rate.
        if (MathF.Abs(speed - targetSpeed) > speedCutOff)
            speed = GameMath.Lerp(speed, targetSpeed, targetSpeed == 0f ? decelerationRate : accelerationRate);
        else speed = targetSpeed;

        var position = Transform.Position;
        var y = position.Y + speed * World.Clock.DeltaTime;
        UpdateLimits();

        var other = OtherPlayer;
        if (other is not null)
        {
            var o = other.Transform.Position.Y;
            // Checks the height planned for this frame, not the current one. With the other bar at
            // 5, a maximum of 4 and y = 0, y becomes 5 - 1 * 4 = 1, on the side this bar was
            // already on.
            if (MathF.Abs(o - y) > maxPlayersDistance)
            {
                speed = 0f;
                y = o - GameMath.Sign(o - y) * maxPlayersDistance;
            }
        }

        // Applied after the distance rule, so the course limits win when both apply. Zeroing the
        // speed makes the bar accelerate afresh from the edge instead of carrying the old speed
        // along.
        if (y >= verticalUpperLimit)
        {
            speed = 0f;
            y = verticalUpperLimit;
        }
        else if (y <= verticalLowerLimit)
        {
            speed = 0f;
            y = verticalLowerLimit;
        }
        Transform.Position = position with { Y = y };
    }

    /// <summary>
    /// Without a controller the fields keep their last values.
    /// </summary>
    public void UpdateLimits()
    {
        var controller = ModalityManager.Of(World);
        if (controller is null) return;
        maxPlayersDistance = controller.MaxBarsDistance;
        verticalUpperLimit = controller.VerticalUpperLimit;
        verticalLowerLimit = controller.VerticalLowerLimit;
    }

    /// <summary>
    /// Changes the full speed; the current speed follows through the blending in Update.
    /// </summary>
    public void SetMovement(float m) => movementSpeed = m;

    public void StopPlayer() => speed = 0f;

    public void SetStartPosition(Vector2 position) => startPosition = position;

    /// <summary>
    /// Changes the height only and keeps the stored X.
    /// </summary>
    public void SetStartPosition(float positionY) => startPosition = startPosition with { Y = positionY };

    public void EnableMagnet() => magneticBarEffect?.SetActive(true);

    public void DisableMagnet() => magneticBarEffect?.SetActive(false);

    public void RegisterOnPaletteCollision(Action func) => ObstaclePalette.RegisterOnCollision(func);

    public void UnregisterOnPaletteCollision(Action func) => ObstaclePalette.UnregisterOnCollision(func);

    /// <summary>Grows or shrinks the bar by bonus steps, within plus or minus <see cref="offsetScale"/> steps.</summary>
    public void SetScaleVariation(int bonusOffsetValue)
    {
        // Only the steps that survive the clamp change the size: at step 1 with a range of 2, a
        // bonus of 3 ends at step 2, so the scale grows by one scaleVariation. At the end of the
        // range nothing happens and a running blend goes on.
        var previous = currentOffsetScale;
        currentOffsetScale = Math.Clamp(previous + bonusOffsetValue, -offsetScale, offsetScale);
        if (currentOffsetScale == previous) return;
        var change = scaleVariation * (currentOffsetScale - previous);
        // Starts from the settled base, so a step taken during a blend first jumps to that blend's
        // end size.
        _scaleTween = ScaleBlend.Start(Transform, _scaleTween, baseScale, baseScale + new Vector3(change), scaleVariationSeconds);
        // Moved on at once, without waiting for the tween, so quick successive steps add up
        // correctly. The change applies to all three axes.
        baseScale += new Vector3(change);
    }
}

/// <summary>The size steps of the bars and the ball: a linear scale tween from the old base to the new, ending exactly on it.</summary>
public static class ScaleBlend
{
    /// <summary>Stops the running blend and starts a new one from <paramref name="from"/>.</summary>
    public static Engine.Tweening.Tween Start(Transform transform, Engine.Tweening.Tween running, Vector3 from, Vector3 to, float seconds)
    {
        // Killed before the scale is written, so the old blend cannot overwrite the new starting
        // size.
        running.Kill();
        transform.LocalScale = from;
        return Engine.Tweening.TweenExtensions.TweenScale(transform, to, seconds).SetEase(Engine.Tweening.Ease.Linear);
    }
}
