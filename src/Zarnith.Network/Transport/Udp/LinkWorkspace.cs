namespace Zarnith.Network.Transport.Udp;

/// <summary>What every connection of one transport shares: buffers and scratch used only while one of them is busy.</summary>
internal sealed class LinkWorkspace(LinkSettings settings)
{
    public LinkSettings Settings { get; } = settings;
    public SegmentPool Pool { get; } = new(settings.Mtu);
    public DatagramPacker Packer { get; } = new(settings.Mtu);
    public SegmentList Segments { get; } = new();
    public byte[] Ack { get; } = new byte[ReliableReceiveWindow.MaxAckBytes];
}
