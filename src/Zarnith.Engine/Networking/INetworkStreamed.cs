namespace Zarnith.Engine.Networking;

/// <summary>
/// A component that streams its state through its object's <see cref="NetworkView"/>: called to write on the
/// controlling peer at the view's send rate, and to read on the others when a message arrives.
/// </summary>
public interface INetworkStreamed
{
    void OnNetworkStream(NetworkStream stream, RpcInfo info);
}
