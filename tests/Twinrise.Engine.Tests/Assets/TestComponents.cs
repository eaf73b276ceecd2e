/*
 * Supplies the two components that the test templates attach to objects: Mover, with references
 * and plain values to bind, and Spinner, with a single number for checking overrides and
 * independence.
 */
using Twinrise.Engine.Rendering;
using Twinrise.Engine.Assets;
using Twinrise.Engine.Core;
using Twinrise.Engine.Numerics;

namespace Twinrise.Engine.Tests.Assets;

/// <summary>A component with fields of every kind a template sets, recording what it saw when it woke.</summary>
public sealed class Mover : Component
{
    [Authored] public float speed = 1f;
    [Authored] public int laps;
    [Authored] public Fruit fruit = Fruit.Apple;
    [Authored] public Color tint = Color.White;
    [Authored] public Transform? target;
    [Authored] public GameObject? buddy;
    [Authored] public Mover? partner;
    [Authored] public Sample? data;
    [Authored] public Item? price;
    [Authored] public AssetReference spawn;
    [Authored] public List<Transform> waypoints = [];

    /// <summary>
    /// Shared by all instances in the process, so a test that reads it should clear it first.
    /// </summary>
    public static readonly List<string> Awakened = [];
    [Authored] public string? SawOnAwake;

    protected internal override void Awake()
    {
        lock (Awakened) Awakened.Add(Name);
        // The text is built at wake time and so keeps that state even if fields change later. An
        // unbound reference leaves an empty name instead of throwing.
        SawOnAwake = $"target={target?.GameObject.Name} buddy={buddy?.Name} partner={partner?.Name} speed={speed}";
    }
}

public sealed class Spinner : Component
{
    [Authored] public float turns;
}
