using Zarnith.Network.Transport;

namespace Zarnith.Bench.Game;

/// <summary>
/// A peer's in-memory link with the bytes its sends allocate counted: the test network copies every packet it
/// carries (the desktop's UDP link does not), so the figures can show the frame's cost with and without it.
/// </summary>
internal sealed class CountingLink(IClientTransport inner) : IClientTransport
{
    public long SendBytes { get; private set; }

    public void Send(ReadOnlySpan<byte> data, Delivery delivery)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        inner.Send(data, delivery);
        SendBytes += GC.GetAllocatedBytesForCurrentThread() - before;
    }

    public void Flush()
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        inner.Flush();
        SendBytes += GC.GetAllocatedBytesForCurrentThread() - before;
    }

    public void Connect() => inner.Connect();
    public void Poll(ITransportHandler handler) => inner.Poll(handler);
    public void Disconnect() => inner.Disconnect();
    public void Dispose() => inner.Dispose();
}
