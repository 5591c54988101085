using Zarnith.Network.Diagnostics;
using Zarnith.Network.Protocol;
using Zarnith.Network.Protocol.Schema;
using Zarnith.Network.Transport;

namespace Zarnith.Network.Server;

/// <summary>
/// Encodes server messages into one reusable buffer and sends them; collects each client's relayed states into one
/// datagram per send tick. Used from the server thread only.
/// </summary>
internal sealed class Outbox(IServerTransport transport, int maxBatchBytes, int sendGroups, IServerMetrics metrics)
{
    /// <summary>Sessions with a batch to send, by flush group (peer id modulo the number of groups).</summary>
    private readonly List<ClientSession>[] _queuedStates = Enumerable.Range(0, sendGroups).Select(_ => new List<ClientSession>()).ToArray();

    public int SendGroups => sendGroups;

    public PacketWriter Writer { get; } = new(1024);

    /// <summary>Scratch buffer for measuring encodings (a property table's size) without touching <see cref="Writer"/>.</summary>
    public PacketWriter Scratch { get; } = new(1024);

    /// <summary>Server time at this tick; a new batch counts its records' send times from it.</summary>
    public double Now { get; set; }

    /// <summary>Largest state payload a batch can carry.</summary>
    public int MaxPayloadBytes => maxBatchBytes - BatchHeaderBytes - 32;

    private const int BatchHeaderBytes = 1 + 2;

    /// <summary>
    /// Adds a record to the client's batch, its head written against the batch's base and its last record; a full
    /// batch goes out at once.
    /// </summary>
    public void AppendState(ClientSession session, int viewId, int sender, byte sequence, double sendTime, ReadOnlySpan<byte> payload)
    {
        var batch = session.StateBatch;
        if (batch.Length > 0 && batch.Length + StateBatchFormat.MaxHeadBytes + payload.Length > maxBatchBytes) SendBatch(session);
        if (batch.Length == 0)
        {
            session.BatchBase = StateBatchFormat.Milliseconds(Now);
            session.BatchCursor = default;
            StateBatchFormat.WriteBase(new ServerMessages.StateBatch().Write(batch), session.BatchBase);
            if (!session.StatesQueued)
            {
                session.StatesQueued = true;
                _queuedStates[GroupOf(session)].Add(session);
            }
        }
        var cursor = session.BatchCursor;
        StateBatchFormat.WriteHead(batch, ref cursor, session.BatchBase, viewId, sender, sequence, sendTime);
        session.BatchCursor = cursor;
        batch.WriteBytes(payload);
    }

    public int GroupOf(ClientSession session) => session.PeerId % sendGroups;

    /// <summary>
    /// Sends every batch of the group that was queued when the call began. <paramref name="between"/> runs every few
    /// sends, so datagrams that arrive meanwhile are read rather than left to pile up; what it queues waits for the
    /// group's next turn.
    /// </summary>
    public void FlushStates(int group, Action between)
    {
        var queued = _queuedStates[group];
        int count = queued.Count;
        for (int i = 0; i < count; i++)
        {
            var session = queued[i];
            session.StatesQueued = false;
            if (session.StateBatch.Length > 0) SendBatch(session);
            if (i % 128 == 127) between();
        }
        queued.RemoveRange(0, count);
        // A session queued again during the sends may sit both before and after the cut; the flag tells which is live.
        foreach (var session in queued) session.StatesQueued = true;
    }

    /// <summary>Sends every queued batch, whatever its group.</summary>
    public void FlushAllStates(Action between)
    {
        for (int group = 0; group < sendGroups; group++) FlushStates(group, between);
    }

    private void SendBatch(ClientSession session)
    {
        metrics.Relayed((StateBatchFormat.Milliseconds(Now) - session.BatchBase) / 1000.0);
        transport.Send(session.PeerId, session.StateBatch.Span, Delivery.UnreliableSequenced);
        session.StateBatch.Clear();
    }

    /// <summary>Encodes a message into <see cref="Writer"/>, to send to one or several sessions.</summary>
    public void Encode<T>(in T message) where T : IWireMessage, allows ref struct => message.Write(Writer);

    public void Send<T>(ClientSession session, in T message, Delivery delivery = Delivery.ReliableOrdered) where T : IWireMessage, allows ref struct
    {
        message.Write(Writer);
        Send(session, delivery);
    }

    /// <summary>Sends what the writer holds.</summary>
    public void Send(ClientSession session, Delivery delivery = Delivery.ReliableOrdered) =>
        transport.Send(session.PeerId, Writer.Span, delivery);

    public void Send(ClientSession session, byte[] message) =>
        transport.Send(session.PeerId, message, Delivery.ReliableOrdered);

    /// <summary>A refused operation or a warning (<see cref="ServerMessages.Error"/>).</summary>
    public void SendError(ClientSession session, ErrorCode code, string message) =>
        Send(session, new ServerMessages.Error { Code = code, Message = message });
}
