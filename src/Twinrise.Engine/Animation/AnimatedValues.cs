/*
 * Moves property values between a scene object and the Vector4 a Keyframe holds. Read packs a
 * property into the leading components and zeroes the rest, and Write unpacks the same layout, so
 * the two switches must change together. Sprites stand outside this pair: ResolveSprites turns a
 * track's key names into sprites instead.
 */
using System.Numerics;
using Twinrise.Engine.Core;
using Twinrise.Engine.Rendering;
using Twinrise.Engine.Numerics;

namespace Twinrise.Engine.Animation;

/// <summary>Reads and writes animated properties of an object as the four numbers a track holds.</summary>
internal static class AnimatedValues
{
    /// <summary>
    /// With no visual, colour reads as Color.White and alpha as 1. Sprite has no case and falls to
    /// the zero default.
    /// </summary>
    public static Vector4 Read(Transform target, ISpriteVisual? visual, AnimatedProperty property)
    {
        switch (property)
        {
            case AnimatedProperty.Position:
                var p = target.LocalPosition;
                return new Vector4(p.X, p.Y, 0f, 0f);
            case AnimatedProperty.Scale:
                var s = target.LocalScale;
                return new Vector4(s.X, s.Y, 0f, 0f);
            case AnimatedProperty.Rotation:
                return new Vector4(target.LocalRotation, 0f, 0f, 0f);
            case AnimatedProperty.Color:
                var c = visual?.Color ?? Color.White;
                return new Vector4(c.R, c.G, c.B, c.A);
            case AnimatedProperty.Alpha:
                return new Vector4(visual?.Color.A ?? 1f, 0f, 0f, 0f);
            case AnimatedProperty.Active:
                return new Vector4(target.GameObject.ActiveSelf ? 1f : 0f, 0f, 0f, 0f);
            default:
                return Vector4.Zero;
        }
    }

    /// <summary>
    /// Colour and alpha are dropped quietly when there is no visual, and Sprite matches no case, so
    /// writing it does nothing.
    /// </summary>
    public static void Write(Transform target, ISpriteVisual? visual, AnimatedProperty property, Vector4 value)
    {
        switch (property)
        {
            case AnimatedProperty.Position:
                var p = target.LocalPosition;
                // The setter runs only when x or y differs, and z comes from the object, so a
                // two-dimensional track keeps its depth.
                if (p.X != value.X || p.Y != value.Y) target.LocalPosition = new Vector3(value.X, value.Y, p.Z);
                break;
            case AnimatedProperty.Scale:
                var s = target.LocalScale;
                if (s.X != value.X || s.Y != value.Y) target.LocalScale = new Vector3(value.X, value.Y, s.Z);
                break;
            case AnimatedProperty.Rotation:
                if (target.LocalRotation != value.X) target.LocalRotation = value.X;
                break;
            case AnimatedProperty.Color:
                if (visual is not null) visual.Color = new Color(value.X, value.Y, value.Z, value.W);
                break;
            case AnimatedProperty.Alpha:
                if (visual is not null) visual.Color = visual.Color.WithAlpha(value.X);
                break;
            case AnimatedProperty.Active:
                // Active keys hold 1 or 0; exactly 0.5 counts as inactive.
                target.GameObject.SetActive(value.X > 0.5f);
                break;
        }
    }

    /// <summary>Whether a property needs the object's sprite visual.</summary>
    public static bool NeedsVisual(AnimatedProperty property) =>
        property is AnimatedProperty.Color or AnimatedProperty.Alpha or AnimatedProperty.Sprite;

    /// <summary>The sprites named by a track's keys, found in the world's sprite library; unknown names become null.</summary>
    public static Sprite?[] ResolveSprites(World world, AnimationTrack track, string owner)
    {
        // Runs parallel to track.Keys, so an index from KeyIndexAt also fits this array.
        var sprites = new Sprite?[track.Keys.Count];
        var library = world.Services.TryGet<SpriteLibrary>();
        for (var i = 0; i < sprites.Length; i++)
        {
            var name = track.Keys[i].Sprite;
            if (name is null) continue;
            // A world without a sprite library takes the same path as an unknown name: one warning
            // per named key, and a null entry.
            if (library is not null && library.TryGet(name, out var sprite)) sprites[i] = sprite;
            else Diagnostics.Logs.Warn($"{owner}: sprite '{name}' of track '{track.Path}' is not in the sprite library; the key is skipped.");
        }
        return sprites;
    }
}
