using System.Diagnostics;

namespace Zarnith.Network.Transport;

/// <summary>Seconds on a monotonic clock. Injected so tests step time by hand.</summary>
public interface IClock
{
    double Now { get; }
}

/// <summary>The machine's monotonic clock, counted from construction.</summary>
public sealed class SystemClock : IClock
{
    private readonly long _start = Stopwatch.GetTimestamp();

    public double Now => Stopwatch.GetElapsedTime(_start).TotalSeconds;
}
