/*
 * Puts shipped skeletons on a canvas in a bare world and checks how the small animation components
 * start, chain and repeat their animations. Screen registers the catalog's assets and returns the
 * driver that moves time on; Figure adds the skeleton graphic and then the component under test.
 * The tests read the skeleton's animation state, where track 0 holds the starting animation and
 * some components play on track 1. The waits are chosen around the lengths of the shipped
 * animations, so changing that art can change the results.
 */
using Twinrise.Engine.Timing;
using Twinrise.Engine;
using Twinrise.Engine.Core;
using Twinrise.Engine.UI;
using Twinrise.Game.Data;
using Twinrise.Game.Match;
using Twinrise.Game.UI.Animation;

namespace Twinrise.Game.Tests.UI;

/// <summary>The players of the interface's skeletal art, on the shipped figures.</summary>
public class InterfaceAnimationTests
{
    private static readonly Lazy<GameCatalog> Catalog = new(GameCatalog.LoadDefault);

    private static (World World, FixedStepDriver Driver, RectTransform Root) Screen()
    {
        var world = new World(1);
        // Registered before any figure is made, as the graphics find their skeletons by name in
        // this content.
        LevelSession.RegisterContent(world, Catalog.Value.Assets);
        var canvas = world.CreateCanvas("screen");
        return (world, new FixedStepDriver(world), canvas.RectTransform);
    }

    private static GameObject Figure(RectTransform root, string skeleton, string start, bool loop, Action<GameObject>? more = null)
    {
        var element = root.CreateChild(skeleton);
        element.GameObject.AddComponent<UISkeletonGraphic>(g => { g.skeletonName = skeleton; g.startingAnimation = start; g.startingLoop = loop; });
        // The extra component is added after the graphic, so it finds a UISkeletonGraphic already
        // on its object.
        more?.Invoke(element.GameObject);
        return element.GameObject;
    }

    [Fact]
    public void The_entrance_plays_once_and_the_idle_loop_follows_it()
    {
        var (world, driver, root) = Screen();
        var figure = Figure(root, "ui_mascot", "enter_win", loop: false, o => o.AddComponent<UIEnterAndIdleLoopAnim>(a => { a.nextAnim = "idle_win"; a.playOnAwake = true; }));
        driver.Step();
        var state = figure.GetComponent<UISkeletonGraphic>()!.Skeleton.State;
        Assert.Equal("enter_win", state.GetCurrent(0)!.AnimationName);
        driver.RunSeconds(1.2);
        // The idle animation runs on track 1, while the entrance was started on track 0.
        Assert.Equal("idle_win", state.GetCurrent(1)!.AnimationName);
        Assert.True(state.GetCurrent(1)!.Loop);
        // The figure's parts are interface images under its element.
        Assert.NotNull(figure.GetComponent<UISkeletonGraphic>()!.Skeleton.FindPart("Body")!.GameObject.GetComponent<Engine.UI.Graphics.Image>());
        Assert.Equal(0, world.ExceptionCount);
    }

    [Fact]
    public void The_end_animation_hands_over_to_its_loop_when_it_completes()
    {
        var (world, driver, root) = Screen();
        var figure = Figure(root, "ui_chest", "open", loop: false, o => o.AddComponent<UIEndLevelAnimation>(a => a.nextAnim = "idle"));
        driver.RunSeconds(1);
        var skeleton = figure.GetComponent<UISkeletonGraphic>()!.Skeleton;
        // Here the follow-up takes the place of the opening animation on track 0, and StartingLoop
        // changes from false to true with it.
        Assert.Equal("idle", skeleton.State.GetCurrent(0)!.AnimationName);
        Assert.True(skeleton.StartingLoop);
        Assert.Equal(0, world.ExceptionCount);
    }

    /// <summary>
    /// The enter animation loops and completes three times within 1.9 seconds, so listeners that
    /// stay are called 3 times. When they are removed after the first completion, the later ones no
    /// longer reach them and the count stays at 1.
    /// </summary>
    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 3)]
    public void End_listeners_run_at_each_completion_unless_they_are_removed_after_the_first(bool removeListeners, int expected)
    {
        var (_, driver, root) = Screen();
        var calls = 0;
        var figure = Figure(root, "ui_levelup", "enter", loop: true, o => o.AddComponent<UIGraphicOnAnimationEnd>(e => e.onEndRemoveListeners = removeListeners));
        figure.GetComponent<UIGraphicOnAnimationEnd>()!.RegisterOnEnd(() => calls++);
        driver.RunSeconds(1.9);
        Assert.Equal(expected, calls);
    }

    [Fact]
    public void A_one_shot_before_any_call_plays_the_animation_named_in_the_template_and_returns_to_rest()
    {
        var (_, driver, root) = Screen();
        var figure = Figure(root, "ui_mascot", "idle_win", loop: true, o => o.AddComponent<UIGraphicAnimationCaller>(c => c.animationName = "cheer"));
        driver.Step();
        var caller = figure.GetComponent<UIGraphicAnimationCaller>()!;
        // No name is passed, so the caller falls back on animationName, set to cheer when the
        // component was added.
        caller.CallAnimationOneShot();
        var state = figure.GetComponent<UISkeletonGraphic>()!.Skeleton.State;
        driver.Step();
        Assert.Equal("cheer", state.GetCurrent(1)!.AnimationName);
        driver.RunSeconds(1.5);
        // At rest the track holds either nothing or an empty animation, and both mean that the
        // one-shot is over.
        Assert.True(state.GetCurrent(1) is null || state.GetCurrent(1)!.IsEmpty);
        caller.CallAnimation("enter_win", loop: false);
        // A call with a name also stores it, so it replaces the cheer from the template.
        Assert.Equal("enter_win", caller.animationName);
    }

    [Fact]
    public void The_idle_wait_loop_plays_again_only_after_its_wait()
    {
        var (_, driver, root) = Screen();
        var starts = 0;
        var figure = Figure(root, "ui_chest", "enter", loop: false, o => o.AddComponent<UIIdleWaitLoop>(w => w.waitDuration = 1f));
        figure.GetComponent<UISkeletonGraphic>()!.Skeleton.State.Start += _ => starts++;
        // The checks fall at 0.9, 1.3, 2.1 and 3.1 seconds. With a wait of 1 second the first
        // replay starts between 0.9 and 1.3; the next wait begins only when that play ends, so
        // nothing starts by 2.1, but a new play has started by 3.1.
        driver.RunSeconds(0.9);
        var before = starts;
        driver.RunSeconds(0.4);
        Assert.True(starts > before, "played after the first wait");
        var afterFirst = starts;
        driver.RunSeconds(0.8);
        Assert.Equal(afterFirst, starts);
        driver.RunSeconds(1.0);
        Assert.True(starts > afterFirst, "played again a wait after the previous play ended");
    }
}
