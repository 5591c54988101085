/*
 * Pushes the directory's visible rooms to every session in the lobby. Changes only raise a flag
 * through MarkDirty; Flush, given the current time, folds them into one send.
 */
using Zarnith.Network.Directory;
using Zarnith.Network.Protocol;

namespace Zarnith.Network.Server;

/// <summary>Lobby members and their room list: sent whole on joining, then at most every interval while it changes.</summary>
internal sealed class LobbyBroadcaster(IRoomDirectory directory, Outbox outbox, RoomServerOptions options)
{
    private readonly List<ClientSession> _members = new();
    private bool _dirty;
    /// <summary>
    /// Negative infinity lets the first dirty Flush pass the interval check at any clock value.
    /// </summary>
    private double _lastSent = double.NegativeInfinity;

    public void Add(ClientSession session)
    {
        if (session.InLobby) return;
        session.InLobby = true;
        _members.Add(session);
        Encode();
        outbox.Send(session);
    }

    public void Remove(ClientSession session)
    {
        if (!session.InLobby) return;
        session.InLobby = false;
        _members.Remove(session);
    }

    public void MarkDirty() => _dirty = true;

    public void Flush(double now)
    {
        // With an interval of 5 and a send at 10, a change at 12 stays dirty until a Flush at 15
        // or later.
        if (!_dirty || now - _lastSent < options.RoomListIntervalSeconds) return;
        _dirty = false;
        _lastSent = now;
        // Dropping the change loses nothing, since Add encodes a fresh list for whoever joins
        // next.
        if (_members.Count == 0) return;
        // Encoded once into the outbox's shared writer, so nothing else may encode before the loop
        // ends.
        Encode();
        foreach (var member in _members) outbox.Send(member);
    }

    private void Encode()
    {
        var rooms = directory.VisibleRooms(options.MaxListedRooms);
        var entries = new ServerMessages.RoomEntry[rooms.Count];
        for (int i = 0; i < entries.Length; i++)
        {
            var room = rooms[i];
            entries[i] = new() { Name = room.Name, IsOpen = room.IsOpen, PlayerCount = (uint)room.PlayerCount, MaxPlayers = (byte)room.MaxPlayers, LobbyProperties = room.LobbyProperties };
        }
        outbox.Encode(new ServerMessages.RoomList { Rooms = entries });
    }
}
