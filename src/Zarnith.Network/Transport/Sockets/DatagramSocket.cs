using System.Net;
using System.Net.Sockets;

namespace Zarnith.Network.Transport.Sockets;

/// <summary>
/// Non-blocking UDP socket that receives and sends in batches: recvmmsg / sendmmsg on Linux, one call per datagram
/// elsewhere. One thread uses it at a time (callers lock). Socket errors never reach the caller: UDP is best effort,
/// so a datagram that cannot be read or sent is counted as dropped.
/// </summary>
internal sealed class DatagramSocket : IDisposable
{
    private readonly Socket _socket;
    private readonly DatagramIo _io;
    private readonly DatagramCounters _counters = new();
    private readonly int _maxDatagramBytes;
    private bool _disposed;

    /// <param name="bind">Port 0 picks a free port. An IPv6 address makes a dual-mode socket (IPv4 peers arrive v4-mapped;
    /// they reach it only when it is bound to <see cref="IPAddress.IPv6Any"/>).</param>
    /// <param name="receiveBufferBytes">Kernel buffer to ask for; 0 keeps the OS default (the kernel caps it).</param>
    /// <param name="sendBufferBytes">Kernel buffer to ask for; 0 keeps the OS default.</param>
    /// <param name="maxDatagramBytes">Largest datagram read or sent; longer ones are dropped and counted.</param>
    /// <param name="batchSize">Datagrams per batched call.</param>
    /// <param name="useBatchedCalls">False forces one call per datagram on every OS.</param>
    public DatagramSocket(IPEndPoint bind, int receiveBufferBytes = 0, int sendBufferBytes = 0,
                          int maxDatagramBytes = 1500, int batchSize = 64, bool useBatchedCalls = true)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(receiveBufferBytes);
        ArgumentOutOfRangeException.ThrowIfNegative(sendBufferBytes);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxDatagramBytes);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(maxDatagramBytes, 65_507);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(batchSize);
        _maxDatagramBytes = maxDatagramBytes;
        _socket = new Socket(bind.AddressFamily, SocketType.Dgram, ProtocolType.Udp);
        try
        {
            if (bind.AddressFamily == AddressFamily.InterNetworkV6) _socket.DualMode = true;
            if (receiveBufferBytes > 0) _socket.ReceiveBufferSize = receiveBufferBytes;
            if (sendBufferBytes > 0) _socket.SendBufferSize = sendBufferBytes;
            _socket.Blocking = false;
            _socket.Bind(bind);
            LocalPort = ((IPEndPoint)_socket.LocalEndPoint!).Port;
        }
        catch
        {
            _socket.Dispose();
            throw;
        }
        UsesBatchedCalls = useBatchedCalls && LinuxSocketCalls.IsSupported;
        _io = UsesBatchedCalls
            ? new LinuxBatchedDatagramIo(_socket, _counters, maxDatagramBytes, batchSize)
            : new PortableDatagramIo(_socket, _counters, maxDatagramBytes, batchSize);
    }

    public int LocalPort { get; }

    /// <summary>True when recvmmsg / sendmmsg are in use.</summary>
    public bool UsesBatchedCalls { get; }

    public long DatagramsSent => _counters.DatagramsSent;
    public long BytesSent => _counters.BytesSent;
    public long DatagramsReceived => _counters.DatagramsReceived;
    public long BytesReceived => _counters.BytesReceived;
    /// <summary>Truncated on receive, too long to send, unreachable from this socket's family, or refused by the kernel.</summary>
    public long DatagramsDropped => _counters.DatagramsDropped;

    /// <summary>
    /// Reads what has arrived, without blocking, up to a batch; returns how many datagrams. They stay valid until the
    /// next call. Call until it returns 0 to drain.
    /// </summary>
    public int Receive() => _disposed ? 0 : _io.Receive();

    public ReadOnlySpan<byte> Datagram(int index, out UdpEndpoint from) => _io.Datagram(index, out from);

    /// <summary>Queues a copy of one datagram; a full batch goes out at once.</summary>
    public void Send(in UdpEndpoint to, ReadOnlySpan<byte> data)
    {
        if (_disposed || data.Length > _maxDatagramBytes)
        {
            _counters.DatagramsDropped++;
            return;
        }
        _io.Send(to, data);
    }

    /// <summary>Sends everything queued.</summary>
    public void FlushSends()
    {
        if (!_disposed) _io.FlushSends();
    }

    /// <summary>Blocks up to <paramref name="timeoutMs"/> until a datagram can be read; true if one can.</summary>
    public bool WaitForData(int timeoutMs)
    {
        if (_disposed) return false;
        try
        {
            return _socket.Poll(TimeSpan.FromMilliseconds(timeoutMs), SelectMode.SelectRead);
        }
        catch (SocketException)
        {
            return true; // an error is pending: the next Receive reads past it
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _socket.Dispose();
    }
}
