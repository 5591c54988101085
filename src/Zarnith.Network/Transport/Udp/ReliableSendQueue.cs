using System.Buffers.Binary;

namespace Zarnith.Network.Transport.Udp;

/// <summary>
/// The sending half of the reliable channel: numbers messages (split into fragments), keeps each until it is
/// acknowledged, and offers it again when its retransmission time passes. At most
/// <see cref="ReliableReceiveWindow.Window"/> numbers are in flight; later ones wait.
/// </summary>
internal sealed class ReliableSendQueue(LinkSettings settings, SegmentPool pool) : IDisposable
{
    private Entry[] _ring = new Entry[8];
    private ushort _oldest;
    private ushort _next;
    private double _smoothedRttMs = -1;
    private double _rttVarianceMs;
    private long _latestAckedSentAtMs = long.MinValue;

    /// <summary>Messages or fragments not yet acknowledged.</summary>
    public int Count => (ushort)(_next - _oldest);

    /// <summary>The retransmission time for a first resend, from the measured round trip.</summary>
    public double RetransmitMs => _smoothedRttMs < 0
        ? 2 * settings.MinRetransmitMs
        : Math.Clamp(_smoothedRttMs + 4 * _rttVarianceMs + settings.AckDelayMs, settings.MinRetransmitMs, settings.MaxRetransmitMs);

    /// <summary>Numbers can tell newer from older across the wrap only while fewer than half of them are unacknowledged.</summary>
    public const int MaxUnacknowledged = 32_768;

    /// <summary>How much earlier than an acknowledged segment another must have been sent to count as lost rather than reordered.</summary>
    private const int ReorderAllowanceMs = 5;

    /// <summary>Queues a message; false when the backlog would pass <see cref="MaxUnacknowledged"/> (the other end is not keeping up).</summary>
    public bool Queue(ReadOnlySpan<byte> message)
    {
        int fragmentBytes = settings.FragmentBytes;
        if (Count + Math.Max(1, (message.Length + fragmentBytes - 1) / fragmentBytes) > MaxUnacknowledged) return false;
        int offset = 0;
        do
        {
            int length = Math.Min(fragmentBytes, message.Length - offset);
            if (Count == _ring.Length) Grow();
            ref var entry = ref _ring[_next & (_ring.Length - 1)];
            entry.Buffer = pool.Rent(length);
            message.Slice(offset, length).CopyTo(entry.Buffer);
            entry.Length = length;
            offset += length;
            entry.More = offset < message.Length;
            entry.Sends = 0;
            entry.Acked = false;
            _next++;
        }
        while (offset < message.Length);
        return true;
    }

    /// <summary>
    /// Adds every segment due now to <paramref name="due"/>, marking them sent: new ones, ones unacknowledged for their
    /// retransmission time, and ones sent before a segment that was acknowledged already (lost, most likely, so they
    /// need not hold the window up for a whole timeout).
    /// </summary>
    public void CollectDue(long nowMs, SegmentList due)
    {
        int inFlight = Math.Min(Count, ReliableReceiveWindow.Window);
        double retransmit = RetransmitMs;
        for (int i = 0; i < inFlight; i++)
        {
            ushort number = (ushort)(_oldest + i);
            ref var entry = ref _ring[number & (_ring.Length - 1)];
            if (entry.Acked) continue;
            bool overtaken = entry.SentAtMs + ReorderAllowanceMs < _latestAckedSentAtMs;
            if (entry.Sends > 0 && !overtaken && nowMs - entry.SentAtMs < Math.Min(settings.MaxRetransmitMs, retransmit * (1 << Math.Min(entry.Sends - 1, 5)))) continue;
            entry.Sends++;
            entry.SentAtMs = nowMs;
            due.Add(entry.More ? SegmentHeader.ReliableMore : SegmentHeader.Reliable, number, entry.Buffer!, 0, entry.Length);
        }
    }

    /// <summary>Takes an acknowledgement (next expected number and a mask of numbers after it); false if it is malformed.</summary>
    public bool OnAck(ReadOnlySpan<byte> ack, long nowMs, out int length)
    {
        length = 0;
        if (ack.Length < 3 || ack[2] > ReliableReceiveWindow.Window / 8 || ack.Length < 3 + ack[2]) return false;
        length = 3 + ack[2];
        ushort expected = BinaryPrimitives.ReadUInt16LittleEndian(ack);
        // Only numbers this end has sent count; a stale or foreign acknowledgement changes nothing.
        int upTo = (ushort)(expected - _oldest);
        if (upTo > Count) return true;
        for (int i = 0; i < upTo; i++) Acknowledge((ushort)(_oldest + i), nowMs);
        var mask = ack.Slice(3, ack[2]);
        for (int bit = 0; bit < mask.Length * 8; bit++)
        {
            if ((mask[bit / 8] & (1 << (bit % 8))) == 0) continue;
            ushort number = (ushort)(expected + 1 + bit);
            if ((ushort)(number - _oldest) < Count) Acknowledge(number, nowMs);
        }
        while (Count > 0 && _ring[_oldest & (_ring.Length - 1)].Acked)
        {
            _ring[_oldest & (_ring.Length - 1)] = default;
            _oldest++;
        }
        return true;
    }

    private void Acknowledge(ushort number, long nowMs)
    {
        ref var entry = ref _ring[number & (_ring.Length - 1)];
        if (entry.Acked || entry.Sends == 0) return;
        entry.Acked = true;
        _latestAckedSentAtMs = Math.Max(_latestAckedSentAtMs, entry.SentAtMs);
        // Only segments sent once measure the round trip: for a resent one it is unknown which copy was answered.
        if (entry.Sends == 1) Sample(nowMs - entry.SentAtMs);
        pool.Return(entry.Buffer!);
        entry.Buffer = null;
    }

    private void Sample(double rttMs)
    {
        if (_smoothedRttMs < 0)
        {
            _smoothedRttMs = rttMs;
            _rttVarianceMs = rttMs / 2;
            return;
        }
        _rttVarianceMs = 0.75 * _rttVarianceMs + 0.25 * Math.Abs(_smoothedRttMs - rttMs);
        _smoothedRttMs = 0.875 * _smoothedRttMs + 0.125 * rttMs;
    }

    private void Grow()
    {
        var ring = new Entry[_ring.Length * 2];
        for (int i = 0; i < Count; i++)
        {
            ushort number = (ushort)(_oldest + i);
            ring[number & (ring.Length - 1)] = _ring[number & (_ring.Length - 1)];
        }
        _ring = ring;
    }

    public void Dispose()
    {
        for (int i = 0; i < _ring.Length; i++)
        {
            if (_ring[i].Buffer is { } buffer) pool.Return(buffer);
            _ring[i] = default;
        }
        _oldest = _next;
    }

    private struct Entry
    {
        public byte[]? Buffer;
        public int Length;
        public bool More;
        public int Sends;
        public long SentAtMs;
        public bool Acked;
    }
}
