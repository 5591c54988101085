using System.Buffers.Binary;

namespace Zarnith.Network.Transport.Udp;

/// <summary>
/// One end of a link: unreliable messages numbered so that only newer ones are delivered, a reliable ordered channel
/// with acknowledgements riding on whatever goes out next, and keep-alives. Sockets are the owner's: it feeds
/// received datagrams in and flushes built ones out. Not thread-safe.
/// </summary>
internal sealed class UdpConnection : IDisposable
{
    private readonly LinkSettings _settings;
    private readonly LinkWorkspace _workspace;
    private readonly ReliableSendQueue _reliable;
    private readonly ReliableReceiveWindow _received;
    private readonly UnreliableSequence _unreliableSequence = new();
    private byte[] _unreliable = [];
    private int _unreliableBytes;
    private readonly List<(int Offset, int Length)> _unreliableMessages = new();

    /// <param name="workspace">Shared with the transport's other connections; used only inside this one's calls.</param>
    public UdpConnection(LinkWorkspace workspace, long nowMs)
    {
        _workspace = workspace;
        _settings = workspace.Settings;
        _reliable = new ReliableSendQueue(_settings, workspace.Pool);
        _received = new ReliableReceiveWindow(_settings.MaxFragments, workspace.Pool);
        LastHeardMs = nowMs;
        LastSentMs = nowMs;
    }

    public long LastHeardMs { get; private set; }
    public long LastSentMs { get; private set; }

    /// <summary>Set by the owner when it closes the connection; a datagram being read stops there.</summary>
    public bool Closed { get; set; }

    public bool TimedOut(long nowMs) => nowMs - LastHeardMs > _settings.TimeoutMs;

    /// <summary>Unreliable messages delivered, and those missing between them (lost or too late).</summary>
    public (long Delivered, long Missed) UnreliableReceived => (_unreliableSequence.Delivered, _unreliableSequence.Missed);

    /// <summary>Reliable messages sent and not yet acknowledged (fragments count one each).</summary>
    public int Unacknowledged => _reliable.Count;

    /// <summary>Queues a message for the next flush. False only when the reliable backlog is past its bound.</summary>
    public bool Queue(ReadOnlySpan<byte> message, Delivery delivery)
    {
        if (delivery == Delivery.ReliableOrdered) return _reliable.Queue(message);
        // Loss is within what an unreliable message promises: one too large for a datagram is dropped.
        if (message.Length > _settings.MaxUnreliableBytes) return true;
        if (_unreliableBytes + message.Length > _unreliable.Length) Array.Resize(ref _unreliable, Math.Max(Math.Max(_unreliable.Length * 2, 256), _unreliableBytes + message.Length));
        message.CopyTo(_unreliable.AsSpan(_unreliableBytes));
        _unreliableMessages.Add((_unreliableBytes, message.Length));
        _unreliableBytes += message.Length;
        return true;
    }

    /// <summary>Reads one data datagram; false if it is malformed (what came before the fault was delivered).</summary>
    public bool Receive(ReadOnlySpan<byte> datagram, long nowMs, IMessageSink sink)
    {
        LastHeardMs = nowMs;
        if (datagram.Length == 0 || !DatagramKind.IsData(datagram[0])) return false;
        byte head = datagram[0];
        int position = 1;
        if ((head & DatagramKind.HasAck) != 0)
        {
            if (!_reliable.OnAck(datagram[position..], nowMs, out int ackLength)) return false;
            position += ackLength;
        }
        if ((head & DatagramKind.HasSegment) == 0) return position == datagram.Length;
        byte header = (byte)(head & DatagramKind.SegmentHeaderMask);
        while (!Closed)
        {
            if ((header & SegmentHeader.KindMask) > SegmentHeader.ReliableMore || position + 2 > datagram.Length) return false;
            ushort number = BinaryPrimitives.ReadUInt16LittleEndian(datagram[position..]);
            position += 2;
            bool hasLength = (header & SegmentHeader.HasLength) != 0;
            int length = datagram.Length - position;
            if (hasLength && (!DatagramPacker.TryReadVarint(datagram, ref position, out length) || length > datagram.Length - position)) return false;
            var payload = datagram.Slice(position, length);
            position += length;
            byte kind = (byte)(header & SegmentHeader.KindMask);
            if (kind == SegmentHeader.Unreliable)
            {
                if (_unreliableSequence.Accept(number)) sink.OnMessage(payload, Delivery.UnreliableSequenced);
            }
            else _received.Accept(number, kind == SegmentHeader.ReliableMore, payload, sink, nowMs);
            if (!hasLength) return position == datagram.Length;
            if (position >= datagram.Length) return false;
            header = datagram[position++];
            if ((header & ~DatagramKind.SegmentHeaderMask) != 0) return false;
        }
        return true;
    }

    /// <summary>Sends what is due: resends, new reliable and unreliable messages, a waiting acknowledgement, a keep-alive.</summary>
    public void Flush(long nowMs, IDatagramOutput output)
    {
        var segments = _workspace.Segments;
        _reliable.CollectDue(nowMs, segments);
        for (int i = 0; i < _unreliableMessages.Count; i++)
        {
            var (offset, length) = _unreliableMessages[i];
            segments.Add(SegmentHeader.Unreliable, _unreliableSequence.Next(), _unreliable, offset, length);
        }
        _unreliableMessages.Clear();
        _unreliableBytes = 0;
        bool ack = _received.AckPending && (segments.Count > 0 || nowMs - _received.AckPendingSinceMs >= _settings.AckDelayMs);
        bool keepAlive = segments.Count == 0 && !ack && nowMs - LastSentMs >= _settings.KeepAliveMs;
        if (segments.Count > 0 || ack || keepAlive)
        {
            int ackLength = ack ? _received.WriteAck(_workspace.Ack) : 0;
            _workspace.Packer.Pack(segments, _workspace.Ack.AsSpan(0, ackLength), output);
            LastSentMs = nowMs;
        }
        segments.Clear();
    }

    public void Dispose()
    {
        _reliable.Dispose();
        _received.Dispose();
    }
}
