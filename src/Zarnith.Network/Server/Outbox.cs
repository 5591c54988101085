using Zarnith.Network.Diagnostics;
using Zarnith.Network.Protocol;
using Zarnith.Network.Protocol.Schema;
using Zarnith.Network.Transport;

namespace Zarnith.Network.Server;

/// <summary>
/// Encodes server messages into one reusable buffer and sends them; collects each client's relayed states into one
/// datagram per send tick. Used from the server thread only. With <paramref name="flushesEarly"/> it also keeps the
/// clients that have anything queued since their last datagram, so a client can be flushed ahead of its turn
/// (<see cref="FlushWaiting"/>).
/// </summary>
internal sealed class Outbox(IServerTransport transport, int maxBatchBytes, int sendGroups, IServerMetrics metrics, bool flushesEarly = false)
{
    /// <summary>Sessions with a batch to send, by flush group (peer id modulo the number of groups).</summary>
    private readonly List<ClientSession>[] _queuedStates = Enumerable.Range(0, sendGroups).Select(_ => new List<ClientSession>()).ToArray();

    /// <summary>Sessions with messages queued since their last datagram (<see cref="ClientSession.Waiting"/>).</summary>
    private readonly List<ClientSession> _waiting = new();
    private int[] _due = new int[64];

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
        MarkWaiting(session);
    }

    private void MarkWaiting(ClientSession session)
    {
        if (!flushesEarly || session.Waiting) return;
        session.Waiting = true;
        _waiting.Add(session);
    }

    /// <summary>
    /// Sends, ahead of their turns, the waiting clients whose last datagram left <paramref name="gap"/> seconds ago or
    /// more: their state batch and whatever the transport holds for them, in one datagram where it fits. So a message
    /// to a client that has had nothing for a while leaves at once, and messages following close behind share the
    /// next datagram. <paramref name="between"/> runs every few clients, as in <see cref="FlushStates"/>.
    /// </summary>
    public void FlushWaiting(double gap, Action between)
    {
        int count = _waiting.Count, kept = 0, due = 0;
        for (int i = 0; i < count; i++)
        {
            var session = _waiting[i];
            if (Now - session.LastFlushAt < gap)
            {
                _waiting[kept++] = session;
                continue;
            }
            session.Waiting = false;
            session.LastFlushAt = Now;
            // Still listed for its turn, which finds the batch empty and skips it.
            if (session.StateBatch.Length > 0) SendBatch(session);
            if (due == _due.Length) Array.Resize(ref _due, due * 2);
            _due[due++] = session.PeerId;
            if (due % 128 == 0) between();
        }
        Compact(count, kept);
        if (due > 0) transport.FlushPeers(_due.AsSpan(0, due));
    }

    /// <summary>
    /// After a group's turn (its batches and the transport's queues sent): its clients wait no more, but for one whose
    /// batch got records during the turn's reads after its own send.
    /// </summary>
    public void TurnDone(int group)
    {
        if (!flushesEarly) return;
        int count = _waiting.Count, kept = 0;
        for (int i = 0; i < count; i++)
        {
            var session = _waiting[i];
            if (GroupOf(session) != group || session.StateBatch.Length > 0)
            {
                _waiting[kept++] = session;
                continue;
            }
            session.Waiting = false;
            session.LastFlushAt = Now;
        }
        Compact(count, kept);
    }

    /// <summary>Drops the gap left in the first <paramref name="count"/> entries, keeping any added after them.</summary>
    private void Compact(int count, int kept)
    {
        for (int i = count; i < _waiting.Count; i++) _waiting[kept++] = _waiting[i];
        _waiting.RemoveRange(kept, _waiting.Count - kept);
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
    public void Send(ClientSession session, Delivery delivery = Delivery.ReliableOrdered)
    {
        transport.Send(session.PeerId, Writer.Span, delivery);
        MarkWaiting(session);
    }

    public void Send(ClientSession session, byte[] message)
    {
        transport.Send(session.PeerId, message, Delivery.ReliableOrdered);
        MarkWaiting(session);
    }

    /// <summary>A refused operation or a warning (<see cref="ServerMessages.Error"/>).</summary>
    public void SendError(ClientSession session, ErrorCode code, string message) =>
        Send(session, new ServerMessages.Error { Code = code, Message = message });
}
