/*
 * Compares the generated binding tables with reflection at three depths. First come the tables
 * themselves: field lists, creatable types and frame hooks. Then the same level is opened from two
 * catalogs, one bound each way, and its objects and drawn frame are compared as text. Last, whole
 * bot matches are run from both catalogs and their results compared as JSON. The two catalogs are
 * lazy and shared, so each is loaded once, and only if a level test needs it.
 */
using System.Globalization;
using System.Reflection;
using System.Text;
using Twinrise.Engine.Assets;
using Twinrise.Engine.Assets.Binding;
using Twinrise.Engine.Core;
using Twinrise.Engine.Rendering;
using Twinrise.Engine.Timing;
using Twinrise.Engine.UI;
using Twinrise.Game.App;
using Twinrise.Game.Data;
using Twinrise.Game.Match;
using Twinrise.Game.Match.Bots;
using Twinrise.Game.Match.Simulation;

namespace Twinrise.Game.Tests.Data;

/// <summary>
/// The build's generated binding tables against reflection: the same fields for every type content binds, and the
/// same match, drawn the same, whichever way a level's content was bound.
/// </summary>
public sealed class GeneratedBindingTests
{
    private static readonly Lazy<GameCatalog> Generated = new(GameCatalog.LoadDefault);

    private static readonly Lazy<GameCatalog> Reflected = new(() =>
    {
        var types = GameDataTypes.CreateRegistry();
        // The switch has to be off before the registry reaches the loader, because the catalog's
        // content is bound during Load.
        types.UsesGeneratedBindings = false;
        return GameCatalog.Load(new AssetLoader(AssetsFolder.Locate(), types));
    });

    /// <summary>
    /// The two assemblies are named through a type in each, the engine's Component and the game's
    /// GameCatalog, so renaming an assembly does not break the cases.
    /// </summary>
    public static TheoryData<string> BindingAssemblies() => new(typeof(Component).Assembly.GetName().Name!, typeof(GameCatalog).Assembly.GetName().Name!);

    [Theory]
    [MemberData(nameof(BindingAssemblies))]
    public void Every_type_content_binds_has_the_fields_reflection_finds_in_the_same_order(string assemblyName)
    {
        var assembly = Assembly.Load(assemblyName);
        var bindable = assembly.GetTypes().Where(IsBindable).OrderBy(t => t.FullName, StringComparer.Ordinal).ToList();
        // A floor on the count keeps the comparison from passing because the filter matched almost
        // nothing.
        Assert.True(bindable.Count > 30, $"only {bindable.Count} bindable types in {assemblyName}");
        var differences = new List<string>();
        foreach (var type in bindable)
        {
            var generated = Describe(() => ContentFields.Of(type, generated: true), () => ContentFields.CanCreate(type, generated: true));
            var reflected = Describe(() => ContentFields.Of(type, generated: false), () => ContentFields.CanCreate(type, generated: false));
            // Differences are gathered and reported together, so one run shows all the types that
            // disagree. Field order counts, since the names are joined in the order they are
            // returned.
            if (generated != reflected) differences.Add($"{type.FullName}:\n  generated {generated}\n  reflection {reflected}");
        }
        Assert.True(differences.Count == 0, string.Join("\n", differences));
    }

    [Theory]
    [MemberData(nameof(BindingAssemblies))]
    public void Only_types_with_private_authored_fields_in_a_generic_base_fall_back_to_reflection(string assemblyName)
    {
        // Types with a hidden field in a generic base are left out, as they are allowed to use
        // reflection. Any other bindable type without a generated table is listed as a failure.
        var fallBack = Assembly.Load(assemblyName).GetTypes()
            .Where(t => IsBindable(t) && !HasHiddenFieldInGenericBase(t) && !ContentFields.IsGenerated(t))
            .Select(t => t.FullName)
            .ToList();
        Assert.True(fallBack.Count == 0, "bound by reflection: " + string.Join(", ", fallBack));
        Assert.True(ContentFields.IsGenerated(typeof(SpriteRenderer)));
        Assert.True(ContentFields.IsGenerated(typeof(ModalityManager)));
        // Shows that a generic base alone does not force reflection; only a hidden authored field
        // in it does.
        Assert.True(ContentFields.IsGenerated(typeof(Twinrise.Game.Audio.SoundManager)), "a manager on the generic slot base");
    }

