using Zarnith.Network.Transport.Udp;

namespace Zarnith.Network.Transport;

/// <summary>Settings of both UDP ends. Every limit is set here rather than left to defaults elsewhere.</summary>
public sealed record UdpTransportSettings
{
    /// <summary>Identifies this protocol during the handshake; not a secret.</summary>
    public string ConnectionKey { get; init; } = "zarnith-room/1";
    /// <summary>Datagram size; the largest unreliable message is three bytes less.</summary>
    public int Mtu { get; init; } = 1024;
    /// <summary>Most fragments of one reliable message this end reassembles: bounds what a peer can make it buffer.</summary>
    public int MaxFragments { get; init; } = 16;
    /// <summary>Silence after which the other end is taken for gone.</summary>
    public int DisconnectTimeoutMs { get; init; } = 5000;
    /// <summary>Client side: how long to keep asking a server that does not answer.</summary>
    public int ConnectTimeoutMs { get; init; } = 5000;
    public int MaxConnections { get; init; } = 1024;
    /// <summary>Server side: connection attempts one IP address may make per minute; more are refused.</summary>
    public int MaxConnectAttemptsPerAddressPerMinute { get; init; } = 60;
    /// <summary>Server side: clients connected at once from one IP address (players behind one router share it).</summary>
    public int MaxClientsPerAddress { get; init; } = 16;
    /// <summary>Client side: local IPv4 address to send from (null: any).</summary>
    public string? LocalAddress { get; init; }
    /// <summary>Server side: datagrams per second one IP address may send (all its clients together); more are dropped unread. 0: no limit.</summary>
    public int MaxDatagramsPerAddressPerSecond { get; init; } = 5_000;
    /// <summary>
    /// Client side: a background thread keeps the connection alive (acknowledges, resends, answers) while the owner
    /// does not poll, as a game does while it loads; what arrives meanwhile waits for the next poll. Off: the owner's
    /// polls do everything, for owners that poll all the time.
    /// </summary>
    public bool KeepAliveWhileIdle { get; init; } = true;
    /// <summary>
    /// Socket receive buffer to ask for; 0 keeps the system's default. A busy server needs room for what arrives while
    /// it sends a tick's batches. The kernel caps it at net.core.rmem_max.
    /// </summary>
    public int ReceiveBufferBytes { get; init; }
    /// <summary>Many datagrams per system call where the system offers it (Linux); off, one call per datagram.</summary>
    public bool BatchedSocketCalls { get; init; } = true;

    /// <summary>Server side: reliable messages up to about 16 KB from a client; driven by the server's own loop.</summary>
    public static UdpTransportSettings Server { get; } = new() { ReceiveBufferBytes = 8 * 1024 * 1024 };

    /// <summary>Client side: room lists and join snapshots from the server may be larger.</summary>
    public static UdpTransportSettings Client { get; } = new() { MaxFragments = 1024 };

    /// <summary>Keep-alives go often enough that a few lost ones do not end the connection.</summary>
    internal LinkSettings Link => new() { Mtu = Mtu, MaxFragments = MaxFragments, TimeoutMs = DisconnectTimeoutMs, KeepAliveMs = Math.Min(1000, DisconnectTimeoutMs / 4) };
}
