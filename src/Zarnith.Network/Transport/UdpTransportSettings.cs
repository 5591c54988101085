using LiteNetLib;

namespace Zarnith.Network.Transport;

/// <summary>LiteNetLib settings shared by both ends. Every limit is set here rather than left to the library's defaults.</summary>
public sealed record UdpTransportSettings
{
    /// <summary>Identifies this protocol during the UDP handshake; not a secret.</summary>
    public string ConnectionKey { get; init; } = "zarnith-room/1";
    /// <summary>Datagram size; the largest unreliable message is a few bytes less.</summary>
    public int Mtu { get; init; } = 1024;
    /// <summary>Most fragments of one reliable message this end reassembles: bounds what a peer can make it buffer.</summary>
    public int MaxFragments { get; init; } = 16;
    public int UpdateTimeMs { get; init; } = 2;
    public int DisconnectTimeoutMs { get; init; } = 5000;
    public int MaxConnections { get; init; } = 1024;
    /// <summary>Count datagrams and bytes (a small cost per packet).</summary>
    public bool EnableStatistics { get; init; }
    /// <summary>
    /// No library thread: the owner's Poll receives and its Flush sends (and keeps the connection alive), so one thread
    /// does all the work and queued sends go out together. Only for an owner that polls all the time.
    /// </summary>
    public bool ManualMode { get; init; }
    /// <summary>Direct socket calls on Linux and Windows: fewer copies and less garbage per datagram.</summary>
    public bool UseNativeSockets { get; init; }

    /// <summary>Server side: reliable messages up to about 16 KB from a client; driven by the server's own loop.</summary>
    public static UdpTransportSettings Server { get; } = new() { ManualMode = true, UseNativeSockets = true };

    /// <summary>Client side: room lists and join snapshots from the server may be larger.</summary>
    public static UdpTransportSettings Client { get; } = new() { MaxFragments = 1024 };

    internal void Apply(LiteNetManager manager)
    {
        manager.MtuOverride = Mtu;
        manager.MtuDiscovery = false;
        manager.MaxFragmentsCount = (ushort)Math.Clamp(MaxFragments, 1, ushort.MaxValue);
        manager.UpdateTime = UpdateTimeMs;
        manager.DisconnectTimeout = DisconnectTimeoutMs;
        manager.AutoRecycle = true;
        manager.UnsyncedEvents = false;
        manager.EnableStatistics = EnableStatistics;
        manager.UseNativeSockets = UseNativeSockets;
    }

    internal static DeliveryMethod ToMethod(Delivery delivery) =>
        delivery == Delivery.ReliableOrdered ? DeliveryMethod.ReliableOrdered : DeliveryMethod.Sequenced;

    internal static Delivery FromMethod(DeliveryMethod method) =>
        method == DeliveryMethod.Sequenced || method == DeliveryMethod.Unreliable ? Delivery.UnreliableSequenced : Delivery.ReliableOrdered;
}
