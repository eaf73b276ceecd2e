/*
 * Builds a small animated skeleton in a running world so that animation tests can step time and
 * read the outcome. The constructor registers the animation data and the sprites as world
 * services, then creates and initializes the skeleton component, and last subscribes to its state.
 * Tests advance the world through the driver, look at parts and renderers through the lookup
 * members, and compare the log with the notices they expect.
 */
using System.Numerics;
using Twinrise.Engine.Animation;
using Twinrise.Engine.Core;
using Twinrise.Engine.Rendering;
using Twinrise.Engine.Timing;
using Twinrise.Engine.Numerics;

namespace Twinrise.Engine.Tests.Animation;

/// <summary>A "hero" skeleton (body with an arm) on a world stepped in 0.1 s frames, with every notice logged.</summary>
internal sealed class SkeletonFixture
{
    /// <summary>
    /// With 0.1 s frames the times fall on frame boundaries: the land event at 0.2 is two steps
    /// into jump, and wave turns the arm by 9 degrees a step if its keys are blended evenly. The
    /// red skin replaces the body sprite and has no entry for the arm.
    /// </summary>
    public const string Json = """
        { "skeletons": [
            { "name": "hero",
              "parts": [
                { "name": "body", "sprite": "body" },
                { "name": "arm", "parent": "body", "position": [0.5, 0], "sprite": "arm" } ],
              "skins": [ { "name": "red", "sprites": { "body": "body_red" } } ],
              "animations": [
                { "name": "wave", "length": 1, "tracks": [
                    { "path": "arm", "property": "rotation", "keys": [ { "time": 0, "value": 0 }, { "time": 1, "value": 90 } ] } ] },
                { "name": "jump", "length": 0.5, "tracks": [
                    { "path": "body", "property": "position", "keys": [ { "time": 0, "value": [0, 2] } ] } ],
                  "events": [ { "time": 0.2, "name": "land" } ] },
                { "name": "raise", "length": 0.5, "tracks": [
                    { "path": "arm", "property": "rotation", "keys": [ { "time": 0, "value": 180 } ] } ] },
                { "name": "fade", "length": 0.4, "tracks": [
                    { "path": "body", "property": "alpha", "keys": [ { "time": 0, "value": 1 }, { "time": 0.4, "value": 0 } ] },
                    { "path": "arm", "property": "sprite", "keys": [ { "time": 0, "value": "arm" }, { "time": 0.2, "value": "arm_up" } ] } ] } ] } ] }
        """;

    public SkeletonFixture(string? startingAnimation = "wave", bool loop = true)
    {
        World = new World(3);
        Driver = new FixedStepDriver(World, 0.1f);
        var library = new AnimationLibrary();
        library.AddJson(Json, "hero.json");
        World.Services.Register(library);
        Sprites = new SpriteLibrary();
        // These names cover the sprites that the parts, the red skin and the fade track refer to,
        // so a new name in the JSON needs an entry here too.
        foreach (var name in new[] { "body", "body_red", "arm", "arm_up" })
            Sprites.Add(new Sprite(name, Vector2.One, [new SpriteShape { Kind = SpriteShapeKind.Rect, Size = Vector2.One, Fill = new SpriteFill(Color.White) }]));
        World.Services.Register(Sprites);

        Skeleton = World.CreateObject("Hero").AddComponent<SkeletonAnimation>();
        Skeleton.DataName = "hero";
        Skeleton.StartingAnimation = startingAnimation;
        Skeleton.StartingLoop = loop;
        Skeleton.SortingLayer = SortingLayer.Foreground;
        Skeleton.OrderInLayer = 10;
        Skeleton.Initialize();
        // The handlers are attached after Initialize, so a notice raised during it is not in the
        // log. An entry reads like "event 0:land", with the track index before the name.
        var state = Skeleton.State;
        state.Start += e => Log.Add($"start {e.TrackIndex}:{e.AnimationName}");
        state.Complete += e => Log.Add($"complete {e.TrackIndex}:{e.AnimationName}");
        state.End += e => Log.Add($"end {e.TrackIndex}:{e.AnimationName}");
        state.Event += (e, ev) => Log.Add($"event {e.TrackIndex}:{ev.Name}");
    }

    public World World { get; }
    public FixedStepDriver Driver { get; }
    public SpriteLibrary Sprites { get; }
    public SkeletonAnimation Skeleton { get; }
    public List<string> Log { get; } = [];

    /// <summary>
    /// The part is looked up on each access, so nothing here holds on to an old Transform.
    /// </summary>
    public Transform Body => Skeleton.FindPart("body")!;
    public Transform Arm => Skeleton.FindPart("arm")!;
    public float ArmRotation => Arm.LocalRotation;
    public SpriteRenderer Renderer(string part) => Skeleton.FindPart(part)!.GameObject.GetComponent<SpriteRenderer>()!;
}
