namespace Zarnith.Engine.Core;

/// <summary>
/// Storage for class-wide values that belong to one running game peer, so several peers can share a process.
/// A class keeps its "static" values in a holder object obtained here.
/// </summary>
public sealed class PeerStatics
{
    private readonly Dictionary<Type, object> _holders = new();

    public T Get<T>() where T : class, new()
    {
        if (!_holders.TryGetValue(typeof(T), out var holder))
        {
            holder = new T();
            _holders[typeof(T)] = holder;
        }
        return (T)holder;
    }

    public void Reset<T>() where T : class => _holders.Remove(typeof(T));
}
