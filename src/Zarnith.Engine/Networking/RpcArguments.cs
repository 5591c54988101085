namespace Zarnith.Engine.Networking;

/// <summary>
/// Argument arrays for RPCs sent with typed values, taken from a pool and given back once the call is sent and
/// run here, so a frame's RPCs allocate nothing. Value arguments sit in boxes rewritten in place: the room client
/// writes them to the wire before the send returns, and handlers get the values, not the boxes. An RPC sent
/// from inside a handler takes another array, never the one being dispatched.
/// </summary>
internal sealed class RpcArguments
{
    public const int MaxCount = 4;

    // Per thread: peers of tests running side by side send from their own threads.
    [ThreadStatic] private static Stack<RpcArguments>[]? t_pool;

    private readonly BoxedValues _values;

    private RpcArguments(int count) => _values = new BoxedValues(count);

    public object?[] Values => _values.Values;

    public static RpcArguments Rent(int count) => PoolOf(count).TryPop(out var args) ? args : new RpcArguments(count);

    public RpcArguments Set<T>(int index, T value)
    {
        _values.Set(index, value);
        return this;
    }

    public void Return()
    {
        _values.ReleaseOthers();
        PoolOf(Values.Length).Push(this);
    }

    private static Stack<RpcArguments> PoolOf(int count)
    {
        if (t_pool is null)
        {
            t_pool = new Stack<RpcArguments>[MaxCount + 1];
            for (int i = 0; i < t_pool.Length; i++) t_pool[i] = new Stack<RpcArguments>();
        }
        return t_pool[count];
    }
}
