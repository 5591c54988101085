using System.Diagnostics;
using System.Globalization;

namespace Zarnith.Bench.Relay;

/// <summary>
/// The room server in a child process pinned to one core (taskset), so its CPU and memory are its own; with a CPU
/// budget it may use only that share of the core.
/// </summary>
internal sealed class ServerProcess : IDisposable
{
    private static readonly double TicksPerSecond = 100; // USER_HZ on Linux
    private readonly Process _process;
    private readonly int _core;

    private ServerProcess(Process process, int port, int core, CpuBudget? budget)
    {
        _process = process;
        Port = port;
        _core = core;
        Budget = budget;
    }

    public int Port { get; }
    public int Pid => _process.Id;
    public CpuBudget? Budget { get; }

    /// <summary>Starts <c>relay-server</c> with extra arguments; pinned to <paramref name="core"/> when taskset exists.</summary>
    public static ServerProcess Launch(int core, params string[] extra) => Launch(core, null, extra);

    /// <summary>As <see cref="Launch(int, string[])"/>, inside <paramref name="budget"/> (owned from here on) once it has started.</summary>
    public static ServerProcess Launch(int core, CpuBudget? budget, params string[] extra)
    {
        try
        {
            return Start(core, budget, extra);
        }
        catch
        {
            budget?.Dispose();
            throw;
        }
    }

    private static ServerProcess Start(int core, CpuBudget? budget, string[] extra)
    {
        string self = Environment.ProcessPath!;
        var command = new List<string>();
        if (File.Exists("/usr/bin/taskset")) command.AddRange(["/usr/bin/taskset", "-c", core.ToString(CultureInfo.InvariantCulture)]);
        command.Add(self);
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") command.Add(typeof(ServerProcess).Assembly.Location);
        command.Add(RelayServerProcess.Command);
        command.AddRange(extra);
        var info = new ProcessStartInfo(command[0], command.Skip(1)) { RedirectStandardInput = true, RedirectStandardOutput = true };
        // The load generator's own runtime settings (DOTNET_*) are not the server's: SERVER_DOTNET_X becomes its DOTNET_X.
        foreach (string key in info.Environment.Keys.ToList())
        {
            if (key.StartsWith("DOTNET_gc", StringComparison.OrdinalIgnoreCase) || key.StartsWith("DOTNET_GC", StringComparison.Ordinal)) info.Environment.Remove(key);
        }
        // As the dedicated server's runtime config has it (see Zarnith.Server.csproj).
        info.Environment["DOTNET_TieredPGO"] = "0";
        foreach (System.Collections.DictionaryEntry entry in Environment.GetEnvironmentVariables())
        {
            if (entry.Key is string key && key.StartsWith("SERVER_DOTNET_", StringComparison.Ordinal)) info.Environment[key["SERVER_".Length..]] = entry.Value as string;
        }
        var process = Process.Start(info)!;
        string line = process.StandardOutput.ReadLine() ?? throw new InvalidOperationException("the relay server did not start");
        // Start-up runs unbudgeted; the measured steps come later.
        budget?.Add(process.Id);
        return new ServerProcess(process, int.Parse(line["port=".Length..], CultureInfo.InvariantCulture), core, budget);
    }

