using Twinrise.Engine.Core;
using Twinrise.Engine.Rendering;

namespace Twinrise.Engine.Animation;

/// <summary>
/// Advances the world's enabled animators and skeletal players once per frame, after the per-frame hooks (so values
/// set in those hooks take effect in the same frame) and before routines and the late hooks.
/// </summary>
public sealed class AnimationSystem : IFrameSystem
{
    private readonly SlotList<IAnimated> _animated = new();

    private AnimationSystem() { }

    public static AnimationSystem Of(World world)
    {
        var system = world.Services.TryGet<AnimationSystem>();
        if (system is not null) return system;
        system = new AnimationSystem();
        world.Services.Register(system);
        world.AddSystem(FrameStage.AfterUpdate, system);
        return system;
    }

    public int Count => _animated.Count;

    void IFrameSystem.Tick(World world, FrameStage stage)
    {
        var scaled = world.Clock.DeltaTime;
        var unscaled = world.Clock.UnscaledDeltaTime;
        // Event handlers may enable or disable animators; a removal swaps the last one in, so walk backwards.
        for (var i = _animated.Count - 1; i >= 0; i--)
        {
            if (i >= _animated.Count) continue;
            var animated = _animated[i];
            try { animated.Advance(animated.UsesUnscaledTime ? unscaled : scaled); }
            catch (Exception exception) { Diagnostics.Logs.Error($"{animated}: {exception}"); }
        }
    }

    internal void Add(IAnimated animated) => _animated.Add(animated);
    internal void Remove(IAnimated animated) => _animated.Remove(animated);
}

internal interface IAnimated : ISlotted
{
    bool UsesUnscaledTime { get; }
    void Advance(float deltaTime);
}
