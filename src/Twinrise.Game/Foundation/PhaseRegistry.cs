using Twinrise.Engine.Core;

namespace Twinrise.Game.Foundation;

/// <summary>What switches the match's phases, as the components bound to phases see it (the match controller).</summary>
public interface IPhaseRegistry
{
    /// <summary>Enables the component exactly while the current phase is in its mask, from now on.</summary>
    void RegisterToPhase(PhaseBehaviour behaviour);

    void UnregisterToPhase(PhaseBehaviour behaviour);
}

/// <summary>The world's phase switch: the match controller holding the world's match slot.</summary>
public static class PhaseRegistry
{
    public static IPhaseRegistry? Of(World world) =>
        world.Slots.TryGetValue(typeof(IPhaseRegistry), out var held) && held is Component owner && owner.IsAlive() ? (IPhaseRegistry)held : null;

    /// <summary>Makes <paramref name="registry"/> the world's phase switch.</summary>
    public static void Take<T>(World world, T registry) where T : Component, IPhaseRegistry => world.Slots[typeof(IPhaseRegistry)] = registry;
}
