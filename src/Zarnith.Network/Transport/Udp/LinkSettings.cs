namespace Zarnith.Network.Transport.Udp;

/// <summary>Timing and size limits of one connection; both ends of a link may differ in their receive limits only.</summary>
internal sealed record LinkSettings
{
    /// <summary>Largest datagram sent.</summary>
    public int Mtu { get; init; } = 1024;
    /// <summary>Most fragments of one reliable message reassembled; a longer one is dropped (and still acknowledged).</summary>
    public int MaxFragments { get; init; } = 16;
    /// <summary>
    /// How long an acknowledgement may wait for a datagram to ride on before it goes alone: a little over the 16 Hz
    /// state interval, so a playing client's acknowledgements ride on its states.
    /// </summary>
    public int AckDelayMs { get; init; } = 65;
    /// <summary>An empty datagram goes out after this long without sending, so the other end knows this one lives.</summary>
    public int KeepAliveMs { get; init; } = 1000;
    /// <summary>Silence after which the other end is taken for gone.</summary>
    public int TimeoutMs { get; init; } = 5000;
    public int MinRetransmitMs { get; init; } = 100;
    public int MaxRetransmitMs { get; init; } = 2000;

    /// <summary>Payload of one reliable fragment: a fragment and the largest acknowledgement fit one datagram.</summary>
    public int FragmentBytes => Mtu - 1 - ReliableReceiveWindow.MaxAckBytes - 2 - 2;

    /// <summary>Largest unreliable message: it must fit one datagram by itself.</summary>
    public int MaxUnreliableBytes => Mtu - 1 - 2;
}
