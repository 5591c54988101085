using System.Numerics;

namespace Zarnith.Network.Protocol;

/// <summary>The sending side of one view's stream: remembers what it sent to leave out values that stay the same.</summary>
public sealed class StateEncoder
{
    private readonly StateLayout _layout = new();
    private readonly PacketWriter _body = new(64);
    private readonly PacketWriter _values = new(64);
    private ulong _compact;
    private int _floats;
    private StateSlot[] _slots = new StateSlot[8];
    private object?[] _last = new object?[8];
    // Per mask bit: sends in a row the value (or component) has stayed the same.
    private int[] _sameRuns = new int[StateCodec.MaxMaskBits];
    private int _fullsLeft;
    private int _sinceKey = int.MaxValue;
    private byte _sequence;

    /// <summary>The sequence number of the message about to be written (8 bits, wrapping).</summary>
    public byte NextSequence() => ++_sequence;

    /// <summary>
    /// The next payloads go out in full: a receiver joined or lost the stream's base, control moved, or the last one was
    /// not sent. As many as a delta leans on, so that losing one of them costs no further round trip.
    /// </summary>
    public void Forget() => _fullsLeft = Math.Max(_fullsLeft, StateCodec.Redundancy);

    public void Write(PacketWriter writer, ReadOnlySpan<object?> values)
    {
        bool relaid = TakeLayout(values);
        bool full = _fullsLeft > 0 || !_layout.AllowsDelta || _sinceKey >= StateCodec.KeyInterval - 1;
        ulong mask = CountRuns(values, relaid);
        for (int i = 0; i < values.Length; i++) _last[i] = values[i];
        if (full)
        {
            if (_fullsLeft > 0) _fullsLeft--;
            _sinceKey = 0;
            writer.WriteVarUInt(((uint)values.Length << 1) | 1);
            foreach (object? value in values) writer.WriteValue(value);
            return;
        }
        _sinceKey++;
        WriteDelta(writer, values, mask);
    }

    /// <summary>Notes the values' layout; true when it differs from the last one, which then goes out in full a few times.</summary>
    private bool TakeLayout(ReadOnlySpan<object?> values)
    {
        if (_slots.Length < values.Length)
        {
            _slots = new StateSlot[values.Length];
            _last = new object?[values.Length];
        }
        var slots = _slots.AsSpan(0, values.Length);
        for (int i = 0; i < values.Length; i++) slots[i] = StateCodec.SlotOf(values[i]);
        if (_layout.Matches(slots)) return false;
        _layout.Set(slots);
        _fullsLeft = StateCodec.Redundancy;
        return true;
    }

    /// <summary>Updates the same-runs and returns the delta mask: bools' values, and what changed within the last sends.</summary>
    private ulong CountRuns(ReadOnlySpan<object?> values, bool relaid)
    {
        if (!_layout.AllowsDelta) return 0;
        ulong mask = 0;
        int bit = 0;
        for (int i = 0; i < values.Length; i++)
        {
            object? value = values[i], last = relaid ? null : _last[i];
            switch (_layout[i])
            {
                case StateSlot.Bool:
                    if ((bool)value!) mask |= 1ul << bit;
                    bit++;
                    break;
                case StateSlot.Float:
                    Run(ref mask, ref bit, last is float f && StateCodec.Same((float)value!, f));
                    break;
                case StateSlot.Vector2:
                {
                    var v = (Vector2)value!;
                    var l = last as Vector2? ?? new Vector2(float.NaN);
                    Run(ref mask, ref bit, !relaid && StateCodec.Same(v.X, l.X));
                    Run(ref mask, ref bit, !relaid && StateCodec.Same(v.Y, l.Y));
                    break;
                }
                case StateSlot.Vector3:
                {
                    var v = (Vector3)value!;
                    var l = last as Vector3? ?? new Vector3(float.NaN);
                    Run(ref mask, ref bit, !relaid && StateCodec.Same(v.X, l.X));
                    Run(ref mask, ref bit, !relaid && StateCodec.Same(v.Y, l.Y));
                    Run(ref mask, ref bit, !relaid && StateCodec.Same(v.Z, l.Z));
                    break;
                }
                default:
                    Run(ref mask, ref bit, !relaid && StateCodec.Same(value, last));
                    break;
            }
        }
        return mask;
    }

    private void Run(ref ulong mask, ref int bit, bool same)
    {
        _sameRuns[bit] = same ? _sameRuns[bit] + 1 : 0;
        if (_sameRuns[bit] < StateCodec.Redundancy) mask |= 1ul << bit;
        bit++;
    }

    private void WriteDelta(PacketWriter writer, ReadOnlySpan<object?> values, ulong mask)
    {
        var body = _values.Clear();
        _compact = 0;
        _floats = 0;
        int bit = 0;
        for (int i = 0; i < values.Length; i++)
        {
            switch (_layout[i])
            {
                case StateSlot.Bool:
                    bit++;
                    break;
                case StateSlot.Float:
                    if (Present(mask, ref bit)) WriteFloat(body, (float)values[i]!);
                    break;
                case StateSlot.Vector2:
                {
                    var v = (Vector2)values[i]!;
                    if (Present(mask, ref bit)) WriteFloat(body, v.X);
                    if (Present(mask, ref bit)) WriteFloat(body, v.Y);
                    break;
                }
                case StateSlot.Vector3:
                {
                    var v = (Vector3)values[i]!;
                    if (Present(mask, ref bit)) WriteFloat(body, v.X);
                    if (Present(mask, ref bit)) WriteFloat(body, v.Y);
                    if (Present(mask, ref bit)) WriteFloat(body, v.Z);
                    break;
                }
                default:
                    if (Present(mask, ref bit)) body.WriteValue(values[i]);
                    break;
            }
        }
        var delta = _body.Clear();
        for (int i = 0, bytes = StateCodec.MaskBytes(_layout.MaskBits); i < bytes; i++) delta.WriteByte((byte)(mask >> (1 + 8 * i)));
        bool allCompact = _floats > 0 && _compact == StateCodec.AllCompact(_floats);
        if (!allCompact)
            for (int i = 0, bytes = (_floats + 7) / 8; i < bytes; i++) delta.WriteByte((byte)(_compact >> (8 * i)));
        delta.WriteBytes(body.Span);
        writer.WriteVarUInt(StateCodec.DeltaHeader(delta.Length, mask, allCompact));
        writer.WriteBytes(delta.Span);
    }

    private void WriteFloat(PacketWriter body, float value)
    {
        if (StateCodec.TryCompact(value, out short units))
        {
            _compact |= 1ul << _floats;
            body.WriteCompactUnits(units);
        }
        else body.WriteFloat(value);
        _floats++;
    }

    private static bool Present(ulong mask, ref int bit) => (mask & (1ul << bit++)) != 0;
}
