namespace Zarnith.Network.Server;

/// <summary>A network-instantiated object of a room.</summary>
internal sealed class NetworkObject(int viewId, int ownerActor)
{
    public int ViewId { get; } = viewId;
    /// <summary>0 for a room object, which the master client controls.</summary>
    public int OwnerActor { get; } = ownerActor;
    public bool IsRoomObject => OwnerActor == 0;
    /// <summary>What the server keeps of the object's state stream to check the next delta.</summary>
    public RelayedStream Stream { get; } = new();
}

/// <summary>An instantiation or buffered RPC kept for players who join later, as the exact bytes to send them.</summary>
internal sealed record CachedEvent(int ViewId, int SenderActor, byte[] Message);

/// <summary>A player in a room.</summary>
internal sealed class RoomMember(ClientSession session, int actorNumber, string chatToken)
{
    public ClientSession Session { get; } = session;
    public int ActorNumber { get; } = actorNumber;
    /// <summary>The chat token issued with this membership; revoked when it ends.</summary>
    public string ChatToken { get; } = chatToken;
    public Protocol.PropertyTable Properties { get; } = new();
}
