using System.Collections.Concurrent;
using System.Reflection;
using Twinrise.Engine.Assets.Binding;

namespace Twinrise.Engine.Core;

/// <summary>
/// Keeps the per-frame call lists of enabled components and the queue of components waiting for their
/// first-frame hook. Removal blanks a slot instead of shifting the list, so iteration stays cheap and the
/// call order stays the order in which components were enabled.
/// </summary>
internal sealed class ComponentLifecycle(World world)
{
    // Kept boxed: a concurrent dictionary of reference values runs on shared precompiled code, one of enum values
    // would be compiled when the first component wakes.
    private static readonly ConcurrentDictionary<Type, object> HooksByType = new();

    private readonly CallList _updates = new();
    private readonly CallList _lateUpdates = new();
    private List<Component> _pendingStarts = [];
    private List<Component> _startsInProgress = [];

    public int UpdateCount => _updates.LiveCount;

    public void Register(Component component)
    {
        var hooks = HooksOf(component.GetType());
        if (!component.IsStarted && !component.IsStartQueued)
        {
            component.IsStartQueued = true;
            _pendingStarts.Add(component);
        }
        if ((hooks & ComponentHooks.Update) != 0 && component.UpdateSlot < 0) component.UpdateSlot = _updates.Add(component);
        if ((hooks & ComponentHooks.LateUpdate) != 0 && component.LateUpdateSlot < 0) component.LateUpdateSlot = _lateUpdates.Add(component);
    }

    public void Unregister(Component component)
    {
        if (component.UpdateSlot >= 0) _updates.Remove(component.UpdateSlot);
        if (component.LateUpdateSlot >= 0) _lateUpdates.Remove(component.LateUpdateSlot);
        component.UpdateSlot = -1;
        component.LateUpdateSlot = -1;
    }

    /// <summary>First-frame hooks of the components enabled before this frame began.</summary>
    public void RunStarts()
    {
        if (_pendingStarts.Count == 0) return;
        (_pendingStarts, _startsInProgress) = (_startsInProgress, _pendingStarts);
        foreach (var component in _startsInProgress)
        {
            component.IsStartQueued = false;
            if (component.IsStarted || !component.IsActiveAndEnabled) continue;
            component.IsStarted = true;
            world.Invoke(component, static c => c.Start(), nameof(Component.Start));
        }
        _startsInProgress.Clear();
    }

    public void RunUpdates() => Run(_updates, late: false);

    public void RunLateUpdates() => Run(_lateUpdates, late: true);

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private void Run(CallList list, bool late)
    {
        var count = list.Count;
        for (var i = 0; i < count; i++)
        {
            var component = list[i];
            if (component is null || !component.IsStarted) continue;
            try
            {
                if (late) component.LateUpdate();
                else component.Update();
            }
            catch (Exception exception)
            {
                world.ReportException(exception, component, late ? nameof(Component.LateUpdate) : nameof(Component.Update));
            }
        }
        if (list.Compact())
        {
            for (var i = 0; i < list.Count; i++)
            {
                var component = list[i]!;
                if (late) component.LateUpdateSlot = i;
                else component.UpdateSlot = i;
            }
        }
    }

    /// <summary>From the build's tables where the type has one (the same answer, without a method search per type), else by reflection.</summary>
    private static ComponentHooks HooksOf(Type type) => (ComponentHooks)HooksByType.GetOrAdd(type, static t =>
        GeneratedBindings.HooksOf(t) ?? ReflectedHooksOf(t));

    /// <summary>The hooks a component type overrides, found by reflection.</summary>
    internal static ComponentHooks ReflectedHooksOf(Type t)
    {
        var hooks = ComponentHooks.None;
        if (Overrides(t, nameof(Component.Update))) hooks |= ComponentHooks.Update;
        if (Overrides(t, nameof(Component.LateUpdate))) hooks |= ComponentHooks.LateUpdate;
        if (Overrides(t, nameof(Component.Start))) hooks |= ComponentHooks.Start;
        return hooks;
    }

    private static bool Overrides(Type type, string method)
    {
        var info = type.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        return info is not null && info.GetBaseDefinition().DeclaringType == typeof(Component) && info.DeclaringType != typeof(Component);
    }

    /// <summary>A list whose removals leave holes that are squeezed out after a pass.</summary>
    private sealed class CallList
    {
        private Component?[] _items = new Component?[64];
        private int _holes;

        public int Count { get; private set; }
        public int LiveCount => Count - _holes;
        public Component? this[int index] => _items[index];

        public int Add(Component component)
        {
            if (Count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
            _items[Count] = component;
            return Count++;
        }

        public void Remove(int slot)
        {
            if (_items[slot] is null) return;
            _items[slot] = null;
            _holes++;
        }

        /// <summary>Squeezes out holes once they make up a noticeable share; true when slots moved.</summary>
        public bool Compact()
        {
            if (_holes == 0 || _holes < Count / 8 && _holes < 64) return false;
            var write = 0;
            for (var read = 0; read < Count; read++)
                if (_items[read] is { } item) _items[write++] = item;
            Array.Clear(_items, write, Count - write);
            Count = write;
            _holes = 0;
            return true;
        }
    }
}
