using System.Buffers.Binary;

namespace Zarnith.Network.Transport.Udp;

/// <summary>
/// The receiving half of the reliable channel: puts numbered segments back in order, joins fragments into messages and
/// says what to acknowledge. Segments up to <see cref="Window"/> - 1 numbers ahead wait in a buffer; later ones are
/// dropped (their sender cannot have them in flight).
/// </summary>
internal sealed class ReliableReceiveWindow(int maxFragments, SegmentPool pool) : IDisposable
{
    public const int Window = 256;
    /// <summary>Expected number, mask length and a bit for each buffered number.</summary>
    public const int MaxAckBytes = 2 + 1 + Window / 8;

    /// <summary>Made on the first segment that arrives early; most links never need it.</summary>
    private Slot[]? _slots;
    private ushort _expected;
    private int _buffered;
    private byte[] _message = [];
    private int _messageLength;
    private int _fragments;
    private bool _discarding;

    public bool AckPending { get; private set; }
    public long AckPendingSinceMs { get; private set; }

    /// <summary>Takes one segment; hands every message it completes, in order, to <paramref name="sink"/>.</summary>
    public void Accept(ushort number, bool more, ReadOnlySpan<byte> payload, IMessageSink sink, long nowMs)
    {
        if (!AckPending)
        {
            AckPending = true;
            AckPendingSinceMs = nowMs;
        }
        int ahead = (short)(ushort)(number - _expected);
        if (ahead < 0 || ahead >= Window) return;
        if (ahead > 0)
        {
            _slots ??= new Slot[Window];
            ref var slot = ref _slots[number % Window];
            if (slot.Buffer is not null) return;
            slot.Buffer = pool.Rent(payload.Length);
            payload.CopyTo(slot.Buffer);
            slot.Length = payload.Length;
            slot.More = more;
            _buffered++;
            return;
        }
        Deliver(more, payload, sink);
        _expected++;
        while (_buffered > 0 && _slots![_expected % Window].Buffer is { } buffer)
        {
            ref var slot = ref _slots[_expected % Window];
            slot.Buffer = null;
            _buffered--;
            Deliver(slot.More, buffer.AsSpan(0, slot.Length), sink);
            pool.Return(buffer);
            _expected++;
        }
    }

    /// <summary>Writes the acknowledgement (next expected number, then a bit per buffered number after it); returns its length.</summary>
    public int WriteAck(Span<byte> destination)
    {
        BinaryPrimitives.WriteUInt16LittleEndian(destination, _expected);
        int maskBytes = 0;
        if (_buffered > 0 && _slots is not null)
        {
            var mask = destination.Slice(3, Window / 8);
            mask.Clear();
            for (int i = 1; i < Window; i++)
            {
                if (_slots[(ushort)(_expected + i) % Window].Buffer is null) continue;
                int bit = i - 1;
                mask[bit / 8] |= (byte)(1 << (bit % 8));
                maskBytes = bit / 8 + 1;
            }
        }
        destination[2] = (byte)maskBytes;
        AckPending = false;
        return 3 + maskBytes;
    }

    private void Deliver(bool more, ReadOnlySpan<byte> payload, IMessageSink sink)
    {
        if (!more && _fragments == 0)
        {
            sink.OnMessage(payload, Delivery.ReliableOrdered);
            return;
        }
        if (++_fragments > maxFragments) _discarding = true;
        if (!_discarding)
        {
            if (_messageLength + payload.Length > _message.Length) Array.Resize(ref _message, Math.Max(Math.Max(_message.Length * 2, 1024), _messageLength + payload.Length));
            payload.CopyTo(_message.AsSpan(_messageLength));
            _messageLength += payload.Length;
        }
        if (more) return;
        // A message longer than the limit is dropped whole; the numbers it used are acknowledged all the same.
        if (!_discarding) sink.OnMessage(_message.AsSpan(0, _messageLength), Delivery.ReliableOrdered);
        else sink.OnMessageTooLarge(_fragments);
        _messageLength = 0;
        _fragments = 0;
        _discarding = false;
    }

    public void Dispose()
    {
        if (_slots is not null)
        {
            for (int i = 0; i < Window; i++)
            {
                if (_slots[i].Buffer is { } buffer) pool.Return(buffer);
                _slots[i] = default;
            }
        }
        _buffered = 0;
    }

    private struct Slot
    {
        public byte[]? Buffer;
        public int Length;
        public bool More;
    }
}
