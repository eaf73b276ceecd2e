using System.Globalization;

namespace Twinrise.Bench.Server;

/// <summary>
/// CPU time used by process trees, read from /proc: what each part of the deployment (instances,
/// nginx, PostgreSQL, the load client) spends per request, whatever else the machine runs.
/// </summary>
internal static class CpuTime
{
    private static readonly double TicksPerSecond = 100; // USER_HZ on Linux

    /// <summary>User and system CPU seconds of <paramref name="root"/> and every live process below it.</summary>
    public static double TreeSeconds(int root)
    {
        var children = new Dictionary<int, List<int>>();
        var own = new Dictionary<int, double>();
        foreach (var folder in Directory.EnumerateDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(folder), out var pid) || Read(pid) is not { } stat)
            {
                continue;
            }
            own[pid] = stat.Seconds;
            if (!children.TryGetValue(stat.Parent, out var list))
            {
                children[stat.Parent] = list = [];
            }
            list.Add(pid);
        }
        var total = 0.0;
        var pending = new Stack<int>([root]);
        while (pending.TryPop(out var pid))
        {
            total += own.GetValueOrDefault(pid);
            foreach (var child in children.GetValueOrDefault(pid) ?? [])
            {
                pending.Push(child);
            }
        }
        return total;
    }

    /// <summary>User and system CPU seconds of one process alone.</summary>
    public static double ProcessSeconds(int pid) => Read(pid)?.Seconds ?? 0;

    private static (int Parent, double Seconds)? Read(int pid)
    {
        try
        {
            var text = File.ReadAllText($"/proc/{pid}/stat");
            // The command name is in parentheses and may hold spaces; the fields after it are plain.
            var fields = text[(text.LastIndexOf(')') + 2)..].Split(' ');
            var parent = int.Parse(fields[1], CultureInfo.InvariantCulture);
            var ticks = long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
            return (parent, ticks / TicksPerSecond);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or IndexOutOfRangeException)
        {
            return null;
        }
    }
}

/// <summary>CPU seconds used so far by each part of a deployment.</summary>
internal sealed record CpuSample(double Instances, double Postgres, double Nginx, double Client)
{
    public static CpuSample Take(IEnumerable<int> instancePids, int postmaster, int nginx) => new(
        instancePids.Sum(CpuTime.TreeSeconds), CpuTime.TreeSeconds(postmaster), CpuTime.TreeSeconds(nginx), CpuTime.ProcessSeconds(Environment.ProcessId));

    /// <summary>Milliseconds of CPU per request of each part between two samples.</summary>
    public string PerRequest(CpuSample later, int requests)
    {
        string Ms(double before, double after) => ((after - before) * 1000 / requests).ToString("F3", System.Globalization.CultureInfo.InvariantCulture);
        return $"CPU per request: instances {Ms(Instances, later.Instances)} ms, PostgreSQL {Ms(Postgres, later.Postgres)} ms, " +
               $"nginx {Ms(Nginx, later.Nginx)} ms, client {Ms(Client, later.Client)} ms";
    }
}

/// <summary>
/// Processor time of this process's threads of one name (the SQLite writer), from
/// /proc/self/task/*/schedstat in nanoseconds: what one write costs the thread every write queues at,
/// and how long the thread stood ready without a core (a busy machine starves it).
/// </summary>
internal static class ThreadCpu
{
    public const string SqliteWriter = "SQLite writer";

    /// <summary>CPU seconds used so far by the live threads named <paramref name="name"/>; 0 where /proc has none.</summary>
    public static double Seconds(string name) => Sample(name).Running;

    /// <summary>Seconds running and seconds ready but waiting for a core, so far, of the live threads named <paramref name="name"/>.</summary>
    public static ThreadTimes Sample(string name)
    {
        long running = 0, waiting = 0;
        try
        {
            foreach (var task in Directory.EnumerateDirectories("/proc/self/task"))
            {
                try
                {
                    if (File.ReadAllText(Path.Combine(task, "comm")).TrimEnd('\n') == name)
                    {
                        var fields = File.ReadAllText(Path.Combine(task, "schedstat")).Split(' ');
                        running += long.Parse(fields[0], CultureInfo.InvariantCulture);
                        waiting += long.Parse(fields[1], CultureInfo.InvariantCulture);
                    }
                }
                catch (IOException)
                {
                    // The thread ended while it was read.
                }
            }
        }
        catch (DirectoryNotFoundException)
        {
            return new ThreadTimes(0, 0, System.Diagnostics.Stopwatch.GetTimestamp());
        }
        return new ThreadTimes(running / 1e9, waiting / 1e9, System.Diagnostics.Stopwatch.GetTimestamp());
    }
}

