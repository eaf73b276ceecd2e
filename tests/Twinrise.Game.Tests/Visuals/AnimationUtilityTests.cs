/*
 * Tries the helper components on a small object that carries an Animator with the BallSkin
 * controller. Bed registers the shipped content in a new world, and Animated assembles the object
 * while it is inactive, so the components start together once they are configured. The tests then
 * step the driver and look at whether the object lives, which controller it ended up with and what
 * its parameters hold.
 */
using Twinrise.Engine.Timing;
using Twinrise.Engine;
using Twinrise.Engine.Animation;
using Twinrise.Engine.Core;
using Twinrise.Game.Content.Skins;
using Twinrise.Game.Data;
using Twinrise.Game.Match;

namespace Twinrise.Game.Tests.Visuals;

/// <summary>The small animation helpers the models and effects are built with, on the shipped animation data.</summary>
public sealed class AnimationUtilityTests
{
    private static readonly Lazy<GameCatalog> Catalog = new(GameCatalog.LoadDefault);

    private static (World World, FixedStepDriver Driver) Bed(int seed = 1)
    {
        var world = new World(seed);
        LevelSession.RegisterContent(world, Catalog.Value.Assets);
        return (world, new FixedStepDriver(world));
    }

    private static GameObject Animated(World world, Action<GameObject>? more = null)
    {
        // The object stays inactive until the extra components are added and set. Activating it
        // earlier would start them with their default values.
        var obj = world.CreateObject("Effect", active: false);
        obj.CreateChild("Body");
        obj.AddComponent<Animator>(a => a.ControllerName = "BallSkin");
        more?.Invoke(obj);
        obj.SetActive(true);
        return obj;
    }

    [Fact]
    public void A_one_shot_effect_turns_at_random_when_it_starts_and_goes_once_its_animation_has_played_through()
    {
        // The seed is fixed, so the random turn is the same on every run.
        var (world, driver) = Bed(9);
        var effect = Animated(world, o => o.AddComponent<DestroyAtAnimationEnd>());
        driver.Step();
        var angle = effect.Transform.Rotation;
        Assert.InRange(angle, 0f, 359f);
        // The angle must be a whole number of degrees.
        Assert.Equal(MathF.Round(angle), angle);
        // The effect is alive after 111 frames in all and gone by 131, so the animation has to end
        // in between.
        driver.Step(110);
        Assert.True(effect.IsAlive());
        driver.Step(20);
        Assert.False(effect.IsAlive());
    }

    [Fact]
    public void An_effect_that_is_hidden_is_destroyed()
    {
        var (world, driver) = Bed();
        var effect = world.CreateObject("Flash");
        effect.AddComponent<DestroyAfterHide>();
        driver.Step(3);
        Assert.True(effect.IsAlive());
        effect.SetActive(false);
        // Hiding alone is not enough; the object goes in the frame after it.
        driver.Step();
        Assert.False(effect.IsAlive());
    }

    [Fact]
    public void A_model_swaps_the_shared_controllers_clips_by_position_and_sets_its_speed_from_data()
    {
        var (world, driver) = Bed();
        var model = Animated(world, o =>
        {
            o.AddComponent<AnimationsSetter>(s =>
            {
                s.controller = "BallSkin";
                // The list is matched to the controller's clips by position, and its one entry
                // puts ball_skin_look in the place of ball_skin_spin.
                s.animationReferences = [new AnimationReferenceData("spin") { overrideClip = "ball_skin_look" }];
            });
            o.AddComponent<AnimationParameterSetter>(p => { p.parameterName = "spinSpeed"; p.parameterValue = 2.5f; });
        });
        driver.Step(2);
        var animator = model.GetComponent<Animator>()!;
        var library = world.Services.Get<AnimationLibrary>();
        Assert.IsType<AnimatorOverrideController>(animator.Controller);
        Assert.Same(library.GetClip("ball_skin_look"), animator.Controller!.Resolve(library.GetClip("ball_skin_spin")));
        Assert.Equal(2.5f, animator.GetFloat("spinSpeed"));
        // The new value must reach the animator within the call, as no frame is stepped before it
        // is read.
        model.GetComponent<AnimationParameterSetter>()!.UpdateValue(0.5f);
        Assert.Equal(0.5f, animator.GetFloat("spinSpeed"));
    }

    [Fact]
    public void A_clip_list_shorter_than_the_controllers_clips_cannot_be_built()
    {
        var (world, driver) = Bed();
        // The setter gets no clip references, so its list is shorter than the controller's clips.
        // The failure is counted by the world, and the animator keeps the plain controller instead
        // of a half-built override.
        var model = Animated(world, o => o.AddComponent<AnimationsSetter>(s => s.controller = "BallSkin"));
        driver.Step();
        Assert.Equal(1, world.ExceptionCount);
        Assert.IsType<AnimatorController>(model.GetComponent<Animator>()!.Controller);
    }
}
