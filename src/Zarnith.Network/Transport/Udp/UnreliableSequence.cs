namespace Zarnith.Network.Transport.Udp;

/// <summary>
/// Numbers a link's unreliable messages; on receipt anything not newer than the last delivered is dropped. The gaps
/// in the numbers delivered are the messages the network lost (or that came too late to use).
/// </summary>
internal sealed class UnreliableSequence
{
    private ushort _sent;
    private ushort _delivered;
    private bool _anyDelivered;

    public long Delivered { get; private set; }

    public long Missed { get; private set; }

    public ushort Next() => ++_sent;

    /// <summary>True when <paramref name="number"/> is newer than every one delivered so far.</summary>
    public bool Accept(ushort number)
    {
        // Newer means ahead by less than half the number space, so the count may wrap.
        short ahead = (short)(ushort)(number - _delivered);
        if (_anyDelivered && ahead <= 0) return false;
        if (_anyDelivered) Missed += ahead - 1;
        _anyDelivered = true;
        _delivered = number;
        Delivered++;
        return true;
    }
}
