using System.Collections.Concurrent;
using System.Reflection;

namespace Twinrise.Engine.Core;

/// <summary>
/// Declares that a frame system runs before systems of the given type (or derived from it) wherever both run in
/// the same stage.
/// </summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = true, Inherited = false)]
public sealed class RunsBeforeAttribute(Type system) : Attribute
{
    public Type System { get; } = system;
}

/// <summary>Declares that a frame system runs after systems of the given type wherever both run in the same stage.</summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = true, Inherited = false)]
public sealed class RunsAfterAttribute(Type system) : Attribute
{
    public Type System { get; } = system;
}

/// <summary>
/// The systems of each frame stage, kept in the order their types declare (<see cref="RunsBeforeAttribute"/>,
/// <see cref="RunsAfterAttribute"/>) whichever of them was added first: engine systems join lazily, on the first
/// use of their service, so the order of first use must not decide the frame. Systems that no declaration orders
/// run in the order of their full type names; several systems of one type run in the order they were added.
/// A set of declarations that contradict each other is refused when the system that closes the loop is added.
/// </summary>
internal sealed class FrameSystemOrder
{
    // Entries and declarations are small classes rather than value tuples: collections of references run on the
    // runtime's shared precompiled code, collections of tuples are compiled when the first world adds a system.
    private static readonly ConcurrentDictionary<Type, SystemDeclarations> Declarations = new();

    private readonly List<IFrameSystem>[] _stages = [[], [], [], []];
    private readonly Dictionary<IFrameSystem, Entry> _added = new(ReferenceEqualityComparer.Instance);
    private long _sequence;

    private sealed record Entry(Type Type, long Added);

    private sealed record SystemDeclarations(Type[] Before, Type[] After);

    /// <summary>The engine's own systems: their declarations are checked for loops when a world is created.</summary>
    internal static void CheckDeclarations(IEnumerable<Type> systemTypes)
    {
        var types = systemTypes.ToArray();
        if (Sort(types.Select((t, i) => new Entry(t, i)).ToList()) is null)
            throw new InvalidOperationException("The engine's frame systems declare an order with a loop: " + string.Join(", ", types.Select(t => t.Name)));
    }

    public IReadOnlyList<IFrameSystem> In(FrameStage stage) => _stages[(int)stage];

    public void Add(FrameStage stage, IFrameSystem system)
    {
        var list = _stages[(int)stage];
        if (!_added.ContainsKey(system)) _added[system] = new Entry(system.GetType(), _sequence++);
        var entries = list.Select(s => _added[s]).Append(_added[system]).ToList();
        var order = Sort(entries) ?? throw new InvalidOperationException(
            $"{system.GetType().Name} cannot join {stage}: the declared orders of {string.Join(", ", entries.Select(e => e.Type.Name).Distinct())} form a loop.");
        var all = list.Append(system).ToArray();
        list.Clear();
        foreach (var index in order) list.Add(all[index]);
    }

    public void Remove(FrameStage stage, IFrameSystem system)
    {
        _stages[(int)stage].Remove(system);
        foreach (var list in _stages)
            if (list.Contains(system)) return;
        _added.Remove(system);
    }

    /// <summary>
    /// The indexes of <paramref name="entries"/> in running order: each step takes, of the systems whose
    /// predecessors have all run, the one first by type name and then by addition; null on a loop.
    /// </summary>
    private static List<int>? Sort(List<Entry> entries)
    {
        var n = entries.Count;
        var before = new List<int>[n];
        var waiting = new int[n];
        for (var i = 0; i < n; i++) before[i] = [];
        for (var a = 0; a < n; a++)
        {
            for (var b = 0; b < n; b++)
            {
                if (a != b && MustPrecede(entries[a].Type, entries[b].Type))
                {
                    before[a].Add(b);
                    waiting[b]++;
                }
            }
        }

        var order = new List<int>(n);
        var done = new bool[n];
        while (order.Count < n)
        {
            var next = -1;
            for (var i = 0; i < n; i++)
            {
                if (done[i] || waiting[i] > 0) continue;
                if (next < 0 || Compare(entries[i], entries[next]) < 0) next = i;
            }
            if (next < 0) return null;
            done[next] = true;
            order.Add(next);
            foreach (var later in before[next]) waiting[later]--;
        }
        return order;
    }

    private static int Compare(Entry a, Entry b)
    {
        var byName = string.CompareOrdinal(a.Type.FullName, b.Type.FullName);
        return byName != 0 ? byName : a.Added.CompareTo(b.Added);
    }

    private static bool MustPrecede(Type first, Type second)
    {
        if (first == second) return false;
        var (firstBefore, _) = DeclarationsOf(first);
        var (_, secondAfter) = DeclarationsOf(second);
        return firstBefore.Any(t => t.IsAssignableFrom(second)) || secondAfter.Any(t => t.IsAssignableFrom(first));
    }

    private static SystemDeclarations DeclarationsOf(Type type) =>
        Declarations.GetOrAdd(type, static t => new SystemDeclarations(
            t.GetCustomAttributes<RunsBeforeAttribute>().Select(a => a.System).ToArray(),
            t.GetCustomAttributes<RunsAfterAttribute>().Select(a => a.System).ToArray()));
}
