/*
 * Sits between a client and its UDP transport to measure received traffic without changing it.
 * Poll hands this object to the inner transport as the handler, so each callback passes through
 * here and then on to the caller's handler. While Counting is set, OnReceive tallies a message by
 * its first byte, and a state batch is also walked record by record.
 */
using Zarnith.Network.Protocol;
using Zarnith.Network.Transport;

namespace Zarnith.Bench.Wire;

/// <summary>A client transport that counts what the server sends by message id (application bytes, no headers).</summary>
internal sealed class CountingTransport(UdpClientTransport inner) : IClientTransport, ITransportHandler
{
    private ITransportHandler? _handler;

    public UdpClientTransport Inner => inner;

    /// <summary>Messages and application bytes received, by first byte (message id).</summary>
    public long[] Messages { get; } = new long[256];
    public long[] Bytes { get; } = new long[256];
    public bool Counting { get; set; }

    /// <summary>State records received: full and delta ones, and the bytes of their heads (view, sequence, age) and payloads.</summary>
    public (long Full, long Delta, long HeadBytes, long PayloadBytes) Records { get; private set; }

    public void Connect() => inner.Connect();

    public void Poll(ITransportHandler handler)
    {
        // Stored before the inner poll, because the callbacks dereference it.
        _handler = handler;
        inner.Poll(this);
    }

    public void Send(ReadOnlySpan<byte> data, Delivery delivery) => inner.Send(data, delivery);

    public void Disconnect() => inner.Disconnect();

    public void Flush() => inner.Flush();

    public void Dispose() => inner.Dispose();

    void ITransportHandler.OnPeerConnected(int peerId) => _handler!.OnPeerConnected(peerId);

    void ITransportHandler.OnPeerDisconnected(int peerId, string reason) => _handler!.OnPeerDisconnected(peerId, reason);

    void ITransportHandler.OnReceive(int peerId, ReadOnlySpan<byte> data, Delivery delivery)
    {
        // An empty message has no id byte to index by; it skips the tally but is still forwarded.
        if (Counting && data.Length > 0)
        {
            Messages[data[0]]++;
            Bytes[data[0]] += data.Length;
            if (data[0] == (byte)ServerMessageId.StateBatch) CountRecords(data[1..]);
        }
        _handler!.OnReceive(peerId, data, delivery);
    }

    private void CountRecords(ReadOnlySpan<byte> batch)
    {
        var reader = new PacketReader(batch, ProtocolLimits.FromServer);
        StateBatchFormat.ReadBase(ref reader, 0);
        var (full, delta, head, payload) = Records;
        // Carried from head to head by ref, so records must be read in order from the batch's
        // start.
        BatchCursor previous = default;
        while (reader.Remaining > 0)
        {
            int start = reader.Position;
            StateBatchFormat.ReadHead(ref reader, 0, ref previous, out _, out _, out _, out _);
            int middle = reader.Position;
            bool isFull = (reader.ReadByte() & 1) != 0;
            // Reading the flag byte moved the reader into the payload; a new one skipped to middle
            // lets the codec skip the payload whole. With start 2, middle 6 and end 15, head grows
            // by 4 and payload by 9.
            reader = new PacketReader(batch, ProtocolLimits.FromServer);
            reader.Skip(middle);
            StateCodec.Skip(ref reader, ProtocolLimits.FromServer.MaxArrayLength);
            head += middle - start;
            payload += reader.Position - middle;
            if (isFull) full++;
            else delta++;
        }
        // Written once after the loop, so a batch that throws midway adds no records.
        Records = (full, delta, head, payload);
    }
}
