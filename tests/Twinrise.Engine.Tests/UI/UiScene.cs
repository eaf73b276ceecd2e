using System.Numerics;
using Twinrise.Engine.Core;
using Twinrise.Engine.Timing;
using Twinrise.Engine.UI;
using Twinrise.Engine.UI.Graphics;

namespace Twinrise.Engine.Tests.UI;

/// <summary>A world with one canvas at the reference size (one canvas unit per pixel) and helpers to touch it.</summary>
internal sealed class UiScene
{
    public UiScene(int width = 1080, int height = 1920)
    {
        World = new World(seed: 1);
        World.Input.SetScreenSize(width, height);
        Driver = new FixedStepDriver(World);
        Canvas = World.CreateCanvas("Canvas");
    }

    public World World { get; }
    public FixedStepDriver Driver { get; }
    public Canvas Canvas { get; }
    public UiSystem Ui => World.Ui();
    public RectTransform Root => Canvas.RectTransform;

    /// <summary>An element with a touchable image, placed by its lower-left corner.</summary>
    public RectTransform Box(string name, float x, float y, float width, float height, RectTransform? parent = null)
    {
        var element = (parent ?? Root).CreateChild(name, new UiRect(x, y, width, height));
        element.Add<Image>();
        return element;
    }

    public void Refresh() => Ui.Refresh();

    public void Step(int frames = 1) => Driver.Step(frames);

    public void Down(Vector2 position, int finger = 0)
    {
        World.Input.SetContact(finger, position);
        Step();
    }

    public void MoveTo(Vector2 position, int finger = 0)
    {
        World.Input.SetContact(finger, position);
        Step();
    }

    public void Up(int finger = 0)
    {
        World.Input.ReleaseContact(finger);
        Step();
    }

    public void Tap(Vector2 position, int finger = 0)
    {
        Down(position, finger);
        Up(finger);
    }

    /// <summary>Drags in even steps, one frame per step, without lifting the finger.</summary>
    public void DragBy(Vector2 from, Vector2 delta, int steps, int finger = 0)
    {
        Down(from, finger);
        for (var i = 1; i <= steps; i++) MoveTo(from + delta * (i / (float)steps), finger);
    }
}