/// <summary>A thread's running and run-queue seconds at one moment.</summary>
internal sealed record ThreadTimes(double Running, double Waiting, long Timestamp)
{
    /// <summary>Per unit of work since <paramref name="before"/>: CPU, wait for a core, and the share of the wall time the thread ran.</summary>
    public string PerUnit(ThreadTimes before, int units, string unit)
    {
        var wall = System.Diagnostics.Stopwatch.GetElapsedTime(before.Timestamp, Timestamp).TotalSeconds;
        return $"{(Running - before.Running) * 1e6 / units:F0} µs of CPU per {unit}, {(Waiting - before.Waiting) * 1e6 / units:F0} µs ready without a core, " +
               $"running {(Running - before.Running) / wall:P0} of the phase";
    }
}

/// <summary>
/// What the live threads of some processes did, read from /proc/&lt;pid&gt;/task/*: processor time by
/// thread name (schedstat, in nanoseconds; the kernel keeps the first 15 characters of a name, threads
/// of one name are summed) and how often they gave up their core: voluntarily (to wait for work or
/// an answer) or not (preempted, or yielding while another thread was ready). Shows which of an
/// instance's threads (pool workers, socket engine, GC, database loops) a request's time goes to.
/// </summary>
internal sealed record ThreadSample(Dictionary<string, double> Seconds, long Waits, long Preemptions)
{
    public static ThreadSample Take(IEnumerable<int> pids)
    {
        var seconds = new Dictionary<string, double>(StringComparer.Ordinal);
        var (waits, preemptions) = (0L, 0L);
        foreach (var pid in pids)
        {
            List<string> tasks;
            try
            {
                tasks = [.. Directory.EnumerateDirectories($"/proc/{pid}/task")];
            }
            catch (DirectoryNotFoundException)
            {
                continue;
            }
            foreach (var task in tasks)
            {
                try
                {
                    var name = File.ReadAllText(Path.Combine(task, "comm")).TrimEnd('\n').Trim();
                    var nanoseconds = long.Parse(File.ReadAllText(Path.Combine(task, "schedstat")).Split(' ')[0], CultureInfo.InvariantCulture);
                    seconds[name] = seconds.GetValueOrDefault(name) + nanoseconds / 1e9;
                    foreach (var line in File.ReadLines(Path.Combine(task, "status")))
                    {
                        if (line.StartsWith("voluntary_ctxt_switches:", StringComparison.Ordinal))
                        {
                            waits += long.Parse(line[(line.IndexOf(':') + 1)..].Trim(), CultureInfo.InvariantCulture);
                        }
                        else if (line.StartsWith("nonvoluntary_ctxt_switches:", StringComparison.Ordinal))
                        {
                            preemptions += long.Parse(line[(line.IndexOf(':') + 1)..].Trim(), CultureInfo.InvariantCulture);
                        }
                    }
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    // The thread ended while it was read.
                }
            }
        }
        return new ThreadSample(seconds, waits, preemptions);
    }

    /// <summary>Milliseconds per request of each thread name since <paramref name="before"/>, the largest first, and the switches per request.</summary>
    public string PerRequest(ThreadSample before, int requests)
    {
        var spent = Seconds.Select(p => (Name: p.Key, Ms: (p.Value - before.Seconds.GetValueOrDefault(p.Key)) * 1000 / requests))
            .Where(p => p.Ms >= 0.0005).OrderByDescending(p => p.Ms);
        string Per(long count) => ((double)count / requests).ToString("F2", CultureInfo.InvariantCulture);
        return "instance threads per request: " + string.Join(", ", spent.Select(p => $"{p.Name} {p.Ms.ToString("F3", CultureInfo.InvariantCulture)} ms")) +
               $"; {Per(Waits - before.Waits)} waits, {Per(Preemptions - before.Preemptions)} preemptions";
    }
}
