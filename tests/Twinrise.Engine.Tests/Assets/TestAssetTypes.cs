/*
 * Supplies the data types that the asset tests load from JSON, and the registry that maps "$type"
 * names to them. Sample gathers the supported field kinds, including nested objects, arrays and
 * links to other assets, while the smaller types give those fields something to hold. Fields
 * marked Authored are filled from content, and the read-only properties let tests see the private
 * ones.
 */
using Twinrise.Engine.Rendering;
using System.Numerics;
using Twinrise.Engine.Assets;
using Twinrise.Engine.Numerics;

namespace Twinrise.Engine.Tests.Assets;

public enum Fruit { Apple, Pear, Plum }

/// <summary>
/// Values are powers of two so they combine without overlap: Brave and Sleepy together are 6.
/// </summary>
[Flags]
public enum Moods { None = 0, Calm = 1, Brave = 2, Sleepy = 4 }

/// <summary>
/// A struct without initializers: a field that content omits stays 0.
/// </summary>
public struct Step
{
    [Authored] private float share;
    [Authored] private int seconds;

    public float Share => share;
    public int Seconds => seconds;
}

public sealed class Box
{
    /// <summary>
    /// The default is not empty, so a test can tell a label left alone from one that was loaded.
    /// </summary>
    [Authored] private string label = "unnamed";
    [Authored] private List<int> sizes = [];

    public string Label => label;
    public List<int> Sizes => sizes;
}

/// <summary>
/// Being abstract, it cannot be created itself; content for a Shape field has to name Circle or
/// Square.
/// </summary>
public abstract class Shape
{
    [Authored] public float size = 1f;
}

public sealed class Circle : Shape
{
    [Authored] public float radius = 0.5f;
}

public sealed class Square : Shape;

/// <summary>Every kind of value content can hold, with defaults that tests check are kept.</summary>
public sealed class Sample : DataAsset
{
    /// <summary>Run-time state: public, but not authored, so content cannot set it.</summary>
    public int timesUsed;

    /// <summary>
    /// The defaults here differ from the type's zero value where they can, so a field that loading
    /// wrongly resets to zero shows up.
    /// </summary>
    [Authored] private int count = 7;
    [Authored] private uint big;
    [Authored] private float speed = 1.5f;
    [Authored] private string title = "untitled";
    [Authored] private bool enabled = true;
    [Authored] private Fruit fruit = Fruit.Pear;
    [Authored] private Moods moods;
    [Authored] private Vector2 offset;
    [Authored] private Vector3 position;
    [Authored] private Color tint = Color.White;
    [Authored] private int[] numbers = [];
    [Authored] private Step[] steps = [];
    [Authored] private Box? box;
    [Authored] private Shape? shape;
    [Authored] private AssetReference template;
    /// <summary>
    /// The field has the type of its own class, so content can build chains of samples and even a
    /// loop back to the first.
    /// </summary>
    [Authored] private Sample? next;
    [Authored] private Sample[] friends = [];
    [Authored] private Item[] items = [];
    [Authored] private Item? favourite;
    [Authored] private Curve? curve;
    /// <summary>
    /// Being nullable, it keeps an absent value (null) apart from a stated 0.
    /// </summary>
    [Authored] private int? maybe;

    public int Count => count;
    public uint Big => big;
    public float Speed => speed;
    public string Title => title;
    public bool Enabled => enabled;
    public Fruit Fruit => fruit;
    public Moods Moods => moods;
    public Vector2 Offset => offset;
    public Vector3 Position => position;
    public Color Tint => tint;
    public int[] Numbers => numbers;
    public Step[] Steps => steps;
    public Box? Box => box;
    public Shape? Shape => shape;
    public AssetReference Template => template;
    public Sample? Next => next;
    public Sample[] Friends => friends;
    public Item[] Items => items;
    public Item? Favourite => favourite;
    public Curve? Curve => curve;
    public int? Maybe => maybe;
}

/// <summary>
/// Left unsealed so that an Item field may also receive a SpecialItem. The private fields declared
/// here must then be bound on the derived type too.
/// </summary>
public class Item : DataAsset
{
    [Authored] private int cost;
    [Authored] private Sample? owner;

    public int Cost => cost;
    public Sample? Owner => owner;
}

public sealed class SpecialItem : Item
{
    [Authored] private string tag = "";

    public string Tag => tag;
}

/// <summary>
/// Derives from neither Sample nor Item, so an instance cannot be assigned to a field of those
/// types.
/// </summary>
public sealed class Other : DataAsset
{
    [Authored] public int value;
}

internal static class TestTypes
{
    /// <summary>
    /// Each call builds a new registry, so types that one test registers on top do not reach
    /// another. Step, Box and the abstract Shape are not registered; a new type that content names
    /// by "$type" has to be added here.
    /// </summary>
    public static AssetTypeRegistry Registry() => new AssetTypeRegistry()
        .Register<Sample>().Register<Item>().Register<SpecialItem>().Register<Other>()
        .Register<Circle>().Register<Square>()
        .Register<Mover>().Register<Spinner>();
}
