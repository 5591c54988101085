using System.Numerics;

namespace Zarnith.Network.Protocol;

/// <summary>
/// The receiving side of one view's stream: the values as last decoded. Numbers and vectors sit in boxes this decoder
/// made and rewrites in place as new values arrive, so a moving object's stream allocates nothing once its boxes exist.
/// </summary>
public sealed class StateDecoder
{
    private static readonly object True = true;
    private static readonly object False = false;

    private readonly StateLayout _layout = new();
    private StateSlot[] _slots = new StateSlot[8];
    private object?[] _values = new object?[8];
    private object?[] _delivered = [];
    private bool _valid;
    private byte _sequence;
    private int _sender;
    private double _lastTime;

    /// <summary>True when the last payload was refused for want of its base: this end needs the stream in full.</summary>
    public bool NeedsFull { get; private set; }

    /// <summary>
    /// Reads one payload. False (payload skipped) for a stale message, a delta whose base this end does not hold, or a
    /// delta that does not fit the stream's layout. <paramref name="values"/> is this decoder's own array, and the boxes
    /// in it are its own too: both are valid until the next call (copy a boxed value to keep it).
    /// </summary>
    public bool TryRead(ref PacketReader reader, int sender, byte sequence, double sendTime, out object?[] values)
    {
        values = [];
        NeedsFull = false;
        // A new controller counts from its own start.
        if (sender != _sender) _valid = false;
        uint header = reader.ReadVarUInt();
        bool full = StateCodec.IsFull(header);
        bool stale = _valid && !StateCodec.IsNewer(sequence, _sequence);
        bool baseKnown = _valid && (byte)(sequence - _sequence) <= StateCodec.Redundancy && sendTime - _lastTime <= StateCodec.StaleAfterSeconds;
        if (full)
        {
            if (stale)
            {
                StateCodec.SkipFullBody(ref reader, header, ProtocolLimits.FromServer.MaxArrayLength, []);
                return false;
            }
            ReadFull(ref reader, header);
        }
        else
        {
            var body = reader.Slice(StateCodec.DeltaLength(header));
            // A delta that does not fit is one sender's fault (the server checks deltas against the same layout, so only a
            // sender that broke the rules gets here): that record is dropped, not the batch it came in.
            if (stale || !baseKnown || !_layout.AllowsDelta || !TryReadDelta(ref body, header))
            {
                if (!stale && baseKnown) _valid = false;
                NeedsFull = !stale;
                return false;
            }
        }
        _valid = true;
        _sender = sender;
        _sequence = sequence;
        _lastTime = sendTime;
        int count = _layout.Count;
        if (_delivered.Length != count) _delivered = new object?[count];
        Array.Copy(_values, _delivered, count);
        values = _delivered;
        return true;
    }

    private void ReadFull(ref PacketReader reader, uint header)
    {
        uint count = header >> 1;
        if (count > ProtocolLimits.FromServer.MaxArrayLength) throw new ProtocolException($"state of {count} values");
        if (_values.Length < count)
        {
            _values = new object?[count];
            _slots = new StateSlot[count];
        }
        for (int i = 0; i < count; i++)
        {
            reader.ReadValueInto(ref _values[i]);
            _slots[i] = StateCodec.SlotOf(_values[i]);
        }
        if (!_layout.Matches(_slots.AsSpan(0, (int)count))) _layout.Set(_slots.AsSpan(0, (int)count));
    }

    private bool TryReadDelta(ref PacketReader body, uint header)
    {
        if (!StateCodec.TryReadMask(ref body, header, _layout, out ulong mask, out ulong compact)) return false;
        if (!_layout.HasOther && body.Remaining != StateCodec.FloatBytes(BitOperations.PopCount(mask & _layout.FloatBits), compact)) return false;
        int bit = 0, f = 0;
        for (int i = 0; i < _layout.Count; i++)
        {
            switch (_layout[i])
            {
                case StateSlot.Bool:
                    _values[i] = (mask & (1ul << bit++)) != 0 ? True : False;
                    break;
                case StateSlot.Float:
                    if (Present(mask, ref bit)) PacketReader.Rebox(ref _values[i], StateCodec.ReadFloat(ref body, compact, ref f));
                    break;
                case StateSlot.Vector2:
                {
                    var v = (Vector2)_values[i]!;
                    bool x = Present(mask, ref bit), y = Present(mask, ref bit);
                    if (x) v.X = StateCodec.ReadFloat(ref body, compact, ref f);
                    if (y) v.Y = StateCodec.ReadFloat(ref body, compact, ref f);
                    if (x || y) PacketReader.Rebox(ref _values[i], v);
                    break;
                }
                case StateSlot.Vector3:
                {
                    var v = (Vector3)_values[i]!;
                    bool x = Present(mask, ref bit), y = Present(mask, ref bit), z = Present(mask, ref bit);
                    if (x) v.X = StateCodec.ReadFloat(ref body, compact, ref f);
                    if (y) v.Y = StateCodec.ReadFloat(ref body, compact, ref f);
                    if (z) v.Z = StateCodec.ReadFloat(ref body, compact, ref f);
                    if (x || y || z) PacketReader.Rebox(ref _values[i], v);
                    break;
                }
                default:
                    if (Present(mask, ref bit)) body.ReadValueInto(ref _values[i]);
                    break;
            }
        }
        return body.Remaining == 0;
    }

    private static bool Present(ulong mask, ref int bit) => (mask & (1ul << bit++)) != 0;
}
