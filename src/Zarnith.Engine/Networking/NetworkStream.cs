using System.Numerics;

namespace Zarnith.Engine.Networking;

/// <summary>The values of one state-stream message, written or read in a fixed order.</summary>
public sealed class NetworkStream
{
    private readonly List<object?> _written = new(16);
    private object?[] _read = [];
    private int _readIndex;

    public bool IsWriting { get; private set; }

    /// <summary>Values written so far, or values of the message being read.</summary>
    public int Count => IsWriting ? _written.Count : _read.Length;

    public void SendNext(object? value) => _written.Add(value);

    /// <summary>The next value; null when the message holds no more.</summary>
    public object? ReceiveNext() => _readIndex < _read.Length ? _read[_readIndex++] : null;

    /// <summary>The next value as T, or <paramref name="fallback"/> when it is missing or of another type.</summary>
    public T ReceiveNext<T>(T fallback = default!) => ReceiveNext() is T value ? value : fallback;

    public Vector2 ReceiveVector2() => ReceiveNext(Vector2.Zero);
    public float ReceiveFloat() => ReceiveNext(0f);
    public bool ReceiveBool() => ReceiveNext(false);

    internal void BeginWrite()
    {
        IsWriting = true;
        _written.Clear();
    }

    internal object?[] WrittenValues() => _written.ToArray();

    internal void BeginRead(object?[] values)
    {
        IsWriting = false;
        _read = values;
        _readIndex = 0;
    }
}
