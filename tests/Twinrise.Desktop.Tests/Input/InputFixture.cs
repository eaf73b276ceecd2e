/*
 * Scripts mouse and key samples for input tests. Helpers edit the shared Raw sample, then Frame
 * routes it into the world and steps once. Raw carries over between frames, so a button or key
 * stays down until a later call changes it.
 */
using System.Numerics;
using Twinrise.Desktop.Hosting;
using Twinrise.Desktop.Input;
using Twinrise.Engine.Core;
using Twinrise.Engine.Input;

namespace Twinrise.Desktop.Tests.Input;

/// <summary>A world fed by the input router from scripted device samples, one frame per <see cref="Frame"/>.</summary>
internal sealed class InputFixture
{
    public InputFixture(int windowWidth = 540, int windowHeight = 960)
    {
        Box = Letterbox.Fit(windowWidth, windowHeight);
        // The screen is the letterboxed box, not the whole window, so bars are left out of its
        // size.
        World.Input.SetScreenSize(Box.Width, Box.Height);
    }

    public World World { get; } = new(1);
    public InputRouter Router { get; } = new();
    public RawInputFrame Raw { get; } = new();
    public Letterbox Box { get; }

    public IReadOnlyList<Touch> Touches => World.Input.Touches;

    /// <summary>Applies the current device sample and steps one frame.</summary>
    public IReadOnlyList<Touch> Frame()
    {
        Router.Apply(Raw, Box, World.Input);
        World.Step(1f / 60f);
        return World.Input.Touches;
    }

    public IReadOnlyList<Touch> Mouse(float x, float y, bool down)
    {
        Raw.MousePosition = new Vector2(x, y);
        Raw.MouseDown = down;
        return Frame();
    }

    public IReadOnlyList<Touch> Keys(params Key[] held)
    {
        // Each call replaces the whole held set, so calling it with no keys releases them all.
        // KeysPressed stays empty here.
        Raw.KeysDown.Clear();
        Raw.KeysPressed.Clear();
        foreach (var key in held) Raw.KeysDown.Add(key);
        return Frame();
    }

    public void Idle(int frames)
    {
        for (var i = 0; i < frames; i++) Frame();
    }
}
