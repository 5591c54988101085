namespace Zarnith.Network.Server;

/// <summary>
/// How long relayed messages may wait for their client's next datagram. While the server thread has room they leave
/// at once; as it gets busy the wait grows step by step, so each datagram carries more messages and the server spends
/// less per delivery, up to the send interval (one datagram per client per interval) at the peak.
/// </summary>
internal sealed class FlushPacer(double longestWaitSeconds)
{
    /// <summary>Busy fractions are taken over windows of this much server time.</summary>
    public const double WindowSeconds = 0.1;
    /// <summary>Above this share of the window spent in ticks the wait grows; below <see cref="RelaxBelow"/> it shrinks.</summary>
    public const double BusyAbove = 0.7;
    public const double RelaxBelow = 0.45;
    private const double Step = 1.4;
    private const double ShortestWaitSeconds = 0.001;

    /// <summary>0: send every tick; at <see cref="longestWaitSeconds"/> or more: only on the client's own turn.</summary>
    public double WaitSeconds { get; private set; }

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
        if (busy > BusyAbove) WaitSeconds = Math.Min(longestWaitSeconds, Math.Max(ShortestWaitSeconds, WaitSeconds * Step));
        else if (busy < RelaxBelow) WaitSeconds = WaitSeconds / Step < ShortestWaitSeconds ? 0 : WaitSeconds / Step;
    }
}
