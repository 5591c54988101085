using System.Security.Cryptography;
using System.Text;
using Zarnith.Network.Protocol;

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
internal sealed class RoomMember(ClientSession session, int actorNumber, string chatToken, PropertyTable? properties = null)
{
    public ClientSession Session { get; } = session;
    public int ActorNumber { get; } = actorNumber;
    /// <summary>The chat token issued with this membership; revoked when it ends.</summary>
    public string ChatToken { get; } = chatToken;
    public PropertyTable Properties { get; } = properties ?? new();
    /// <summary>Only a hash of the rejoin secret is kept, so nothing the server holds or logs can be replayed as it.</summary>
    private byte[] _secretHash = [];

    /// <summary>Until when an inactive member's place is kept (server time of the tick).</summary>
    public double InactiveUntil { get; set; }

    /// <summary>Draws this membership's rejoin secret, for the member alone to hold; a new one replaces any earlier one.</summary>
    public string IssueSecret()
    {
        string secret = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(32));
        _secretHash = SHA256.HashData(Encoding.UTF8.GetBytes(secret));
        return secret;
    }

    public bool HoldsSecret(string secret) =>
        _secretHash.Length > 0 && CryptographicOperations.FixedTimeEquals(_secretHash, SHA256.HashData(Encoding.UTF8.GetBytes(secret)));

    /// <summary>The same place (actor number, properties, secret) held by a new connection.</summary>
    public RoomMember Reconnected(ClientSession session, string chatToken) => new(session, ActorNumber, chatToken, Properties) { _secretHash = _secretHash };
}
