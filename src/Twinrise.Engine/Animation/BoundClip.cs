/*
 * Resolves a clip's tracks against a transform tree once, so that playing it repeats no path or
 * component lookups. Bind builds the track array and records the value each target holds; Apply
 * then writes the pose for a given time, and RestoreDefaults writes the recorded values back. The
 * array is not changed after Bind, so a track skipped there stays skipped even if its object
 * appears later.
 */
using System.Numerics;
using Twinrise.Engine.Core;
using Twinrise.Engine.Rendering;

namespace Twinrise.Engine.Animation;

/// <summary>
/// A clip tied to the objects of one animated tree: each track's target found once, with the value it had before
/// the clip first touched it (restored when a state that animated it is left).
/// </summary>
internal sealed class BoundClip
{
    private readonly BoundTrack[] _tracks;

    private BoundClip(AnimationClip clip, BoundTrack[] tracks)
    {
        Clip = clip;
        _tracks = tracks;
    }

    public AnimationClip Clip { get; }

    public static BoundClip Bind(AnimationClip clip, Transform root, string owner)
    {
        var tracks = new List<BoundTrack>(clip.Tracks.Count);
        foreach (var track in clip.Tracks)
        {
            var target = root.Find(track.Path);
            if (target is null)
            {
                Diagnostics.DebugLog.Warning($"{owner}: clip '{clip.Name}' animates '{track.Path}', which is not under '{root.GameObject.Name}'.");
                continue;
            }
            // Tracks whose property needs no visual keep null here and still bind; the others are
            // dropped below when the object has none.
            var visual = AnimatedValues.NeedsVisual(track.Property) ? target.GameObject.GetComponent<ISpriteVisual>() : null;
            if (AnimatedValues.NeedsVisual(track.Property) && visual is null)
            {
                Diagnostics.DebugLog.Warning($"{owner}: clip '{clip.Name}' animates the look of '{track.Path}', which shows no sprite.");
                continue;
            }
            // The defaults are whatever the target holds at this moment, so binding has to come
            // before the clip's first Apply, or an animated value would be recorded as the one to
            // restore.
            tracks.Add(new BoundTrack
            {
                Track = track,
                Target = target,
                Visual = visual,
                Sprites = track.Property == AnimatedProperty.Sprite ? AnimatedValues.ResolveSprites(root.GameObject.World, track, owner) : null,
                Default = AnimatedValues.Read(target, visual, track.Property),
                DefaultSprite = visual?.Sprite,
            });
        }
        return new BoundClip(clip, [.. tracks]);
    }

    public void Apply(float time)
    {
        for (var i = 0; i < _tracks.Length; i++)
        {
            ref readonly var bound = ref _tracks[i];
            if (bound.Target.GameObject.IsDestroyed) continue;
            if (bound.Track.Property == AnimatedProperty.Sprite)
            {
                // Sprites step from key to key without blending. The array is filled for this
                // property only, and a null entry leaves the sprite already shown.
                var sprite = bound.Sprites![bound.Track.KeyIndexAt(time)];
                if (sprite is not null) bound.Visual!.Sprite = sprite;
                continue;
            }
            AnimatedValues.Write(bound.Target, bound.Visual, bound.Track.Property, bound.Track.Sample(time));
        }
    }

    /// <summary>Puts back the values this clip changed, except those that <paramref name="next"/> animates itself.</summary>
    public void RestoreDefaults(BoundClip? next)
    {
        for (var i = 0; i < _tracks.Length; i++)
        {
            ref readonly var bound = ref _tracks[i];
            if (bound.Target.GameObject.IsDestroyed || (next is not null && next.Animates(bound.Target, bound.Track.Property))) continue;
            if (bound.Track.Property == AnimatedProperty.Sprite) bound.Visual!.Sprite = bound.DefaultSprite;
            else AnimatedValues.Write(bound.Target, bound.Visual, bound.Track.Property, bound.Default);
        }
    }

    private bool Animates(Transform target, AnimatedProperty property)
    {
        for (var i = 0; i < _tracks.Length; i++)
            if (_tracks[i].Target == target && Overlaps(_tracks[i].Track.Property, property)) return true;
        return false;
    }

    /// <summary>
    /// The order matters: a is the next clip's property, b the one being left. Color also writes
    /// alpha, so it covers Alpha, but Alpha does not cover Color: going from a Color track to an
    /// Alpha track restores the whole colour, or the old red, green and blue would remain.
    /// </summary>
    private static bool Overlaps(AnimatedProperty a, AnimatedProperty b) =>
        a == b || (a is AnimatedProperty.Color && b is AnimatedProperty.Alpha);

    private readonly struct BoundTrack
    {
        public required AnimationTrack Track { get; init; }
        public required Transform Target { get; init; }
        public ISpriteVisual? Visual { get; init; }
        public Sprite?[]? Sprites { get; init; }
        public Vector4 Default { get; init; }
        public Sprite? DefaultSprite { get; init; }
    }
}
