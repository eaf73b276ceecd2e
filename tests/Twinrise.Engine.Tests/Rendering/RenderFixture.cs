/*
 * Builds the small world that the rendering tests share: a seeded World, its fixed-step driver, a
 * sprite library and a tagged main camera. Tests place sprites with AddSprite, change them or the
 * camera, and call Draw to capture one frame as a list of records.
 */
using System.Numerics;
using Twinrise.Engine.Core;
using Twinrise.Engine.Rendering;
using Twinrise.Engine.Timing;
using Twinrise.Engine.Numerics;

namespace Twinrise.Engine.Tests.Rendering;

/// <summary>A world with a main camera of half height 5 on a 1080 x 1920 screen, and a few square sprites.</summary>
internal sealed class RenderFixture
{
    public RenderFixture(int seed = 1)
    {
        World = new World(seed);
        Driver = new FixedStepDriver(World);
        Sprites = new SpriteLibrary();
        // Each sprite is a white 1 x 1 square, so its half size is 0.5 in culling sums. Sprites
        // passed to AddSprite should use one of these names.
        foreach (var name in new[] { "a", "b", "c", "d", "mask" })
            Sprites.Add(new Sprite(name, Vector2.One, [new SpriteShape { Kind = SpriteShapeKind.Rect, Size = Vector2.One, Fill = new SpriteFill(Color.White) }]));
        World.Services.Register(Sprites);
        var cameraObject = World.CreateObject("Main Camera");
        cameraObject.Tag = Camera.MainCameraTag;
        Camera = cameraObject.AddComponent<Camera>();
        Scene = RenderScene.Of(World);
    }

    public World World { get; }
    public FixedStepDriver Driver { get; }
    public SpriteLibrary Sprites { get; }
    public Camera Camera { get; }
    public RenderScene Scene { get; }

    public SpriteRenderer AddSprite(string sprite, Vector2 position, SortingLayer layer = SortingLayer.Default, int order = 0, Transform? parent = null)
    {
        var obj = World.CreateObject(sprite, parent);
        // Set after parenting and through Position, so the coordinates are in world space even
        // when a parent is given.
        obj.Transform.Position = new Vector3(position, 0f);
        var renderer = obj.AddComponent<SpriteRenderer>();
        renderer.SpriteName = sprite;
        renderer.SortingLayer = layer;
        renderer.OrderInLayer = order;
        return renderer;
    }

    public RecordingDrawList Draw()
    {
        // A new list per call keeps the records of successive frames apart.
        var list = new RecordingDrawList();
        Scene.Draw(list);
        return list;
    }
}
