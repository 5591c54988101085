namespace Zarnith.Engine.Networking;

/// <summary>
/// Marks a component method as a handler of the RPC with the method's name. Only marked methods can be called
/// over the network; an optional last parameter of type <see cref="RpcInfo"/> receives the sender and send time.
/// </summary>
[AttributeUsage(AttributeTargets.Method, Inherited = true)]
public sealed class NetworkRpcAttribute : Attribute
{
}
