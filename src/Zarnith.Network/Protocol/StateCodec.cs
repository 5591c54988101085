using System.Numerics;

namespace Zarnith.Network.Protocol;

// State payloads travel unreliably, so a delta may only lean on values the receiver surely holds. A value is left
// out only when it has been the same for the last Redundancy sends of its stream: a receiver that decoded any of
// those holds it. A receiver that missed more waits for the next full payload (at least every KeyInterval sends).
//
// Payload: varuint header; bit 0 set: full, header >> 1 values follow (tagged). Bit 0 clear: delta, header >> 1 is the
// mask of the values that follow, in index order; the others are as before.

/// <summary>Shared constants and checks of the compact state payload.</summary>
public static class StateCodec
{
    /// <summary>Sends a value must have stayed the same before it may be left out.</summary>
    public const int Redundancy = 3;
    /// <summary>A full payload at least this often, so a receiver that lost a run of packets catches up.</summary>
    public const int KeyInterval = 16;
    /// <summary>Streams with more values are always sent in full (the mask has 31 bits).</summary>
    public const int MaxDeltaValues = 31;
    /// <summary>A receiver forgets a stream's values after this long without a decoded message.</summary>
    public const double StaleAfterSeconds = 2;

    /// <summary>True when <paramref name="sequence"/> comes after <paramref name="last"/> (8-bit, wrapping).</summary>
    public static bool IsNewer(byte sequence, byte last) => (byte)(sequence - last) is > 0 and < 128;

    /// <summary>Checks a payload as the receivers will read it, allocating nothing.</summary>
    public static void Check(ref PacketReader reader) => SkipBody(ref reader, reader.ReadVarUInt(), ProtocolLimits.FromClient.MaxArrayLength);

    /// <summary>Skips the values after a payload's header.</summary>
    internal static void SkipBody(ref PacketReader reader, uint header, int maxValues)
    {
        uint rest = header >> 1;
        if ((header & 1) != 0)
        {
            if (rest > maxValues) throw new ProtocolException($"state of {rest} values");
            for (uint i = 0; i < rest; i++) reader.SkipValue();
            return;
        }
        for (; rest != 0; rest >>= 1)
        {
            if ((rest & 1) != 0) reader.SkipValue();
        }
    }

    /// <summary>Same value bit for bit (so -0 differs from 0, and one NaN from another); containers never count as same.</summary>
    internal static bool Same(object? a, object? b) => (a, b) switch
    {
        (null, null) => true,
        (bool x, bool y) => x == y,
        (byte x, byte y) => x == y,
        (int x, int y) => x == y,
        (long x, long y) => x == y,
        (float x, float y) => BitConverter.SingleToInt32Bits(x) == BitConverter.SingleToInt32Bits(y),
        (double x, double y) => BitConverter.DoubleToInt64Bits(x) == BitConverter.DoubleToInt64Bits(y),
        (string x, string y) => string.Equals(x, y, StringComparison.Ordinal),
        (Vector2 x, Vector2 y) => Same(x.X, y.X) && Same(x.Y, y.Y),
        (Vector3 x, Vector3 y) => Same(x.X, y.X) && Same(x.Y, y.Y) && Same(x.Z, y.Z),
        _ => false,
    };

    private static bool Same(float x, float y) => BitConverter.SingleToInt32Bits(x) == BitConverter.SingleToInt32Bits(y);
}

/// <summary>The sending side of one view's stream: remembers what it sent to leave out values that stay the same.</summary>
public sealed class StateEncoder
{
    private object?[] _last = new object?[8];
    private int[] _sameRuns = new int[8];
    private int _count = -1;
    private int _sinceKey = int.MaxValue;
    private byte _sequence;

    /// <summary>The sequence number of the message about to be written (8 bits, wrapping).</summary>
    public byte NextSequence() => ++_sequence;

    /// <summary>The next payload goes out in full: a receiver joined, control moved, or the last one was not sent.</summary>
    public void Forget() => _count = -1;

    public void Write(PacketWriter writer, ReadOnlySpan<object?> values)
    {
        bool countChanged = values.Length != _count;
        if (countChanged)
        {
            if (_last.Length < values.Length)
            {
                _last = new object?[values.Length];
                _sameRuns = new int[values.Length];
            }
            Array.Clear(_sameRuns);
            _count = values.Length;
        }
        bool full = countChanged || values.Length > StateCodec.MaxDeltaValues || _sinceKey >= StateCodec.KeyInterval - 1;
        uint mask = 0;
        for (int i = 0; i < values.Length; i++)
        {
            _sameRuns[i] = !countChanged && StateCodec.Same(values[i], _last[i]) ? _sameRuns[i] + 1 : 0;
            _last[i] = values[i];
            if (!full && _sameRuns[i] < StateCodec.Redundancy) mask |= 1u << i;
        }
        if (full)
        {
            _sinceKey = 0;
            writer.WriteVarUInt(((uint)values.Length << 1) | 1);
            foreach (object? value in values) writer.WriteValue(value);
            return;
        }
        _sinceKey++;
        writer.WriteVarUInt(mask << 1);
        for (int i = 0; i < values.Length; i++)
        {
            if ((mask & (1u << i)) != 0) writer.WriteValue(values[i]);
        }
    }
}

/// <summary>The receiving side of one view's stream: the values as last decoded.</summary>
public sealed class StateDecoder
{
    private object?[] _values = new object?[8];
    private object?[] _delivered = [];
    private int _count;
    private bool _valid;
    private byte _sequence;
    private int _sender;
    private double _lastTime;

    /// <summary>
    /// Reads one payload. False (payload skipped) for a stale message or a delta whose base this end does not hold.
    /// <paramref name="values"/> is this decoder's own array, valid until the next call.
    /// </summary>
    public bool TryRead(ref PacketReader reader, int sender, byte sequence, double sendTime, out object?[] values)
    {
        values = [];
        // A new controller counts from its own start.
        if (sender != _sender) _valid = false;
        uint header = reader.ReadVarUInt();
        uint rest = header >> 1;
        bool full = (header & 1) != 0;
        bool stale = _valid && !StateCodec.IsNewer(sequence, _sequence);
        bool baseKnown = _valid && (byte)(sequence - _sequence) <= StateCodec.Redundancy && sendTime - _lastTime <= StateCodec.StaleAfterSeconds;
        // The server cannot know a stream's length, so a delta naming values the stream lacks is one sender's fault:
        // that record is dropped, not the batch it came in.
        bool beyondStream = !full && _count < 32 && rest >> _count != 0;
        if (stale || (!full && !baseKnown) || beyondStream)
        {
            StateCodec.SkipBody(ref reader, header, ProtocolLimits.FromServer.MaxArrayLength);
            return false;
        }
        if (full)
        {
            if (rest > ProtocolLimits.FromServer.MaxArrayLength) throw new ProtocolException($"state of {rest} values");
            _count = (int)rest;
            if (_values.Length < _count) _values = new object?[_count];
            for (int i = 0; i < _count; i++) _values[i] = reader.ReadValue();
        }
        else
        {
            for (int i = 0; rest != 0; i++, rest >>= 1)
            {
                if ((rest & 1) != 0) _values[i] = reader.ReadValue();
            }
        }
        _valid = true;
        _sender = sender;
        _sequence = sequence;
        _lastTime = sendTime;
        if (_delivered.Length != _count) _delivered = new object?[_count];
        Array.Copy(_values, _delivered, _count);
        values = _delivered;
        return true;
    }
}
