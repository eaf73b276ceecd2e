using System.Globalization;

namespace Twinrise.Deploy;

/// <summary>
/// Which processors each process of a deployment runs on: every instance
/// <see cref="CoresPerInstance"/> physical cores of its own from the top of the machine down, and
/// nginx, the database and the load client share the cores below them. One instance then has as
/// much machine as each of four, so a load run shows what adding instances (machines) brings.
/// Where a core runs two hardware threads, an instance takes one and its sibling stays idle: work
/// on the sibling would slow the instance's own, so its processor time per request would rise with
/// the load around it.
/// </summary>
public sealed class CorePlacement
{
    private readonly IReadOnlyList<IReadOnlyList<int>> _cores;

    /// <param name="cores">The machine's physical cores, each the processor ids of its hardware threads; null reads them from this machine.</param>
    public CorePlacement(int coresPerInstance, int maxInstances, IReadOnlyList<IReadOnlyList<int>>? cores = null)
    {
        CoresPerInstance = coresPerInstance;
        MaxInstances = maxInstances;
        _cores = [.. (cores ?? CpuTopology.PhysicalCores()).OrderBy(c => c.Min())];
        if (_cores.Count - maxInstances * coresPerInstance < 1)
        {
            throw new InvalidOperationException($"{_cores.Count} cores do not hold {maxInstances} instances with {coresPerInstance} cores of their own and one more");
        }
    }

    public int CoresPerInstance { get; }

    public int MaxInstances { get; }

    /// <summary>The processors of instance <paramref name="index"/> (from 0), as taskset takes them ("13,14").</summary>
    public string Instance(int index)
    {
        if (index < 0 || index >= MaxInstances)
        {
            throw new ArgumentOutOfRangeException(nameof(index), $"instance {index + 1} of {MaxInstances}");
        }
        var top = _cores.Count - 1 - index * CoresPerInstance;
        return List(Enumerable.Range(top - CoresPerInstance + 1, CoresPerInstance).Select(c => _cores[c].Min()));
    }

    /// <summary>The processors of everything that is not an instance: every hardware thread of the cores below the instances'.</summary>
    public string Shared => List(_cores.Take(_cores.Count - MaxInstances * CoresPerInstance).SelectMany(c => c));

    private static string List(IEnumerable<int> processors) => string.Join(",", processors.Order().Select(p => p.ToString(CultureInfo.InvariantCulture)));
}

/// <summary>The processors of this machine grouped by physical core, as Linux describes them in sysfs.</summary>
public static class CpuTopology
{
    private const string Root = "/sys/devices/system/cpu";

    /// <summary>Each physical core's processor ids; one core per processor where sysfs says nothing.</summary>
    public static IReadOnlyList<IReadOnlyList<int>> PhysicalCores()
    {
        var online = Enumerable.Range(0, Environment.ProcessorCount);
        try
        {
            if (File.Exists(Path.Combine(Root, "online")))
            {
                online = ParseList(File.ReadAllText(Path.Combine(Root, "online")));
            }
            return [.. online.Select(cpu => Siblings(cpu)).DistinctBy(s => string.Join(",", s))];
        }
        catch (IOException)
        {
            return [.. online.Select(cpu => (IReadOnlyList<int>)[cpu])];
        }
    }

    private static IReadOnlyList<int> Siblings(int cpu)
    {
        var file = Path.Combine(Root, "cpu" + cpu.ToString(CultureInfo.InvariantCulture), "topology", "thread_siblings_list");
        return File.Exists(file) ? [.. ParseList(File.ReadAllText(file)).Order()] : [cpu];
    }

    /// <summary>A kernel processor list ("0-3,8,10-11").</summary>
    public static IReadOnlyList<int> ParseList(string text) =>
    [
        .. text.Trim().Split(',', StringSplitOptions.RemoveEmptyEntries).SelectMany(part =>
        {
            var dash = part.IndexOf('-', StringComparison.Ordinal);
            if (dash < 0)
            {
                return [int.Parse(part, CultureInfo.InvariantCulture)];
            }
            var (first, last) = (int.Parse(part[..dash], CultureInfo.InvariantCulture), int.Parse(part[(dash + 1)..], CultureInfo.InvariantCulture));
            return Enumerable.Range(first, last - first + 1);
        }),
    ];
}