    /// <summary>CPU time of the server (all threads), busy and total ticks of its core, resident memory.</summary>
    public Sample Sample()
    {
        string stat = File.ReadAllText($"/proc/{Pid}/stat");
        string[] fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        double cpu = (long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture)) / TicksPerSecond;
        long busy = 0, total = 0;
        foreach (string line in File.ReadLines("/proc/stat"))
        {
            if (!line.StartsWith($"cpu{_core} ", StringComparison.Ordinal)) continue;
            long[] t = line.Split(' ', StringSplitOptions.RemoveEmptyEntries).Skip(1).Select(v => long.Parse(v, CultureInfo.InvariantCulture)).ToArray();
            total = t.Sum();
            busy = total - t[3] - t[4]; // idle, iowait
        }
        double rss = 0;
        foreach (string line in File.ReadLines($"/proc/{Pid}/status"))
        {
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                rss = long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) / 1024.0;
        }
        return new Sample(cpu, busy, total, rss, Budget?.ThrottledSeconds() ?? 0);
    }

    /// <summary>The server's wire counters (datagrams and bytes sent and received).</summary>
    public (long PacketsSent, long BytesSent, long PacketsReceived, long BytesReceived, long Gcs, long GcPauseMs, double LongestTickMs, long AllocatedBytes) Wire()
    {
        _process.StandardInput.WriteLine("stats");
        _process.StandardInput.Flush();
        string line;
        do line = _process.StandardOutput.ReadLine() ?? "stats 0 0 0 0 0 0 0 0";
        while (!line.StartsWith("stats ", StringComparison.Ordinal));
        string[] parts = line.Split(' ');
        long At(int i) => long.Parse(parts[i], CultureInfo.InvariantCulture);
        return (At(1), At(2), At(3), At(4), At(5), At(6), double.Parse(parts[7], CultureInfo.InvariantCulture), At(8));
    }

    public void Dispose()
    {
        try
        {
            _process.StandardInput.WriteLine("stop");
            _process.StandardInput.Flush();
            if (!_process.WaitForExit(5000)) _process.Kill();
        }
        catch (IOException)
        {
            // Already gone.
        }
        _process.WaitForExit(5000);
        _process.Dispose();
        Budget?.Dispose();
    }
}

/// <summary>
/// What a step reads of the server side: one process or a cluster's. CPU, memory and counters are summed; the busiest
/// process against its budget and the longest tick are the largest of any process.
/// </summary>
internal sealed class ServerGroup(IReadOnlyList<ServerProcess> servers)
{
    public IReadOnlyList<Sample> Sample() => servers.Select(s => s.Sample()).ToList();

    /// <summary>Share of a core each process may use; null without a budget.</summary>
    public double? CpuShare => servers[0].Budget?.Share;

    /// <summary>What the processes used between two samples of <see cref="Sample"/>, <paramref name="seconds"/> apart.</summary>
    public ServerUse Use(IReadOnlyList<Sample> before, IReadOnlyList<Sample> after, double seconds)
    {
        double cpu = 0, busiest = 0, throttled = 0;
        long coreBusy = 0, coreTotal = 0;
        for (int i = 0; i < after.Count; i++)
        {
            double used = after[i].CpuSeconds - before[i].CpuSeconds;
            cpu += used;
            busiest = Math.Max(busiest, used);
            throttled += after[i].ThrottledSeconds - before[i].ThrottledSeconds;
            coreBusy += after[i].CoreBusy - before[i].CoreBusy;
            coreTotal += after[i].CoreTotal - before[i].CoreTotal;
        }
        return new ServerUse(cpu / seconds * 100, busiest / seconds * 100, coreTotal == 0 ? 0 : 100.0 * coreBusy / coreTotal,
            CpuShare is { } share ? busiest / seconds / share * 100 : double.NaN, throttled / seconds / after.Count * 100, after.Sum(s => s.RssMb));
    }

    public (long PacketsSent, long BytesSent, long PacketsReceived, long BytesReceived, long Gcs, long GcPauseMs, double LongestTickMs, long AllocatedBytes) Wire()
    {
        var wires = servers.Select(s => s.Wire()).ToList();
        return (wires.Sum(w => w.PacketsSent), wires.Sum(w => w.BytesSent), wires.Sum(w => w.PacketsReceived), wires.Sum(w => w.BytesReceived),
            wires.Sum(w => w.Gcs), wires.Sum(w => w.GcPauseMs), wires.Max(w => w.LongestTickMs), wires.Sum(w => w.AllocatedBytes));
    }
}

/// <summary>One process at one moment: its CPU time, its core's busy and total ticks, memory, time held back by its budget.</summary>
internal readonly record struct Sample(double CpuSeconds, long CoreBusy, long CoreTotal, double RssMb, double ThrottledSeconds);

/// <summary>
/// The server side over a window: CPU % of one core (all processes, and the busiest one), their cores' busy % (averaged), the busiest
/// process's CPU as % of its budget (NaN without one), the share of the window a process waited on its budget
/// (averaged, %), resident memory (summed, at the end).
/// </summary>
internal readonly record struct ServerUse(double CpuPercent, double BusiestCpuPercent, double CoreBusyPercent, double BusiestOfBudgetPercent, double ThrottledPercent, double RssMb);
