namespace Zarnith.Network.Transport.Udp;

/// <summary>
/// Buffers for segments kept until acknowledged or put in order, in three sizes, the largest holding any segment a
/// datagram of <paramref name="largest"/> bytes can carry. A server keeps thousands out at once (far more than the
/// shared array pool caches, which then allocates), so it keeps its own. One thread uses it.
/// </summary>
internal sealed class SegmentPool(int largest)
{
    private const int Small = 64;
    private const int Medium = 256;
    private readonly Stack<byte[]> _small = new();
    private readonly Stack<byte[]> _medium = new();
    private readonly Stack<byte[]> _large = new();

    public byte[] Rent(int length)
    {
        var (stack, size) = length <= Small ? (_small, Small) : length <= Medium ? (_medium, Medium) : (_large, largest);
        if (length > largest) throw new ArgumentOutOfRangeException(nameof(length), length, "larger than a datagram");
        return stack.TryPop(out var buffer) ? buffer : new byte[size];
    }

    public void Return(byte[] buffer)
    {
        var stack = buffer.Length == Small ? _small : buffer.Length == Medium ? _medium : buffer.Length == largest ? _large : null;
        stack?.Push(buffer);
    }
}
