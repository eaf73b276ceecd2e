/*
 * Checks that the order of systems within a frame stage depends on their declarations and type
 * names, not on which one joined the world first. One test touches the engine's services in every
 * possible order and expects a single resulting layout; the others add small private systems whose
 * attributes state what they run before or after. `Names` reads a stage back as type names, the
 * form in which the orders are compared.
 */
using Twinrise.Engine.Animation;
using Twinrise.Engine.Audio;
using Twinrise.Engine.Core;
using Twinrise.Engine.Physics;
using Twinrise.Engine.Rendering;
using Twinrise.Engine.Tweening;
using Twinrise.Engine.UI;

namespace Twinrise.Engine.Tests.Core;

public sealed class SystemOrderTests
{
    /// <summary>
    /// Calling `Of` is what makes a service join the world, so touching them in a different order
    /// changes the order of joining.
    /// </summary>
    private static readonly (string Name, Action<World> Touch)[] Services =
    [
        ("tweens", w => TweenSystem.Of(w)),
        ("animation", w => AnimationSystem.Of(w)),
        ("physics", w => Physics2D.Of(w)),
        ("interface", w => UiSystem.Of(w)),
        ("drawing", w => RenderScene.Of(w)),
        ("audio", w => AudioSystem.Of(w)),
    ];

    private static string[] Names(World world, FrameStage stage) => [.. world.SystemsIn(stage).Select(s => s.GetType().Name)];

    [Fact]
    public void Every_order_of_first_use_gives_the_same_frame()
    {
        var orders = new HashSet<string>();
        // Six services give 720 permutations, each on a fresh world because joined systems stay.
        // The set merges equal layouts, so a single entry at the end means that all 720 agree.
        foreach (var permutation in Permutations(Enumerable.Range(0, Services.Length).ToArray()))
        {
            var world = new World();
            foreach (var i in permutation) Services[i].Touch(world);
            orders.Add(string.Join(" / ", Enum.GetValues<FrameStage>().Select(stage => string.Join(", ", Names(world, stage)))));
        }

        Assert.Equal(
            "InputState, SceneManager, AudioSystem, UiSystem / TweenSystem, AnimationSystem, TriggerStep, UiSystem / RenderScene, AudioSystem / ",
            Assert.Single(orders));
    }

    [Theory]
    [InlineData("late first, b, a, c")]
    [InlineData("a, b, c, late first")]
    [InlineData("c, late first, a, b")]
    public void Declared_places_hold_whatever_joins_first_and_the_rest_run_by_type_name(string additions)
    {
        var world = new World();
        var first = new Late();
        var made = new Dictionary<string, IFrameSystem> { ["late first"] = first, ["a"] = new Alpha(), ["b"] = new Beta(), ["c"] = new Charlie() };
        // The names are added in the given order. In "c, late first, a, b" Charlie joins before
        // the Late it must follow, so a constraint has to move systems that are already in place.
        foreach (var name in additions.Split(", ")) world.AddSystem(FrameStage.EndOfFrame, made[name]);

        // Charlie runs after Late, which runs before Beta; Alpha is free and comes first by name.
        Assert.Equal(["Alpha", "Late", "Beta", "Charlie"], Names(world, FrameStage.EndOfFrame));
    }

    [Fact]
    public void Systems_of_one_type_keep_the_order_they_were_added_in_and_removal_keeps_the_rest()
    {
        var world = new World();
        var (one, two, three) = (new Alpha(), new Alpha(), new Alpha());
        world.AddSystem(FrameStage.EndOfFrame, one);
        world.AddSystem(FrameStage.EndOfFrame, new Charlie());
        world.AddSystem(FrameStage.EndOfFrame, two);
        world.AddSystem(FrameStage.EndOfFrame, three);
        // The three Alphas share a type and differ only as instances, so removal has to go by
        // reference; taking out the middle one shows that its neighbours keep their order.
        world.RemoveSystem(FrameStage.EndOfFrame, two);

        Assert.Equal([one, three], world.SystemsIn(FrameStage.EndOfFrame).OfType<Alpha>());
        Assert.Equal(["Alpha", "Alpha", "Charlie"], Names(world, FrameStage.EndOfFrame));
    }

    [Fact]
    public void Declarations_that_loop_are_refused_by_the_system_that_closes_the_loop()
    {
        var world = new World();
        // Accepted on its own: a declaration that names a system not in the stage has no effect
        // yet.
        world.AddSystem(FrameStage.AfterUpdate, new LoopA());

        var error = Assert.Throws<InvalidOperationException>(() => world.AddSystem(FrameStage.AfterUpdate, new LoopB()));

        Assert.Contains("LoopB cannot join AfterUpdate", error.Message);
        // The refused system leaves nothing behind, and the stage keeps its earlier contents.
        Assert.Equal(["LoopA"], Names(world, FrameStage.AfterUpdate));
    }

    /// <summary>
    /// Takes each item in turn as the head and puts it before every permutation of the others, so
    /// [0, 1] yields [0, 1] and then [1, 0]. An array of one item or none is its own only
    /// permutation and ends the recursion.
    /// </summary>
    private static IEnumerable<int[]> Permutations(int[] items)
    {
        if (items.Length <= 1)
        {
            yield return items;
            yield break;
        }
        for (var i = 0; i < items.Length; i++)
        {
            foreach (var rest in Permutations([.. items[..i], .. items[(i + 1)..]]))
                yield return [items[i], .. rest];
        }
    }

    /// <summary>
    /// Tick is empty because the tests read the order of the systems and don't run a frame.
    /// </summary>
    private abstract class Counted : IFrameSystem
    {
        public void Tick(World world, FrameStage stage) { }
    }

    private sealed class Alpha : Counted;

    /// <summary>
    /// By name alone Late would come last, after Charlie, so only the two attributes can put it
    /// ahead of Beta and Charlie.
    /// </summary>
    [RunsBefore(typeof(Beta))]
    private sealed class Late : Counted;

    private sealed class Beta : Counted;

    [RunsAfter(typeof(Late))]
    private sealed class Charlie : Counted;

    [RunsBefore(typeof(LoopB))]
    private sealed class LoopA : Counted;

    [RunsBefore(typeof(LoopA))]
    private sealed class LoopB : Counted;
}
