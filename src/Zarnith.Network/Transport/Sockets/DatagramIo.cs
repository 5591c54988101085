namespace Zarnith.Network.Transport.Sockets;

/// <summary>How a <see cref="DatagramSocket"/> moves datagrams through the kernel: batched on Linux, one call each elsewhere.</summary>
internal abstract class DatagramIo
{
    protected DatagramIo(DatagramCounters counters, int maxDatagramBytes, int batchSize)
    {
        Counters = counters;
        MaxDatagramBytes = maxDatagramBytes;
        BatchSize = batchSize;
    }

    /// <summary>Socket errors one Receive call skips before it gives up until the next call.</summary>
    protected const int MaxErrorsPerReceive = 8;

    protected DatagramCounters Counters { get; }
    protected int MaxDatagramBytes { get; }
    protected int BatchSize { get; }

    /// <summary>Reads up to a batch without blocking; returns how many datagrams are kept (truncated ones are not).</summary>
    public abstract int Receive();

    public abstract ReadOnlySpan<byte> Datagram(int index, out UdpEndpoint from);

    /// <summary>Sends or queues one datagram no longer than the maximum.</summary>
    public abstract void Send(in UdpEndpoint to, ReadOnlySpan<byte> data);

    public abstract void FlushSends();

    protected void CountReceived(int bytes)
    {
        Counters.DatagramsReceived++;
        Counters.BytesReceived += bytes;
    }

    protected void CountSent(int bytes)
    {
        Counters.DatagramsSent++;
        Counters.BytesSent += bytes;
    }

    protected void CountDropped(int datagrams = 1) => Counters.DatagramsDropped += datagrams;
}
