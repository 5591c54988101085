using System.Net;
using System.Net.Sockets;

namespace Zarnith.EndToEnd.Tests.Support;

public static class FreePort
{
    /// <summary>A UDP port nothing listens on right now, so a game pointed at it finds no server and no fixed port is shared between tests.</summary>
    public static int Udp()
    {
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)socket.LocalEndPoint!).Port;
    }

    /// <summary>A loopback TCP port nothing listens on right now (metrics endpoints, Redis).</summary>
    public static int Tcp()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }
}
