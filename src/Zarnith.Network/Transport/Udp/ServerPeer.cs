using Zarnith.Network.Transport.Sockets;

namespace Zarnith.Network.Transport.Udp;

/// <summary>A connected client as the server transport knows it.</summary>
internal sealed class ServerPeer(int id, UdpEndpoint endpoint, uint nonce, UdpConnection connection)
{
    public int Id { get; } = id;
    public UdpEndpoint Endpoint { get; } = endpoint;
    public uint Nonce { get; } = nonce;
    public UdpConnection Connection { get; } = connection;
    /// <summary>Position in the server's list of peers, for removal without a search.</summary>
    public int Index { get; set; }
    /// <summary>Position in its flush group's list, likewise.</summary>
    public int GroupIndex { get; set; }
}
