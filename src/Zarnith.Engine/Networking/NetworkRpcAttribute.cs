namespace Zarnith.Engine.Networking;

/// <summary>
/// Marks a component method as a handler of the RPC with the method's name. Only marked methods can be called
/// over the network; an optional last parameter of type <see cref="RpcInfo"/> receives the sender and send time.
/// </summary>
[AttributeUsage(AttributeTargets.Method, Inherited = true)]
public sealed class NetworkRpcAttribute : Attribute
{
    /// <summary>Whose calls the handler takes; a call from anyone else is dropped with a warning before it runs.</summary>
    public RpcFrom From { get; init; }
}

/// <summary>Which peers may call an RPC handler.</summary>
public enum RpcFrom
{
    Anyone,
    /// <summary>The peer that controls the view: its owner, or the master client for room objects.</summary>
    Controller,
    MasterClient,
}
