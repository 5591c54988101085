using System.Diagnostics;
using Zarnith.Network.Hosting;
using Zarnith.Server.Logging;

namespace Zarnith.Server.Hosting;

/// <summary>
/// Logs the process's own footprint at a fixed interval, so a long run shows whether memory, handles or rooms
/// grow. The heap figure counts garbage not yet collected unless a full collection is asked for first: <c>host.stats rss_kb=.. gc_heap_kb=.. gc_committed_kb=.. gc_count=0/0/0 fds=.. threads=.. rooms=.. clients=.. chat_clients=.. chat_channels=..</c>.
/// </summary>
public sealed class StatsReporter : IDisposable
{
    private readonly ServiceHost _services;
    private readonly ConsoleLog _log;
    private readonly bool _fullCollection;
    private readonly Timer _timer;

    public StatsReporter(ServiceHost services, ConsoleLog log, TimeSpan every, bool fullCollection)
    {
        _services = services;
        _log = log;
        _fullCollection = fullCollection;
        _timer = new Timer(_ => Report(), null, every, every);
    }

    public void Report()
    {
        using var process = Process.GetCurrentProcess();
        long heap = GC.GetTotalMemory(_fullCollection);
        GCMemoryInfo gc = GC.GetGCMemoryInfo();
        _log.Write("INFO", "host",
            $"host.stats rss_kb={process.WorkingSet64 / 1024} gc_heap_kb={heap / 1024} " +
            $"gc_committed_kb={gc.TotalCommittedBytes / 1024} gc_count={GC.CollectionCount(0)}/{GC.CollectionCount(1)}/{GC.CollectionCount(2)} " +
            $"fds={OpenHandles(process)} threads={process.Threads.Count} rooms={_services.RoomCount} clients={_services.ClientCount} " +
            $"chat_clients={_services.ChatConnectionCount} chat_channels={_services.ChatChannelCount}");
    }

    // Open descriptors (sockets included) on Linux; the operating system's handle count elsewhere.
    private static int OpenHandles(Process process) =>
        OperatingSystem.IsLinux() ? System.IO.Directory.EnumerateFileSystemEntries("/proc/self/fd").Count() : process.HandleCount;

    public void Dispose() => _timer.Dispose();
}
