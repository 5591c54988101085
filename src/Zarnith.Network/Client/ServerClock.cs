namespace Zarnith.Network.Client;

/// <summary>
/// Estimates the server's clock from ping samples. The offset comes from the fastest of the recent samples (the one
/// least skewed by queueing), smoothed so one sample cannot jerk it, and the time handed out never goes backwards.
/// </summary>
internal sealed class ServerClock
{
    private const int Window = 8;
    private const double Smoothing = 0.3;
    private readonly (double Rtt, double Offset)[] _samples = new (double, double)[Window];
    private int _sampleCount;
    private int _next;
    private double _offset;
    private bool _hasOffset;
    private double _lastReported = double.NegativeInfinity;

    /// <summary>Smoothed round-trip time in seconds.</summary>
    public double RoundTrip { get; private set; }

    /// <summary>Smoothed change of the round trip from one sample to the next, in seconds.</summary>
    public double Jitter { get; private set; }

    private double _lastRtt;

    public void Reset()
    {
        _sampleCount = 0;
        _next = 0;
        _hasOffset = false;
        _lastReported = double.NegativeInfinity;
        RoundTrip = 0;
        Jitter = 0;
    }

    /// <summary>A coarse first reading (no round trip known), taken from the handshake.</summary>
    public void Seed(double serverTime, double localNow)
    {
        if (_hasOffset) return;
        _offset = serverTime - localNow;
        _hasOffset = true;
    }

    public void AddSample(double sentAt, double serverTime, double localNow)
    {
        double rtt = localNow - sentAt;
        if (rtt < 0) return;
        _samples[_next] = (rtt, serverTime + rtt / 2 - localNow);
        _next = (_next + 1) % Window;
        _sampleCount = Math.Min(_sampleCount + 1, Window);
        RoundTrip = _sampleCount == 1 ? rtt : RoundTrip + (rtt - RoundTrip) * Smoothing;
        if (_sampleCount > 1) Jitter += (Math.Abs(rtt - _lastRtt) - Jitter) * Smoothing;
        _lastRtt = rtt;

        var best = _samples[0];
        for (int i = 1; i < _sampleCount; i++)
        {
            if (_samples[i].Rtt < best.Rtt) best = _samples[i];
        }
        _offset = _sampleCount == 1 ? best.Offset : _offset + (best.Offset - _offset) * Smoothing;
        _hasOffset = true;
    }

    public double Now(double localNow)
    {
        if (!_hasOffset) return 0;
        double estimate = localNow + _offset;
        if (estimate < _lastReported) return _lastReported;
        _lastReported = estimate;
        return estimate;
    }
}
