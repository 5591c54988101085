namespace Zarnith.Network.Transport.Udp;

/// <summary>Milliseconds of a monotonic clock, for connection timers.</summary>
internal static class MonotonicClock
{
    public static long NowMs => System.Diagnostics.Stopwatch.GetTimestamp() * 1000 / System.Diagnostics.Stopwatch.Frequency;
}
