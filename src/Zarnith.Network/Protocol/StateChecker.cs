namespace Zarnith.Network.Protocol;

/// <summary>
/// The server's side of one view's stream: checks each payload against the stream's layout without allocating, and
/// says whether receivers can use it. A delta is passed on only when every receiver that could read it holds the layout
/// it was written for (see StateCodec).
/// </summary>
public sealed class StateChecker
{
    private const int Long = int.MaxValue / 2;

    private readonly StateLayout _layout = new();
    private int _sender;
    private byte _sequence;
    // Sequence steps since the last passed message that had another layout.
    private int _sinceOtherLayout;

    /// <summary>True when the last payload was a delta refused for want of its base (lost on the way in).</summary>
    public bool NeedsFull { get; private set; }

    /// <summary>
    /// Checks a payload that ends the message. True: pass it on. False: stale, or a delta no receiver could read (its base
    /// was lost on the way in); dropped without a word. Throws <see cref="ProtocolException"/> for a malformed one.
    /// </summary>
    public bool TryAccept(ref PacketReader reader, int sender, byte sequence)
    {
        NeedsFull = false;
        bool continues = _layout.IsKnown && sender == _sender;
        int step = continues ? (byte)(sequence - _sequence) : Long;
        if (continues && !StateCodec.IsNewer(sequence, _sequence)) return false;
        uint header = reader.ReadVarUInt();
        if (StateCodec.IsFull(header))
        {
            Span<StateSlot> slots = stackalloc StateSlot[ProtocolLimits.FromClient.MaxArrayLength];
            int count = StateCodec.SkipFullBody(ref reader, header, ProtocolLimits.FromClient.MaxArrayLength, slots);
            reader.EnsureEnd();
            if (continues && _layout.Matches(slots[..count])) _sinceOtherLayout = Add(_sinceOtherLayout, step);
            else
            {
                _sinceOtherLayout = step;
                _layout.Set(slots[..count]);
            }
        }
        else
        {
            var body = reader.Slice(StateCodec.DeltaLength(header));
            reader.EnsureEnd();
            if (!continues || step > StateCodec.Redundancy || Add(_sinceOtherLayout, step) <= StateCodec.Redundancy || !_layout.AllowsDelta)
            {
                NeedsFull = true;
                return false;
            }
            if (!StateCodec.TryReadMask(ref body, header, _layout, out ulong mask, out ulong compact)) throw new ProtocolException("state delta does not fit its stream");
            StateCodec.SkipDeltaValues(ref body, _layout, mask, compact);
            body.EnsureEnd();
            _sinceOtherLayout = Add(_sinceOtherLayout, step);
        }
        _sender = sender;
        _sequence = sequence;
        return true;
    }

    private static int Add(int steps, int more) => Math.Min(steps + more, Long);
}
