using Zarnith.Network.Protocol;

namespace Zarnith.Network.Client;

/// <summary>Settings of a room to create.</summary>
public sealed record RoomOptions
{
    /// <summary>Capacity; 0 takes the server's largest.</summary>
    public byte MaxPlayers { get; init; }
    /// <summary>Listed in the lobby and found by random join.</summary>
    public bool IsVisible { get; init; } = true;
    /// <summary>Accepts joins.</summary>
    public bool IsOpen { get; init; } = true;
    /// <summary>A leaving player's objects are destroyed for everyone and its buffered RPCs forgotten.</summary>
    public bool CleanupCacheOnLeave { get; init; } = true;
    /// <summary>Seconds the room survives once empty (capped by the server).</summary>
    public float EmptyRoomTtl { get; init; }
    public PropertyTable CustomProperties { get; init; } = new();
    /// <summary>Keys of <see cref="CustomProperties"/> shown in the lobby's room list, in order.</summary>
    public IReadOnlyList<string> LobbyProperties { get; init; } = [];
    /// <summary>Room keys any member may write while they are absent; every other room key is the master client's.</summary>
    public IReadOnlyList<string> OpenRoomKeys { get; init; } = [];
    /// <summary>Player keys a member may only seed with 0 while absent; afterwards only the master client writes them.</summary>
    public IReadOnlyList<string> MasterPlayerKeys { get; init; } = [];
    /// <summary>Seconds a member whose connection dropped keeps its place for <see cref="RoomClient.Rejoin"/> (capped by the server); 0: a drop is a leave.</summary>
    public float RejoinGrace { get; init; }
}

/// <summary>One room of a lobby room-list report.</summary>
public sealed record RoomInfo(string Name, bool IsOpen, int PlayerCount, int MaxPlayers, PropertyTable CustomProperties);
