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
    /// <summary>Server side: connection attempts one IP address may make per minute; more are refused.</summary>
    public int MaxConnectAttemptsPerAddressPerMinute { get; init; } = 60;
    /// <summary>Server side: clients connected at once from one IP address (players behind one router share it).</summary>
    public int MaxClientsPerAddress { get; init; } = 16;
    /// <summary>Client side: local IPv4 address to send from (null: any).</summary>
    public string? LocalAddress { get; init; }
    /// <summary>Server side: datagrams per second one IP address may send (all its clients together); more are dropped unread. 0: no limit.</summary>
    public int MaxDatagramsPerAddressPerSecond { get; init; } = 5_000;
    /// <summary>Packets LiteNetLib keeps for reuse; a server queues one or more per client per tick, and a short pool
    /// means fresh allocations (and collections) in steady state.</summary>
    public int PacketPoolSize { get; init; } = 1000;
    /// <summary>Count datagrams and bytes (a small cost per packet).</summary>
    public bool EnableStatistics { get; init; }
    /// <summary>
    /// No library thread: the owner's Poll receives and its Flush sends (and keeps the connection alive), so one thread
    /// does all the work and queued sends go out together. Only for an owner that polls all the time.
    /// </summary>
    public bool ManualMode { get; init; }
    /// <summary>
    /// Socket receive buffer to ask for; 0 keeps the library's 1 MB. A busy server needs room for what arrives while it
    /// sends a tick's batches. The kernel caps it at net.core.rmem_max.
    /// </summary>
    public int ReceiveBufferBytes { get; init; }
    /// <summary>Direct socket calls on Linux and Windows: fewer copies and less garbage per datagram.</summary>
    public bool UseNativeSockets { get; init; }

    /// <summary>Server side: reliable messages up to about 16 KB from a client; driven by the server's own loop.</summary>
    public static UdpTransportSettings Server { get; } = new() { ManualMode = true, UseNativeSockets = true, ReceiveBufferBytes = 8 * 1024 * 1024, PacketPoolSize = 20_000 };

    /// <summary>Client side: room lists and join snapshots from the server may be larger.</summary>
    public static UdpTransportSettings Client { get; } = new() { MaxFragments = 1024 };

    internal void Apply(LiteNetManager manager)
    {
        // Left unset, LiteNetLib prints a line for every bad datagram to the console: a flood would turn into console I/O.
        NetDebug.Logger ??= QuietNetLogger.Instance;
        manager.MtuOverride = Mtu;
        manager.MtuDiscovery = false;
        manager.MaxFragmentsCount = (ushort)Math.Clamp(MaxFragments, 1, ushort.MaxValue);
        manager.UpdateTime = UpdateTimeMs;
        manager.DisconnectTimeout = DisconnectTimeoutMs;
        manager.AutoRecycle = true;
        manager.UnsyncedEvents = false;
        manager.EnableStatistics = EnableStatistics;
        manager.UseNativeSockets = UseNativeSockets;
        manager.PacketPoolSize = PacketPoolSize;
        // In manual mode each Poll reads at most this many datagrams; the library's default is far below what a busy
        // server gets between two polls.
        manager.MaxPacketPerManualReceive = 100_000;
    }

    /// <summary>Applies what needs the open sockets. LiteNetLib fixes their buffer size and keeps them private, so they are
    /// reached by field name; should a release rename them, the library's size stays.</summary>
    internal void ApplyToSockets(LiteNetManager manager)
    {
        if (ReceiveBufferBytes <= 0) return;
        foreach (string name in (string[])["_udpSocketv4", "_udpSocketv6"])
        {
            var field = typeof(LiteNetManager).GetField(name, System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance);
            if (field?.GetValue(manager) is System.Net.Sockets.Socket socket) socket.ReceiveBufferSize = ReceiveBufferBytes;
        }
    }

    /// <summary>Room for one unreliable message and its sequence number; larger ones would not fit a datagram.</summary>
    internal byte[] NewFrameBuffer() => new byte[Mtu];
}

/// <summary>Drops LiteNetLib's own diagnostics; what matters is logged by the server from the events it sees.</summary>
internal sealed class QuietNetLogger : INetLogger
{
    public static QuietNetLogger Instance { get; } = new();

    public void WriteNet(NetLogLevel level, string str, params object[] args) { }
}
