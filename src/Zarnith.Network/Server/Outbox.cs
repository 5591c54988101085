using Zarnith.Network.Protocol;
using Zarnith.Network.Transport;

namespace Zarnith.Network.Server;

/// <summary>
/// Encodes server messages into one reusable buffer and sends them; collects each client's relayed states into one
/// datagram per send tick. Used from the server thread only.
/// </summary>
internal sealed class Outbox(IServerTransport transport, int maxBatchBytes)
{
    private readonly List<ClientSession> _queuedStates = new();

    public PacketWriter Writer { get; } = new(1024);

    /// <summary>Scratch buffer for one state record, encoded once for all its receivers.</summary>
    public PacketWriter Record { get; } = new(1024);

    /// <summary>Server time the send times of this tick's records are counted from.</summary>
    public double BatchBase { get; set; }

    /// <summary>Largest state record a batch can carry.</summary>
    public int MaxRecordBytes => maxBatchBytes - BatchHeaderBytes;

    private const int BatchHeaderBytes = 1 + 8;

    /// <summary>A send time as a record carries it: 10 µs units from <see cref="BatchBase"/>, within 100 s.</summary>
    public long TimeOffset(double sendTime) => (long)Math.Round(Math.Clamp(sendTime - BatchBase, -100, 100) * 100_000);

    /// <summary>Adds a record to the client's batch; a full batch goes out at once.</summary>
    public void AppendState(ClientSession session, ReadOnlySpan<byte> record)
    {
        var batch = session.StateBatch;
        if (batch.Length > 0 && batch.Length + record.Length > maxBatchBytes) SendBatch(session);
        if (batch.Length == 0)
        {
            batch.Begin((byte)ServerMessageId.StateBatch).WriteDouble(BatchBase);
            if (!session.StatesQueued)
            {
                session.StatesQueued = true;
                _queuedStates.Add(session);
            }
        }
        batch.WriteBytes(record);
    }

    /// <summary>Sends every client's batch of this tick.</summary>
    public void FlushStates()
    {
        foreach (var session in _queuedStates)
        {
            session.StatesQueued = false;
            if (session.StateBatch.Length > 0) SendBatch(session);
        }
        _queuedStates.Clear();
    }

    private void SendBatch(ClientSession session)
    {
        transport.Send(session.PeerId, session.StateBatch.Span, Delivery.UnreliableSequenced);
        session.StateBatch.Clear();
    }

    public PacketWriter Begin(ServerMessageId id) => Writer.Begin((byte)id);

    /// <summary>Sends what the writer holds.</summary>
    public void Send(ClientSession session, Delivery delivery = Delivery.ReliableOrdered) =>
        transport.Send(session.PeerId, Writer.Span, delivery);

    public void Send(ClientSession session, byte[] message) =>
        transport.Send(session.PeerId, message, Delivery.ReliableOrdered);

    public void SendError(ClientSession session, ServerMessageId id, ErrorCode code, string message)
    {
        var writer = Begin(id);
        writer.WriteVarInt((int)code);
        writer.WriteString(message);
        Send(session);
    }
}
