namespace Zarnith.Engine.Networking;

/// <summary>
/// Argument arrays for RPCs sent with typed values, taken from a pool and given back once the call is sent and
/// run here, so a frame's RPCs allocate nothing. Value arguments sit in boxes rewritten in place: the room client
/// writes them to the wire before the send returns, and handlers get the values, not the boxes. An RPC sent
/// from inside a handler takes another array, never the one being dispatched. Each signature (the argument types
/// in order) has a pool of its own, so the boxes an array holds always fit the next call that takes it: RPCs of
/// several signatures with the same count, sent in turn, would otherwise rebox every value every time.
/// </summary>
internal sealed class RpcArguments
{
    private readonly BoxedValues _values;
    private readonly Stack<RpcArguments> _pool;

    private RpcArguments(int count, Stack<RpcArguments> pool)
    {
        _values = new BoxedValues(count);
        _pool = pool;
    }

    public object?[] Values => _values.Values;

    /// <summary>An array of <paramref name="count"/> arguments from the pool of <typeparamref name="TSignature"/>
    /// (a tuple of the argument types).</summary>
    public static RpcArguments Rent<TSignature>(int count)
    {
        var pool = Pool<TSignature>.Get();
        return pool.TryPop(out var args) ? args : new RpcArguments(count, pool);
    }

    public RpcArguments Set<T>(int index, T value)
    {
        _values.Set(index, value);
        return this;
    }

    public void Return()
    {
        _values.ReleaseOthers();
        _pool.Push(this);
    }

    private static class Pool<TSignature>
    {
        // Per thread: peers of tests running side by side send from their own threads.
        [ThreadStatic] private static Stack<RpcArguments>? t_pool;

        public static Stack<RpcArguments> Get() => t_pool ??= new Stack<RpcArguments>();
    }
}
