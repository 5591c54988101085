using Zarnith.Network.Transport;

namespace Zarnith.Network.Client;

/// <summary>Turns a transport's running counts into rates over windows of <see cref="WindowSeconds"/>.</summary>
internal sealed class ConnectionMeter
{
    public const double WindowSeconds = 1;

    private LinkCounters _start;
    private double _startedAt = double.NaN;

    public float LossPercent { get; private set; }
    public float KbitPerSecondIn { get; private set; }
    public float KbitPerSecondOut { get; private set; }
    public float ServerSendRate { get; private set; }

    public void Reset()
    {
        _startedAt = double.NaN;
        LossPercent = KbitPerSecondIn = KbitPerSecondOut = ServerSendRate = 0;
    }

    /// <summary>Takes the counts now; once a window has passed, the rates are those of that window.</summary>
    public void Sample(LinkCounters now, double time)
    {
        // A new connection counts from 0 again.
        if (double.IsNaN(_startedAt) || now.DatagramsReceived < _start.DatagramsReceived || now.DatagramsSent < _start.DatagramsSent)
        {
            _start = now;
            _startedAt = time;
            return;
        }
        double seconds = time - _startedAt;
        if (seconds < WindowSeconds) return;
        KbitPerSecondIn = (float)((now.BytesReceived - _start.BytesReceived) * 8 / 1000.0 / seconds);
        KbitPerSecondOut = (float)((now.BytesSent - _start.BytesSent) * 8 / 1000.0 / seconds);
        ServerSendRate = (float)((now.DatagramsReceived - _start.DatagramsReceived) / seconds);
        long delivered = now.UnreliableDelivered - _start.UnreliableDelivered;
        long missed = now.UnreliableMissed - _start.UnreliableMissed;
        LossPercent = delivered + missed > 0 ? 100f * missed / (delivered + missed) : 0f;
        _start = now;
        _startedAt = time;
    }
}
