using System.Reflection;
using Twinrise.Engine.Assets;
using Twinrise.Engine.Assets.Binding;
using Twinrise.Engine.Core;

namespace Twinrise.Engine.Tests.Assets;

/// <summary>
/// Members the generated tables reach in their harder ways (private and read-only fields, fields of a struct,
/// a private constructor, an init-only property, a field named like a keyword) bind exactly as reflection binds them.
/// This assembly is built with the table generator, so every other binding test here runs on tables too.
/// </summary>
public sealed class GeneratedBindingTests : IDisposable
{
    private readonly TempAssets _assets = new();

    public void Dispose() => _assets.Dispose();

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Hidden_members_are_set_from_content_either_way(bool generated)
    {
        _assets.Write("Data/Odd.json", """
                {
                  "$type": "HiddenRecord", "event": 4, "secret": "kept", "fixedOnce": 9,
                  "steps": [ { "length": 2.5, "label": "a" }, { "length": 1 } ]
                }
                """)
            .Write("Parts/Arm.json", """
                { "$type": "Template", "root": { "name": "Arm", "components": [ { "$type": "Reacher", "reach": 3.5, "grip": 2 } ] } }
                """);
        var types = TestTypes.Registry().Register<HiddenRecord>().Register<Reacher>();
        types.UsesGeneratedBindings = generated;
        var loader = new AssetLoader(_assets.Root, types);

        var odd = loader.Load<HiddenRecord>("Data/Odd");
        var arm = loader.Instantiate("Parts/Arm", new World()).GetComponent<Reacher>()!;

        Assert.Equal((4, "kept", 9), (odd.Event, odd.Secret, odd.FixedOnce));
        Assert.Equal(["a 2.5", "(none) 1"], odd.Steps.Select(s => s.ToString()));
        Assert.Equal((3.5f, 2), (arm.Reach, arm.grip));
        foreach (var type in new[] { typeof(HiddenRecord), typeof(HiddenStep), typeof(Reacher) })
            Assert.Equal(generated, TypeBinding.For(type, generated).IsGenerated);
    }

    [Fact]
    public void Every_type_of_this_assembly_has_the_same_fields_both_ways()
    {
        var differences = new List<string>();
        var compared = 0;
        foreach (var type in typeof(GeneratedBindingTests).Assembly.GetTypes().Where(IsBindable))
        {
            // A type without a table falls back to reflection both ways: only those with one are compared.
            if (!TypeBinding.For(type, generated: true).IsGenerated) continue;
            compared++;
            var generated = Describe(type, generated: true);
            var reflected = Describe(type, generated: false);
            if (generated != reflected) differences.Add($"{type.FullName}: generated {generated}, reflection {reflected}");
        }
        Assert.True(compared >= 10, $"only {compared} types with tables compared");
        Assert.True(differences.Count == 0, string.Join("\n", differences));
    }

    [Fact]
    public void Every_component_type_has_the_frame_hooks_reflection_finds()
    {
        var components = typeof(Component).Assembly.GetTypes().Concat(typeof(GeneratedBindingTests).Assembly.GetTypes())
            .Where(t => typeof(Component).IsAssignableFrom(t) && !t.IsAbstract && !t.ContainsGenericParameters)
            .ToList();
        var differences = components
            .Where(t => GeneratedBindings.HooksOf(t) is { } generated && generated != ComponentLifecycle.ReflectedHooksOf(t))
            .Select(t => $"{t.FullName}: generated {GeneratedBindings.HooksOf(t)}, reflection {ComponentLifecycle.ReflectedHooksOf(t)}")
            .ToList();
        Assert.True(components.Count(t => GeneratedBindings.HooksOf(t) is not null) > 40, "too few component types have tables");
        Assert.True(differences.Count == 0, string.Join("\n", differences));
        Assert.Equal(ComponentHooks.Update | ComponentHooks.LateUpdate, GeneratedBindings.HooksOf(typeof(HookedBase)));
        Assert.Equal(ComponentHooks.Update | ComponentHooks.Start, GeneratedBindings.HooksOf(typeof(HookHider)));
    }

    private static string Describe(Type type, bool generated)
    {
        try
        {
            var binding = TypeBinding.For(type, generated);
            return string.Join(", ", binding.Fields.Select(f => f.Name + ":" + f.FieldType.Name)) + (binding.CanCreate ? " (creatable)" : "");
        }
        catch (InvalidOperationException e)
        {
            return "refused: " + e.Message;
        }
    }

    private static bool IsBindable(Type type)
    {
        if (type.IsInterface || type.IsEnum || type.ContainsGenericParameters || type.IsByRefLike || (type.IsAbstract && type.IsSealed)) return false;
        if (typeof(Component).IsAssignableFrom(type) || typeof(DataAsset).IsAssignableFrom(type)) return true;
        for (var t = type; t is not null; t = t.BaseType)
        {
            if (t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly).Any(f => f.IsDefined(typeof(AuthoredAttribute))))
                return true;
        }
        return false;
    }
}

/// <summary>Content creates it through its private constructor and sets fields code outside it cannot name.</summary>
public sealed class HiddenRecord : DataAsset
{
    [Authored] private int @event;
    [Authored] private string secret = "";
    [Authored] private readonly int fixedOnce = 1;
    [Authored] private HiddenStep[] steps = [];

    private HiddenRecord() { }

    public int Event => @event;
    public string Secret => secret;
    public int FixedOnce => fixedOnce;
    public IReadOnlyList<HiddenStep> Steps => steps;
}

public struct HiddenStep
{
    [Authored] private float length;
    [Authored] private string? label;

    public override readonly string ToString() => $"{label ?? "(none)"} {length}";
}

/// <summary>Overrides two hooks; the class below hides one of them with a method of its own and overrides another.</summary>
public class HookedBase : Component
{
    public int Updates { get; private set; }

    protected internal override void Update() => Updates++;

    protected internal override void LateUpdate() { }
}

public sealed class HookHider : HookedBase
{
    // Not an override: the lifecycle must not count it as one.
    public new void LateUpdate() { }

    protected internal override void Start() { }
}

/// <summary>An engine-style component whose setting is an init-only property.</summary>
public sealed class Reacher : Component
{
    [Authored] public int grip;

    public float Reach { get; init; }
}
