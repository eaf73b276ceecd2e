/*
 * Keeps fish crossing the screen and recycles them through a queue. FishHandler loops for as long
 * as it lives: it waits a random time, takes a living fish from the queue or spawns one, and sends
 * it from one spawn point to the other with Go. The fish then moves itself in CoSwim and, once it
 * has been seen and has left the view, puts itself back with AddFish. A fish is therefore in the
 * queue only between swims.
 */
using System.Collections;
using System.Numerics;
using Twinrise.Engine.Assets;
using Twinrise.Engine.Core;
using Twinrise.Engine.Rendering;
using Twinrise.Engine.Routines;
using Twinrise.Game.Match;
using Twinrise.Game.Foundation;

namespace Twinrise.Game.Content;

/// <summary>Launches ambient fish across the screen at random intervals, reusing the idle ones.</summary>
public sealed class FishHandler : Component
{
    [Authored] public AssetReference fishTemplate;
    [Authored] public float minToWait = 2f;
    [Authored] public float maxToWait = 6f;
    [Authored] public Transform? leftSpawnPoint;
    [Authored] public Transform? rightSpawnPoint;
    public readonly Queue<FishBehaviour> fishes = new();

    // The fish are scenery: randomness of their own, so when they swim never shifts the match's.
    private Engine.Numerics.GameRandom _random = new(0);

    protected override void Start()
    {
        _random = new Engine.Numerics.GameRandom(World.EffectsRandom.Range(int.MinValue, int.MaxValue));
        StartRoutine(CoLaunch());
    }

    public void AddFish(FishBehaviour fish) => fishes.Enqueue(fish);

    private IEnumerator CoLaunch()
    {
        while (true)
        {
            yield return new WaitSeconds(_random.Range(minToWait, maxToWait));
            // Each continue in this loop leads back to the wait above, so a missing setup is
            // retried after a pause and does not spin within one frame.
            if (leftSpawnPoint is null || rightSpawnPoint is null) continue;
            // Queued fish may have been destroyed meanwhile; those are dropped until a living one
            // turns up or the queue is empty.
            FishBehaviour? fish = null;
            while (fishes.Count > 0 && !fish.IsAlive()) fish = fishes.Dequeue();
            if (!fish.IsAlive())
            {
                if (!fishTemplate.IsSet) continue;
                fish = Templates.Spawn(World, fishTemplate).GetComponentInChildren<FishBehaviour>(includeInactive: true);
                if (fish is null) continue;
            }
            var fromRight = _random.Range(0, 2) == 1;
            var start = fromRight ? rightSpawnPoint : leftSpawnPoint;
            var end = fromRight ? leftSpawnPoint : rightSpawnPoint;
            fish.Go(this, start.Position, end.Position);
        }
    }
}

/// <summary>One ambient fish: it swims to its point and goes back to the pool once it leaves the screen.</summary>
public sealed class FishBehaviour : Component
{
    [Authored] public float speed = 3f;
    [Authored] public FishHandler? fishHandler;
    [Authored] public SpriteRenderer? rnd;

    protected override void Awake() => rnd = GetComponentInChildren<SpriteRenderer>(includeInactive: true);

    public void Go(FishHandler handler, Vector3 startPosition, Vector3 reachingPoint)
    {
        GameObject.SetActive(true);
        Transform.SetParent(null, worldPositionStays: true);
        Transform.Position = startPosition;
        // Mirrored by the side of x = 0 it starts from; the rotation in CoSwim relies on this for
        // fish swimming left.
        if (rnd is not null) rnd.FlipX = startPosition.X > 0f;
        fishHandler = handler;
        StartRoutine(CoSwim(reachingPoint));
    }

    private IEnumerator CoSwim(Vector3 reachingPoint)
    {
        var p = Transform.Position;
        Transform.Position = p with { Z = 0f };
        // A fish may start outside the view, so being off screen counts as leaving only after it
        // has been seen once.
        var wasVisible = false;
        while (true)
        {
            var position = Transform.Position;
            var to = reachingPoint - position;
            to.Z = 0f;
            var step = speed * World.Clock.DeltaTime;
            var length = to.Length();
            // The last step snaps to the point and cannot overshoot; this branch also catches a
            // length of 0, which would otherwise divide by zero. Z is left alone.
            Transform.Position = length <= step ? position with { X = reachingPoint.X, Y = reachingPoint.Y } : position + to / length * step;
            // The extra half turn keeps a mirrored fish upright: straight left gives 180 + 180 =
            // 360, no tilt, and up-left gives 135 + 180 = 315, a tilt of -45 degrees.
            if (length > 0f) Transform.LocalRotation = MathF.Atan2(to.Y, to.X) * (180f / MathF.PI) + (to.X < 0f ? 180f : 0f);
            var visible = IsVisible();
            if (visible)
            {
                wasVisible = true;
            }
            else if (wasVisible)
            {
                // The routine ends right after queueing, so the next Go does not have two swims
                // moving the same fish.
                fishHandler?.AddFish(this);
                yield break;
            }
            yield return null;
        }
    }

    /// <summary>Whether any part of the fish's sprite is on screen (its centre alone when it has no sprite).</summary>
    private bool IsVisible()
    {
        var camera = ModalityManager.Of(World)?.cameraManager;
        if (camera is null) return true;
        if (rnd.IsAlive() && rnd.TryGetBounds(out var bounds)) return camera.IsVisible(bounds);
        var p = Transform.Position;
        return camera.IsVisible(new Vector2(p.X, p.Y));
    }
}