    [Fact]
    public void Every_game_component_type_has_the_frame_hooks_it_overrides()
    {
        var components = typeof(GameCatalog).Assembly.GetTypes()
            .Where(t => typeof(Component).IsAssignableFrom(t) && !t.IsAbstract && !t.ContainsGenericParameters)
            .ToList();
        // A type with no generated entry yields null and counts as a difference, even if it
        // overrides no hook at all.
        var differences = components
            .Where(t => GeneratedBindings.HooksOf(t) is not { } generated || generated != ReflectedHooks(t))
            .Select(t => $"{t.FullName}: generated {GeneratedBindings.HooksOf(t)}, reflection {ReflectedHooks(t)}")
            .ToList();
        Assert.True(components.Count > 100, $"only {components.Count} component types");
        Assert.True(differences.Count == 0, string.Join("\n", differences));
    }

    /// <summary>The hooks the world calls on a type: those whose nearest declaration overrides the component base's.</summary>
    private static ComponentHooks ReflectedHooks(Type type)
    {
        var hooks = ComponentHooks.None;
        // The enum names double as method names in the lookup below, so each hook value must be
        // spelled like its method.
        foreach (var hook in new[] { ComponentHooks.Update, ComponentHooks.LateUpdate, ComponentHooks.Start })
        {
            var method = type.GetMethod(hook.ToString(), BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
            // GetBaseDefinition leads back to where the virtual slot was first declared. A method
            // that merely shares the name, such as a new Update hiding the base one, starts its
            // own slot and is not counted. An override inherited from an intermediate class is
            // counted, because its declaring type is no longer Component.
            if (method is not null && method.GetBaseDefinition().DeclaringType == typeof(Component) && method.DeclaringType != typeof(Component)) hooks |= hook;
        }
        return hooks;
    }

    public static TheoryData<int> StoryLevels() => new(101, 201, 203, 301, 306);

    [Theory]
    [MemberData(nameof(StoryLevels))]
    public void A_level_bound_through_the_tables_shows_what_it_shows_bound_by_reflection(int levelId)
    {
        var generated = Frames(Generated.Value, levelId);
        var reflected = Frames(Reflected.Value, levelId);
        // Two nearly empty levels would also be equal, so the level must first be shown to have
        // opened in full.
        Assert.True(generated.Objects.Count > 100, $"level {levelId} opened only {generated.Objects.Count} objects");
        Assert.Equal(reflected.Objects, generated.Objects);
        Assert.Equal(reflected.Drawn, generated.Drawn);
    }

    [Theory]
    [InlineData(101, 3)]
    [InlineData(306, 1)]
    public void A_level_played_through_the_tables_ends_as_it_does_bound_by_reflection(int levelId, int seed)
    {
        // Both runs get the same seed, bot and time limit, which leaves the way of binding as the
        // only intended difference.
        var generated = MatchSimulation.Run(Generated.Value, Generated.Value.Level(levelId)!, seed, bot: true, maxSeconds: 120);
        var reflected = MatchSimulation.Run(Reflected.Value, Reflected.Value.Level(levelId)!, seed, bot: true, maxSeconds: 120);
        // More than 600 frames ensures that play really took place before the results are
        // compared; two matches that ended at once would agree too.
        Assert.True(generated.Frames > 600, $"the match lasted only {generated.Frames} frames");
        Assert.Equal(reflected.ToJson(), generated.ToJson());
    }

    /// <summary>The objects (path, active, position, components) and the drawn frame after a second of play by the autoplayer.</summary>
    private static (List<string> Objects, List<string> Drawn) Frames(GameCatalog catalog, int levelId)
    {
        // Screen size and seeds are fixed here, so both catalogs start from the same conditions
        // and any difference comes from the content.
        var world = GameWorld.CreateHeadless(4, 1080, 1920);
        var session = LevelSession.Open(world, catalog, catalog.Level(levelId)!, seed: 4);
        // The autoplayer is added before the first step, so it takes part in all 60.
        session.Root.AddComponent<AutoPlayer>();
        new FixedStepDriver(world).Step(60);
        Assert.Equal(0, world.ExceptionCount);
        var objects = new List<string>();
        foreach (var root in session.Root.Scene.Roots) Walk(root.Transform, "", objects);
        var drawn = new RecordingDrawList();
        // The scene and then the interface go into one list, so the comparison covers the drawing
        // order as well as the content.
        RenderScene.Of(world).Draw(drawn);
        world.Ui().Draw(drawn);
        return (objects, drawn.Records.Select(DescribeRecord).ToList());
    }

    private static void Walk(Transform transform, string parent, List<string> into)
    {
        var obj = transform.GameObject;
        var path = parent + "/" + obj.Name;
        // Inactive objects and disabled components are listed and marked, so a wrongly bound flag
        // shows up even when nothing is drawn differently. The invariant culture keeps the
        // position text the same on every machine.
        into.Add(string.Create(CultureInfo.InvariantCulture,
            $"{path} {(obj.ActiveSelf ? "on" : "off")} {transform.Position} [{string.Join(", ", obj.Components.Select(c => c.GetType().Name + (c.Enabled ? "" : " (off)")))}]"));
        foreach (var child in transform.Children) Walk(child, path, into);
    }

    /// <summary>
    /// Turns a record into text so that a mismatch reads clearly in the test output. Points are
    /// written out in full, while strips and particles count only by their length.
    /// </summary>
    private static string DescribeRecord(DrawRecord record)
    {
        var text = new StringBuilder().Append(record.Kind).Append(' ').Append(record.Command).Append(' ').Append(record.Text);
        foreach (var point in record.Points) text.Append(' ').Append(point.ToString(null, CultureInfo.InvariantCulture));
        return text.Append(' ').Append(record.Strip.Length).Append(' ').Append(record.Particles.Length).ToString();
    }

    private static string Describe(Func<IReadOnlyList<(string Name, Type Type)>> fields, Func<bool> canCreate)
    {
        // A refused type is a valid outcome if both ways refuse it. The message becomes part of
        // the description, so they must also refuse for the same stated reason.
        try
        {
            return string.Join(", ", fields().Select(f => f.Name + ":" + f.Type.Name)) + (canCreate() ? " (creatable)" : "");
        }
        catch (InvalidOperationException e)
        {
            return "refused: " + e.Message;
        }
    }

    /// <summary>What content creates or fills: components, data assets and records with authored fields.</summary>
    private static bool IsBindable(Type type)
    {
        if (type.IsInterface || type.IsEnum || type.ContainsGenericParameters || typeof(Delegate).IsAssignableFrom(type) || type.IsByRefLike) return false;
        // A static class is both abstract and sealed at runtime and can never be created or
        // filled.
        if (type.IsAbstract && type.IsSealed) return false;
        if (typeof(Component).IsAssignableFrom(type) || typeof(DataAsset).IsAssignableFrom(type)) return true;
        // Climbs the base types because an authored field may be private to a base class, where a
        // query on the derived type would not show it.
        for (var t = type; t is not null; t = t.BaseType)
        {
            if (t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly).Any(f => f.IsDefined(typeof(AuthoredAttribute))))
                return true;
        }
        return false;
    }

    /// <summary>The one thing generated code cannot reach by name: a private authored field of a generic type.</summary>
    private static bool HasHiddenFieldInGenericBase(Type type)
    {
        for (var t = type; t is not null; t = t.BaseType)
        {
            // IsGenericType is also true for a closed base such as Base<Foo>, so ordinary classes
            // deriving from one are examined too. The flags leave out public fields and IsAssembly
            // exempts internal ones, which code in the same assembly can name; private and
            // protected fields remain.
            if (t.IsGenericType && t.GetFields(BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.DeclaredOnly).Any(f => !f.IsAssembly && f.IsDefined(typeof(AuthoredAttribute))))
                return true;
        }
        return false;
    }
}
