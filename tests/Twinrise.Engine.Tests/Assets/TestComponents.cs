using Twinrise.Engine.Rendering;
using Twinrise.Engine.Assets;
using Twinrise.Engine.Core;

namespace Twinrise.Engine.Tests.Assets;

/// <summary>A component with fields of every kind a template sets, recording what it saw when it woke.</summary>
public sealed class Mover : Component
{
    public float speed = 1f;
    public int laps;
    public Fruit fruit = Fruit.Apple;
    public Color tint = Color.White;
    public Transform? target;
    public GameObject? buddy;
    public Mover? partner;
    public Sample? data;
    public Item? price;
    public AssetReference spawn;
    public List<Transform> waypoints = [];

    public static readonly List<string> Awakened = [];
    public string? SawOnAwake;

    protected internal override void Awake()
    {
        lock (Awakened) Awakened.Add(Name);
        SawOnAwake = $"target={target?.GameObject.Name} buddy={buddy?.Name} partner={partner?.Name} speed={speed}";
    }
}

public sealed class Spinner : Component
{
    public float turns;
}
