using Zarnith.Network.Protocol;

namespace Zarnith.Network.Client;

/// <summary>A player of the current room as this client last heard of it.</summary>
public sealed class NetworkPlayer
{
    private readonly NetworkRoom _room;

    internal NetworkPlayer(NetworkRoom room, int actorNumber, string nickName, PropertyTable properties, bool isLocal)
    {
        _room = room;
        ActorNumber = actorNumber;
        NickName = nickName;
        CustomProperties = properties;
        IsLocal = isLocal;
    }

    /// <summary>From 1 upward, never reused within a room.</summary>
    public int ActorNumber { get; }
    public string NickName { get; internal set; }
    /// <summary>The latest copy; changes only when the server's change notification is delivered.</summary>
    public PropertyTable CustomProperties { get; }
    public bool IsLocal { get; }
    /// <summary>Its connection dropped and the room keeps its place for a while; it may come back.</summary>
    public bool IsInactive { get; internal set; }
    public bool IsMasterClient => _room.MasterClientActorNumber == ActorNumber;

    public override string ToString() => $"#{ActorNumber} {NickName}";
}

/// <summary>The room this client is in, as last heard from the server.</summary>
public sealed class NetworkRoom
{
    private readonly SortedDictionary<int, NetworkPlayer> _players = new();

    internal NetworkRoom(string name, byte maxPlayers, bool isOpen, bool isVisible, PropertyTable properties, string scene, string chatToken, string chatChannel, string rejoinSecret)
    {
        RejoinSecret = rejoinSecret;
        Name = name;
        MaxPlayers = maxPlayers;
        IsOpen = isOpen;
        IsVisible = isVisible;
        CustomProperties = properties;
        Scene = scene;
        ChatToken = chatToken;
        ChatChannel = chatChannel;
    }

    public string Name { get; }
    public byte MaxPlayers { get; }
    public bool IsOpen { get; internal set; }
    public bool IsVisible { get; internal set; }
    /// <summary>The latest copy; changes only when the server's change notification is delivered.</summary>
    public PropertyTable CustomProperties { get; }
    public int MasterClientActorNumber { get; internal set; }
    /// <summary>The scene the master client last loaded for the room; empty before any.</summary>
    public string Scene { get; internal set; }
    /// <summary>Admits this client to the room's channel on the chat server.</summary>
    public string ChatToken { get; }
    /// <summary>This room instance's chat channel: the room's name made unique, so a room re-created under the same name starts with an empty chat.</summary>
    public string ChatChannel { get; }
    /// <summary>Takes this client's place back after a drop (<see cref="RoomClient.Rejoin"/>); for this client alone, never to be shown or logged. Empty when the room keeps no places.</summary>
    public string RejoinSecret { get; }
    /// <summary>Every player, those whose connection dropped (their place kept) too.</summary>
    public int PlayerCount => _players.Count;
    /// <summary>The players connected now.</summary>
    public int ConnectedPlayerCount => _players.Values.Count(p => !p.IsInactive);
    /// <summary>Players by actor number, in ascending order.</summary>
    public IReadOnlyDictionary<int, NetworkPlayer> Players => _players;

    public NetworkPlayer? MasterClient => _players.GetValueOrDefault(MasterClientActorNumber);

    internal void Add(NetworkPlayer player) => _players[player.ActorNumber] = player;

    internal bool Remove(int actor, out NetworkPlayer? player) => _players.Remove(actor, out player);
}
