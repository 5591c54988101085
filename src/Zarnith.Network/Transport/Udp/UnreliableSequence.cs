namespace Zarnith.Network.Transport.Udp;

/// <summary>Numbers a link's unreliable messages; on receipt anything not newer than the last delivered is dropped.</summary>
internal sealed class UnreliableSequence
{
    private ushort _sent;
    private ushort _delivered;
    private bool _anyDelivered;

    public ushort Next() => ++_sent;

    /// <summary>True when <paramref name="number"/> is newer than every one delivered so far.</summary>
    public bool Accept(ushort number)
    {
        // Newer means ahead by less than half the number space, so the count may wrap.
        if (_anyDelivered && (short)(ushort)(number - _delivered) <= 0) return false;
        _anyDelivered = true;
        _delivered = number;
        return true;
    }
}
