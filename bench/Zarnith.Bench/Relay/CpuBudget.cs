using System.Globalization;

namespace Zarnith.Bench.Relay;

/// <summary>
/// A cgroup of the (v1) cpu controller that lets the processes in it use at most <see cref="Share"/> of one core:
/// a quota of CPU time per period, after which they wait for the next period. A short period keeps that wait short.
/// Needs root; removed again on dispose, once its processes have exited.
/// </summary>
internal sealed class CpuBudget : IDisposable
{
    private const string Controller = "/sys/fs/cgroup/cpu";
    private const string Prefix = "zarnith-bench-";
    private static int s_created;
    private readonly string _path;

    private CpuBudget(string path, double share)
    {
        _path = path;
        Share = share;
    }

    /// <summary>Fraction of one core (0.25: a quarter).</summary>
    public double Share { get; }

    /// <summary>A budget named <c>zarnith-bench-NAME-PID-K</c>: this bench's process id, so a later run can tell it was left behind.</summary>
    public static CpuBudget Create(string name, double share, double periodMs)
    {
        if (!(share > 0 && share <= 64)) throw new BenchSetupException($"CPU budget {share} is not a share of a core above 0");
        int periodUs = (int)Math.Round(periodMs * 1000);
        // The kernel takes periods of 1 ms to 1 s and quotas of at least 1 ms.
        if (periodUs is < 1_000 or > 1_000_000) throw new BenchSetupException($"CPU budget period {periodMs} ms is outside 1-1000 ms");
        long quotaUs = (long)Math.Round(share * periodUs);
        if (quotaUs < 1_000) throw new BenchSetupException($"CPU budget {share} of a {periodMs} ms period is under the kernel's 1 ms quota; use a longer period");
        if (!File.Exists(Path.Combine(Controller, "cpu.cfs_quota_us")))
            throw new BenchSetupException($"a CPU budget needs the cgroup v1 cpu controller at {Controller} (not found)");
        RemoveAbandoned();
        string path = Path.Combine(Controller, Prefix + name + "-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "-" + Interlocked.Increment(ref s_created).ToString(CultureInfo.InvariantCulture));
        try
        {
            Directory.CreateDirectory(path);
            // The period first: the quota is checked against it.
            File.WriteAllText(Path.Combine(path, "cpu.cfs_period_us"), periodUs.ToString(CultureInfo.InvariantCulture));
            File.WriteAllText(Path.Combine(path, "cpu.cfs_quota_us"), quotaUs.ToString(CultureInfo.InvariantCulture));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            TryRemove(path);
            throw new BenchSetupException($"cannot set up the CPU budget {path} (root is needed): {ex.Message}");
        }
        return new CpuBudget(path, share);
    }

    /// <summary>Moves a process, with all its threads, into the budget; threads it starts later stay in it.</summary>
    public void Add(int pid) => File.WriteAllText(Path.Combine(_path, "cgroup.procs"), pid.ToString(CultureInfo.InvariantCulture));

    /// <summary>The time its processes have waited so far because the budget of a period ran out.</summary>
    public double ThrottledSeconds()
    {
        foreach (string line in File.ReadLines(Path.Combine(_path, "cpu.stat")))
        {
            if (line.StartsWith("throttled_time ", StringComparison.Ordinal))
                return long.Parse(line["throttled_time ".Length..], CultureInfo.InvariantCulture) / 1e9;
        }
        return 0;
    }

    public void Dispose() => TryRemove(_path);

    /// <summary>Budgets of a bench that was killed before it could remove them: their bench process is gone.</summary>
    private static void RemoveAbandoned()
    {
        foreach (string dir in Directory.EnumerateDirectories(Controller, Prefix + "*"))
        {
            string[] parts = Path.GetFileName(dir).Split('-');
            if (parts.Length < 2 || !int.TryParse(parts[^2], CultureInfo.InvariantCulture, out int pid) || Directory.Exists($"/proc/{pid}")) continue;
            try
            {
                Directory.Delete(dir);
            }
            catch (IOException)
            {
                // A process still in it keeps it.
            }
        }
    }

    private static void TryRemove(string path)
    {
        // A process that just exited may still be listed for a moment.
        for (int attempt = 0; attempt < 50 && Directory.Exists(path); attempt++)
        {
            try
            {
                Directory.Delete(path);
            }
            catch (IOException)
            {
                Thread.Sleep(20);
            }
        }
        if (Directory.Exists(path)) Console.Error.WriteLine($"relay: could not remove the CPU budget {path}; rmdir it when its processes are gone");
    }
}
