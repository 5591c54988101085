/*
 * Adds up the runtime's sampled allocations per type name and prints the largest totals. Events
 * are enabled as soon as the runtime's event source shows up, but samples count only between Start
 * and Stop. Totals are not cleared, so a later Start adds to them, and Print can be called after
 * Stop.
 */
using System.Collections.Concurrent;
using System.Diagnostics.Tracing;
using System.Globalization;

namespace Zarnith.Bench.Game;

/// <summary>
/// The runtime's allocation samples (one about every 100 KB allocated) by type, to show what the frames allocate.
/// Samples arrive on the runtime's event thread; only this process's own samples are counted.
/// </summary>
internal sealed class AllocationSampler : EventListener
{
    private const int GcKeyword = 0x1;
    private readonly ConcurrentDictionary<string, long> _bytesByType = new();
    /// <summary>
    /// Volatile because the caller's thread sets it while the event thread reads it.
    /// </summary>
    private volatile bool _counting;

    public void Start() => _counting = true;
    public void Stop() => _counting = false;

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)GcKeyword);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        // The prefix match also accepts names with a version suffix, such as GCAllocationTick_V4.
        if (!_counting || e.EventName is null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.Payload is null) return;
        int typeAt = e.PayloadNames!.IndexOf("TypeName");
        int amountAt = e.PayloadNames.IndexOf("AllocationAmount64");
        if (typeAt < 0) return;
        string type = e.Payload[typeAt] as string ?? "?";
        // Without the amount field a sample counts as 100,000 bytes, roughly the sampling
        // interval.
        long amount = amountAt >= 0 ? Convert.ToInt64(e.Payload[amountAt], CultureInfo.InvariantCulture) : 100_000;
        _bytesByType.AddOrUpdate(type, amount, (_, total) => total + amount);
    }

    public void Print(int top)
    {
        Console.WriteLine("allocation samples by type (bytes, sampled):");
        foreach (var (type, bytes) in _bytesByType.OrderByDescending(kv => kv.Value).Take(top))
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "  {0,12:N0}  {1}", bytes, type));
        if (_bytesByType.IsEmpty) Console.WriteLine("  (none)");
    }
}
