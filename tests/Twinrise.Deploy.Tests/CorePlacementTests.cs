/*
 * Checks how CorePlacement divides a machine's cores between server instances and shared
 * processes, and how CpuTopology reads processor lists. The placement tests pass in fixed core
 * tables, so their results do not depend on the machine that runs them; only the last test reads
 * the real topology. The sibling check turns placement strings back into numbers with
 * CpuTopology.ParseList, so it relies on the parser that has its own test below.
 */
namespace Twinrise.Deploy.Tests;

/// <summary>Which processors the load bench gives each instance and the shared processes.</summary>
public sealed class CorePlacementTests
{
    /// <summary>Eight cores, one hardware thread each.</summary>
    private static readonly IReadOnlyList<IReadOnlyList<int>> Single = [.. Enumerable.Range(0, 8).Select(c => (IReadOnlyList<int>)[c])];

    /// <summary>Four cores of two hardware threads, numbered as Linux numbers them (core n has n and n + 4).</summary>
    private static readonly IReadOnlyList<IReadOnlyList<int>> Paired = [[0, 4], [1, 5], [2, 6], [3, 7]];

    /// <summary>
    /// Instance 0 gets the highest cores and later instances move down: with two per instance, 0
    /// gets "6,7" and 1 gets "4,5". Numbers within a list ascend, and the shared processes get
    /// every core left over.
    /// </summary>
    [Theory]
    [InlineData(1, 4, new[] { "7", "6", "5", "4" }, "0,1,2,3")]
    [InlineData(2, 2, new[] { "6,7", "4,5" }, "0,1,2,3")]
    [InlineData(1, 1, new[] { "7" }, "0,1,2,3,4,5,6")]
    public void Without_sibling_threads_each_instance_takes_cores_from_the_top(int perInstance, int instances, string[] expected, string shared)
    {
        var placement = new CorePlacement(perInstance, instances, Single);

        Assert.Equal(expected, Enumerable.Range(0, instances).Select(placement.Instance));
        Assert.Equal(shared, placement.Shared);
    }

    /// <summary>
    /// The sibling of a taken thread stays idle and is not handed to the shared processes. One
    /// instance on cores 2 and 3 gets "2,3", the shared list is "0,1,4,5", and 6 and 7 appear
    /// nowhere.
    /// </summary>
    [Theory]
    [InlineData(1, 3, new[] { "3", "2", "1" }, "0,4")]
    [InlineData(1, 2, new[] { "3", "2" }, "0,1,4,5")]
    [InlineData(2, 1, new[] { "2,3" }, "0,1,4,5")]
    public void With_sibling_threads_an_instance_runs_on_one_thread_of_a_core_nothing_else_uses(int perInstance, int instances, string[] expected, string shared)
    {
        var placement = new CorePlacement(perInstance, instances, Paired);

        var taken = Enumerable.Range(0, instances).Select(placement.Instance).ToList();
        Assert.Equal(expected, taken);
        Assert.Equal(shared, placement.Shared);
        // No processor of the shared ones or of another instance is a sibling of an instance's.
        var sharedCpus = CpuTopology.ParseList(placement.Shared);
        foreach (var cpu in taken.SelectMany(CpuTopology.ParseList))
        {
            var core = Paired.Single(c => c.Contains(cpu));
            Assert.DoesNotContain(core, sharedCpus.Contains);
            // Exactly one taken processor may lie in this core, which also rules out one instance
            // holding both threads of it.
            Assert.Single(taken.SelectMany(CpuTopology.ParseList), core.Contains);
        }
    }

    /// <summary>
    /// Both cases use up all four cores (1 × 4 and 2 × 2). The idle siblings 4 to 7 do not count as
    /// room for the shared processes, so the constructor throws.
    /// </summary>
    [Theory]
    [InlineData(1, 4)]
    [InlineData(2, 2)]
    public void A_machine_without_a_core_left_for_the_shared_processes_is_refused(int perInstance, int instances) =>
        Assert.Throws<InvalidOperationException>(() => new CorePlacement(perInstance, instances, Paired));

    /// <summary>
    /// Ranges include both ends, single numbers and ranges mix, and a trailing newline is
    /// tolerated.
    /// </summary>
    [Theory]
    [InlineData("0-3", new[] { 0, 1, 2, 3 })]
    [InlineData("0,4", new[] { 0, 4 })]
    [InlineData("0-1,8,10-11\n", new[] { 0, 1, 8, 10, 11 })]
    public void Kernel_processor_lists_are_read_as_written(string text, int[] expected) =>
        Assert.Equal(expected, CpuTopology.ParseList(text));

    [Fact]
    public void This_machines_cores_hold_every_processor_once()
    {
        var cores = CpuTopology.PhysicalCores();

        var processors = cores.SelectMany(c => c).ToList();
        Assert.Equal(processors.Count, processors.Distinct().Count());
        // Not an equality, because an affinity mask or a container's CPU limit can lower
        // Environment.ProcessorCount below what the machine has.
        Assert.True(processors.Count >= Environment.ProcessorCount, $"{processors.Count} processors in sysfs, {Environment.ProcessorCount} usable");
    }
}
