namespace Zarnith.Network.Transport.Sockets;

/// <summary>Datagram and payload byte counts, written by the one thread that owns the socket.</summary>
internal sealed class DatagramCounters
{
    public long DatagramsSent;
    public long BytesSent;
    public long DatagramsReceived;
    public long BytesReceived;
    public long DatagramsDropped;
}
