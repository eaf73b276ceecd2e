using System.Numerics;
using Twinrise.Engine.Core;
using Twinrise.Engine.Rendering;
using Twinrise.Engine.Numerics;

namespace Twinrise.Engine.Tweening;

/// <summary>
/// Tweens started from what they move: <c>transform.TweenLocalPosition(target, 1f)</c>. Transform tweens
/// are bound to their object and die with it.
/// </summary>
public static class TweenExtensions
{
    public static Tween TweenPosition(this Transform transform, Vector3 to, float seconds) =>
        Start(transform, TweenKind.Position, seconds, new Vector4(to, 0f));

    public static Tween TweenLocalPosition(this Transform transform, Vector3 to, float seconds) =>
        Start(transform, TweenKind.LocalPosition, seconds, new Vector4(to, 0f));

    /// <summary>Turns the world rotation about the view axis to <paramref name="degrees"/>, the shortest way round.</summary>
    public static Tween TweenRotation(this Transform transform, float degrees, float seconds) =>
        Start(transform, TweenKind.Rotation, seconds, new Vector4(degrees, 0f, 0f, 0f));

    /// <summary>Turns the local rotation about the view axis to <paramref name="degrees"/>, the shortest way round.</summary>
    public static Tween TweenLocalRotation(this Transform transform, float degrees, float seconds) =>
        Start(transform, TweenKind.LocalRotation, seconds, new Vector4(degrees, 0f, 0f, 0f));

    public static Tween TweenScale(this Transform transform, Vector3 to, float seconds) =>
        Start(transform, TweenKind.LocalScale, seconds, new Vector4(to, 0f));

    /// <summary>Scales every axis to <paramref name="to"/>.</summary>
    public static Tween TweenScale(this Transform transform, float to, float seconds) =>
        transform.TweenScale(new Vector3(to), seconds);

    /// <summary>
    /// Shakes the local scale by <paramref name="punch"/> and back to where it was: <paramref name="vibrato"/>
    /// half-swings of falling amplitude; <paramref name="elasticity"/> (0 to 1) is how far the swings go
    /// the other way. Runs linear unless an ease is set.
    /// </summary>
    public static Tween PunchScale(this Transform transform, Vector3 punch, float seconds, int vibrato = 10, float elasticity = 1f)
    {
        var tween = Start(transform, TweenKind.PunchScale, seconds, Vector4.Zero, out var state);
        state.Punch = punch;
        state.Vibrato = vibrato;
        state.Elasticity = elasticity;
        state.Ease = Ease.Linear;
        return tween;
    }

    /// <summary>Ends every tween of the transform's object.</summary>
    public static int KillTweens(this Transform transform, bool complete = false) =>
        TweenSystem.Of(transform.GameObject.World).Kill(transform.GameObject, complete);

    /// <summary>
    /// Tweens the target's colour. A component target binds the tween to itself and brings its world;
    /// any other target needs <paramref name="world"/>.
    /// </summary>
    public static Tween TweenColor(this IColorTarget target, Color to, float seconds, World? world = null) =>
        StartColor(target, null, TweenKind.Color, to, seconds, world);

    /// <summary>Tweens only the alpha of the target's colour, leaving the rest as others set it.</summary>
    public static Tween TweenAlpha(this IColorTarget target, float to, float seconds, World? world = null) =>
        StartColor(target, null, TweenKind.ColorAlpha, new Color(0f, 0f, 0f, to), seconds, world);

    /// <summary>Tweens the colour of a sprite (a sprite renderer or an image), as <see cref="TweenColor(IColorTarget, Color, float, World?)"/>.</summary>
    public static Tween TweenColor(this ISpriteVisual target, Color to, float seconds, World? world = null) =>
        StartColor(null, target, TweenKind.Color, to, seconds, world);

    public static Tween TweenAlpha(this ISpriteVisual target, float to, float seconds, World? world = null) =>
        StartColor(null, target, TweenKind.ColorAlpha, new Color(0f, 0f, 0f, to), seconds, world);

    private static Tween StartColor(IColorTarget? colorTarget, ISpriteVisual? sprite, TweenKind kind, Color to, float seconds, World? world)
    {
        object target = (object?)colorTarget ?? sprite ?? throw new ArgumentNullException(nameof(colorTarget));
        var component = target as Component;
        world ??= component?.World ?? throw new ArgumentException("A colour target that is not a component needs the world to tween in.", nameof(world));
        var system = TweenSystem.Of(world);
        var state = system.Begin(kind, seconds, new Vector4(to.R, to.G, to.B, to.A));
        state.ColorTarget = colorTarget;
        state.SpriteTarget = sprite;
        state.LinkedComponent = component;
        return new Tween(state, system);
    }

    private static Tween Start(Transform transform, TweenKind kind, float seconds, Vector4 end) =>
        Start(transform, kind, seconds, end, out _);

    private static Tween Start(Transform transform, TweenKind kind, float seconds, Vector4 end, out TweenState state)
    {
        ArgumentNullException.ThrowIfNull(transform);
        var system = TweenSystem.Of(transform.GameObject.World);
        state = system.Begin(kind, seconds, end);
        state.Transform = transform;
        state.LinkedObject = transform.GameObject;
        return new Tween(state, system);
    }
}
