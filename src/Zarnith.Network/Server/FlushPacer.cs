namespace Zarnith.Network.Server;

/// <summary>
/// The shortest time between two datagrams to one client. While the server thread has room that is a short gap, so a
/// message to a quiet client leaves at once and those close behind it share the next datagram, and none waits for the
/// client's turn; as the thread gets busy the gap grows step by step, so each datagram carries more messages and the
/// server spends less per delivery, up to the send interval (one datagram per client per interval) at the peak.
/// </summary>
internal sealed class FlushPacer(double shortestWaitSeconds, double longestWaitSeconds)
{
    private readonly double _shortest = shortestWaitSeconds;

    /// <summary>Busy fractions are taken over windows of this much server time.</summary>
    public const double WindowSeconds = 0.1;
    /// <summary>Above this share of the window spent in ticks the wait grows; below <see cref="RelaxBelow"/> it shrinks.</summary>
    public const double BusyAbove = 0.7;
    public const double RelaxBelow = 0.45;
    private const double Step = 1.4;
    /// <summary>Where growth starts from when the idle gap is 0 (every tick sends what arrived).</summary>
    private const double FirstStepSeconds = 0.001;

    /// <summary>The idle gap at first; at <see cref="longestWaitSeconds"/> or more: only on the client's own turn.</summary>
    public double WaitSeconds { get; private set; } = shortestWaitSeconds;

    public bool Batching => WaitSeconds >= longestWaitSeconds;

    private double _windowStart = double.NaN;
    private double _busySeconds;

    /// <summary>Counts one tick: it took <paramref name="busySeconds"/> of real time and ran at server time <paramref name="now"/>.</summary>
    public void Observe(double now, double busySeconds)
    {
        if (double.IsNaN(_windowStart)) _windowStart = now;
        _busySeconds += busySeconds;
        double window = now - _windowStart;
        if (window < WindowSeconds) return;
        Adjust(_busySeconds / window);
        _windowStart = now;
        _busySeconds = 0;
    }

    private void Adjust(double busy)
    {
        if (busy > BusyAbove) WaitSeconds = Math.Min(longestWaitSeconds, Math.Max(FirstStepSeconds, WaitSeconds * Step));
        else if (busy < RelaxBelow) WaitSeconds = Math.Max(_shortest, WaitSeconds / Step < FirstStepSeconds ? 0 : WaitSeconds / Step);
    }
}
