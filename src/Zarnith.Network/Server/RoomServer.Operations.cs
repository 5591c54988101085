using Zarnith.Network.Protocol;
using Zarnith.Network.Transport;

namespace Zarnith.Network.Server;

// Decoding and checking of each client message. Every check that fails either answers with an error code or, for
// input no honest client sends, throws ProtocolException, which counts against the sender.
public sealed partial class RoomServer
{
    private void Dispatch(ClientSession session, ReadOnlySpan<byte> data)
    {
        var reader = new PacketReader(data, _options.Limits);
        var id = (ClientMessageId)reader.ReadByte();
        if (!session.Welcomed)
        {
            if (id != ClientMessageId.Hello) throw new ProtocolException($"message {(byte)id} before the handshake");
            Hello(session, ref reader);
            return;
        }
        switch (id)
        {
            case ClientMessageId.Ping: Ping(session, ref reader); break;
            case ClientMessageId.JoinLobby: reader.EnsureEnd(); JoinLobby(session); break;
            case ClientMessageId.LeaveLobby: reader.EnsureEnd(); _lobby.Remove(session); break;
            case ClientMessageId.CreateRoom: CreateRoom(session, ref reader); break;
            case ClientMessageId.JoinRoom: JoinRoom(session, ref reader); break;
            case ClientMessageId.JoinRandomRoom: JoinRandomRoom(session, ref reader); break;
            case ClientMessageId.LeaveRoom: reader.EnsureEnd(); LeaveRoomRequest(session); break;
            case ClientMessageId.SetRoomProperties: SetRoomProperties(session, ref reader); break;
            case ClientMessageId.SetPlayerProperties: SetPlayerProperties(session, ref reader); break;
            case ClientMessageId.SetNickName: SetNickName(session, ref reader); break;
            case ClientMessageId.SetRoomFlags: SetRoomFlags(session, ref reader); break;
            case ClientMessageId.Kick: Kick(session, ref reader); break;
            case ClientMessageId.Instantiate: Instantiate(session, ref reader); break;
            case ClientMessageId.Destroy: Destroy(session, ref reader); break;
            case ClientMessageId.Rpc: Rpc(session, ref reader); break;
            case ClientMessageId.State: State(session, ref reader); break;
            case ClientMessageId.StateResync: StateResync(session, ref reader); break;
            case ClientMessageId.LoadScene: LoadScene(session, ref reader); break;
            default: throw new ProtocolException($"unknown message id {(byte)id}");
        }
    }

    private void Hello(ClientSession session, ref PacketReader reader)
    {
        string appId = reader.ReadString();
        string version = reader.ReadString();
        string nickName = reader.ReadString();
        uint protocol = reader.ReadVarUInt();
        reader.EnsureEnd();
        if (protocol != ProtocolVersion.Current)
            Refuse(session, ErrorCode.ProtocolMismatch, $"This client speaks protocol {protocol}; the server speaks {ProtocolVersion.Current}. Please update the game.");
        else if (appId != _options.AppId)
            Refuse(session, ErrorCode.AppIdMismatch, $"This server serves application '{_options.AppId}', not '{appId}'.");
        else if (version != _options.GameVersion)
            Refuse(session, ErrorCode.VersionMismatch, $"Game version {version} cannot play on this server, which runs version {_options.GameVersion}.");
        else if (IsDraining)
            Refuse(session, ErrorCode.ServerFull, "The server is shutting down; try again on another server.");
        else if (nickName.Length > _options.MaxNickNameLength)
            Refuse(session, ErrorCode.InvalidArgument, $"The nickname is longer than {_options.MaxNickNameLength} characters.");
        else
        {
            session.Welcomed = true;
            session.NickName = nickName;
            var writer = _outbox.Begin(ServerMessageId.Welcome);
            writer.WriteString(_options.Region);
            writer.WriteDouble(ServerTime);
            _outbox.Send(session);
            _log.Info($"client.connected {session}");
        }
    }

    private void Refuse(ClientSession session, ErrorCode code, string message)
    {
        _options.Metrics.Refused(code switch
        {
            ErrorCode.ServerFull => "draining",
            ErrorCode.ProtocolMismatch => "protocol",
            ErrorCode.AppIdMismatch => "app_id",
            ErrorCode.VersionMismatch => "game_version",
            _ => "nickname",
        });
        _log.Info($"client.refused {session} code={code} reason=\"{message}\"");
        _outbox.SendError(session, ServerMessageId.Refused, code, message);
        // The client closes on reading the refusal; the server closes a moment later in case it does not.
        session.CloseAt = _now + 1;
        _earliestCloseAt = Math.Min(_earliestCloseAt, _now + 1);
    }

    private void RefuseWhileDraining(ClientSession session, ServerMessageId failure)
    {
        _options.Metrics.Refused("draining");
        _outbox.SendError(session, failure, ErrorCode.ServerFull, "The server is shutting down; try again on another server.");
    }

    private void Ping(ClientSession session, ref PacketReader reader)
    {
        double clientTime = reader.ReadDouble();
        reader.EnsureEnd();
        var writer = _outbox.Begin(ServerMessageId.Pong);
        writer.WriteDouble(clientTime);
        writer.WriteDouble(ServerTime);
        _outbox.Send(session, Delivery.UnreliableSequenced);
    }

    private void JoinLobby(ClientSession session)
    {
        if (session.Room is not null)
        {
            _outbox.SendError(session, ServerMessageId.Error, ErrorCode.InvalidOperation, "Cannot join the lobby while in a room.");
            return;
        }
        _lobby.Add(session);
    }

    private void CreateRoom(ClientSession session, ref PacketReader reader)
    {
        string name = reader.ReadString();
        byte maxPlayers = reader.ReadByte();
        var flags = (RoomFlagBits)reader.ReadByte();
        float emptyTtl = reader.ReadFloat();
        var properties = reader.ReadTable();
        string[] lobbyKeys = reader.ReadStringArray();
        reader.EnsureEnd();
        if (!float.IsFinite(emptyTtl)) throw new ProtocolException("non-finite room time to live");

        string? refusal = session.Room is not null ? "Leave the current room before creating another."
            : name.Length > _options.MaxRoomNameLength ? $"Room names are at most {_options.MaxRoomNameLength} characters."
            : properties.Count > _options.MaxPropertyKeys ? $"A room holds at most {_options.MaxPropertyKeys} properties."
            : null;
        if (refusal is not null)
        {
            _outbox.SendError(session, ServerMessageId.CreateRoomFailed, session.Room is not null ? ErrorCode.InvalidOperation : ErrorCode.InvalidArgument, refusal);
            return;
        }
        if (IsDraining)
        {
            RefuseWhileDraining(session, ServerMessageId.CreateRoomFailed);
            return;
        }
        if (_rooms.Count >= _options.MaxRooms)
        {
            _options.Metrics.Refused("max_rooms");
            _log.Warning($"room.create_refused {session} reason=max_rooms rooms={_rooms.Count}");
            _outbox.SendError(session, ServerMessageId.CreateRoomFailed, ErrorCode.ServerFull, "The server cannot hold more rooms right now. Try again later.");
            return;
        }
        if (name.Length == 0) name = GenerateRoomName();
        else if (_rooms.ContainsKey(name) || _directory.Contains(name))
        {
            _outbox.SendError(session, ServerMessageId.CreateRoomFailed, ErrorCode.RoomNameTaken, $"A room named '{name}' already exists.");
            return;
        }
        foreach (string key in properties.Where(p => p.Value is null).Select(p => p.Key).ToList()) properties.Remove(key);
        var room = new Room(name, maxPlayers, flags & (RoomFlagBits.Open | RoomFlagBits.Visible | RoomFlagBits.CleanupCacheOnLeave),
            emptyTtl, properties, lobbyKeys, _options, _outbox);
        _rooms.Add(name, room);
        _log.Info($"room.opened room=\"{name}\" max={room.MaxPlayers} visible={room.IsVisible} open={room.IsOpen} by=\"{session.NickName}\" rooms={_rooms.Count}");
        EnterRoom(session, room);
    }

    private string GenerateRoomName()
    {
        string name;
        do name = Guid.NewGuid().ToString("N")[..12];
        while (_rooms.ContainsKey(name) || _directory.Contains(name));
        return name;
    }

    private void JoinRoom(ClientSession session, ref PacketReader reader)
    {
        string name = reader.ReadString();
        reader.EnsureEnd();
        if (session.Room is not null)
        {
            _outbox.SendError(session, ServerMessageId.JoinRoomFailed, ErrorCode.InvalidOperation, "Leave the current room before joining another.");
            return;
        }
        if (IsDraining)
            RefuseWhileDraining(session, ServerMessageId.JoinRoomFailed);
        else if (!_rooms.TryGetValue(name, out var room))
            _outbox.SendError(session, ServerMessageId.JoinRoomFailed, ErrorCode.RoomDoesNotExist, $"The room '{name}' does not exist.");
        else if (!room.IsOpen)
            _outbox.SendError(session, ServerMessageId.JoinRoomFailed, ErrorCode.RoomClosed, $"The room '{name}' is closed.");
        else if (room.IsFull)
            _outbox.SendError(session, ServerMessageId.JoinRoomFailed, ErrorCode.RoomFull, $"The room '{name}' is full.");
        else
            EnterRoom(session, room);
    }

    private void JoinRandomRoom(ClientSession session, ref PacketReader reader)
    {
        var expected = reader.ReadTable();
        byte maxPlayers = reader.ReadByte();
        reader.EnsureEnd();
        if (session.Room is not null)
        {
            _outbox.SendError(session, ServerMessageId.JoinRandomFailed, ErrorCode.InvalidOperation, "Leave the current room before joining another.");
            return;
        }
        if (IsDraining)
        {
            RefuseWhileDraining(session, ServerMessageId.JoinRandomFailed);
            return;
        }
        string? name = _directory.FindRandom(expected, maxPlayers);
        if (name is not null && _rooms.TryGetValue(name, out var room) && room.IsOpen && !room.IsFull) EnterRoom(session, room);
        else _outbox.SendError(session, ServerMessageId.JoinRandomFailed, ErrorCode.NoMatchFound, "No open room matches the request.");
    }

    private void EnterRoom(ClientSession session, Room room)
    {
        session.ReturnsToLobby = session.InLobby;
        _lobby.Remove(session);
        string token = _options.ChatTokens.Issue(session.NickName, room.ChatChannel, _options.WallClock());
        if (!room.TryAdd(session, token))
        {
            _outbox.SendError(session, ServerMessageId.JoinRoomFailed, ErrorCode.RoomFull, $"The room '{room.Name}' takes no more players.");
            return;
        }
        _log.Info($"room.joined room=\"{room.Name}\" {session} actor={session.ActorNumber} players={room.PlayerCount}");
        PublishListing(room);
    }

    private void LeaveRoomRequest(ClientSession session)
    {
        if (session.Room is not { } room)
        {
            _outbox.SendError(session, ServerMessageId.Error, ErrorCode.InvalidOperation, "Not in a room.");
            return;
        }
        LeaveRoom(session, room);
        _outbox.Begin(ServerMessageId.LeftRoom);
        _outbox.Send(session);
        if (session.ReturnsToLobby) _lobby.Add(session);
    }

    private void LeaveRoom(ClientSession session, Room room)
    {
        string who = session.ToString();
        int actor = session.ActorNumber;
        room.Remove(session, _now);
        _log.Info($"room.left room=\"{room.Name}\" {who} actor={actor} players={room.PlayerCount}");
        if (room.PlayerCount == 0 && room.EmptyTtl <= 0) RemoveRoom(room);
        else PublishListing(room);
    }

    /// <summary>The sender's room, or null after answering that it is in none.</summary>
    private Room? RoomOf(ClientSession session)
    {
        if (session.Room is { } room) return room;
        _outbox.SendError(session, ServerMessageId.Error, ErrorCode.InvalidOperation, "Not in a room.");
        return null;
    }

    private bool RequireMaster(ClientSession session, Room room, string what)
    {
        if (room.IsMaster(session)) return true;
        _log.Warning($"client.not_allowed {session} room=\"{room.Name}\" op={what}");
        _outbox.SendError(session, ServerMessageId.Error, ErrorCode.NotAllowed, $"Only the master client may {what}.");
        return false;
    }

    private void SetRoomProperties(ClientSession session, ref PacketReader reader)
    {
        var changes = reader.ReadTable();
        reader.EnsureEnd();
        if (RoomOf(session) is not { } room) return;
        if (room.MergedCount(room.Properties, changes) > _options.MaxPropertyKeys)
        {
            _outbox.SendError(session, ServerMessageId.Error, ErrorCode.InvalidArgument, $"A room holds at most {_options.MaxPropertyKeys} properties.");
            return;
        }
        room.MergeRoomProperties(changes);
        PublishListing(room);
    }

    private void SetPlayerProperties(ClientSession session, ref PacketReader reader)
    {
        int actor = reader.ReadVarInt();
        var changes = reader.ReadTable();
        reader.EnsureEnd();
        if (RoomOf(session) is not { } room) return;
        if (room.Member(actor) is not { } target)
        {
            _outbox.SendError(session, ServerMessageId.Error, ErrorCode.InvalidArgument, $"No player {actor} in the room.");
            return;
        }
        if (actor != session.ActorNumber && !RequireMaster(session, room, "write another player's properties")) return;
        if (room.MergedCount(target.Properties, changes) > _options.MaxPropertyKeys)
        {
            _outbox.SendError(session, ServerMessageId.Error, ErrorCode.InvalidArgument, $"A player holds at most {_options.MaxPropertyKeys} properties.");
            return;
        }
        room.MergePlayerProperties(target, changes);
    }

    private void SetNickName(ClientSession session, ref PacketReader reader)
    {
        string nickName = reader.ReadString();
        reader.EnsureEnd();
        if (nickName.Length > _options.MaxNickNameLength)
        {
            _outbox.SendError(session, ServerMessageId.Error, ErrorCode.InvalidArgument, $"The nickname is longer than {_options.MaxNickNameLength} characters.");
            return;
        }
        session.NickName = nickName;
        if (session.Room?.Member(session.ActorNumber) is { } member) session.Room.ChangeNickName(member);
    }

    private void SetRoomFlags(ClientSession session, ref PacketReader reader)
    {
        var flags = (RoomFlagBits)reader.ReadByte();
        reader.EnsureEnd();
        if (RoomOf(session) is not { } room || !RequireMaster(session, room, "close or hide the room")) return;
        room.SetFlags(flags);
        PublishListing(room);
    }

    private void Kick(ClientSession session, ref PacketReader reader)
    {
        int actor = reader.ReadVarInt();
        reader.EnsureEnd();
        if (RoomOf(session) is not { } room || !RequireMaster(session, room, "kick a player")) return;
        if (actor == session.ActorNumber || room.Member(actor) is not { } target)
        {
            _outbox.SendError(session, ServerMessageId.Error, ErrorCode.InvalidArgument, $"Cannot kick player {actor}.");
            return;
        }
        var victim = target.Session;
        _log.Info($"room.kicked room=\"{room.Name}\" {victim} by=\"{session.NickName}\"");
        var writer = _outbox.Begin(ServerMessageId.Kicked);
        writer.WriteVarInt(session.ActorNumber);
        _outbox.Send(victim);
        LeaveRoomRequest(victim);
    }

    private void Instantiate(ClientSession session, ref PacketReader reader)
    {
        int viewId = reader.ReadVarInt();
        string template = reader.ReadString();
        var position = reader.ReadVector3();
        var rotation = reader.ReadQuaternion();
        byte group = reader.ReadByte();
        bool roomObject = reader.ReadBool();
        object?[] data = reader.ReadValues();
        double sendTime = reader.ReadFiniteDouble();
        reader.EnsureEnd();
        if (RoomOf(session) is not { } room) return;
        if (roomObject && !RequireMaster(session, room, "create room objects")) return;
        string? problem = ViewIds.BlockOwner(viewId) != session.ActorNumber || viewId % ViewIds.PerActor == 0 ? $"view id {viewId} is not in this player's block"
            : room.HasObject(viewId) ? $"view id {viewId} is in use"
            : room.ObjectCount >= _options.MaxObjectsPerRoom || room.CacheIsFull ? "the room holds as many objects as it may"
            : null;
        if (problem is not null)
        {
            _log.Warning($"room.instantiate_refused room=\"{room.Name}\" {session} reason=\"{problem}\"");
            _outbox.SendError(session, ServerMessageId.Error, ErrorCode.InvalidArgument, "Instantiation refused: " + problem + ".");
            return;
        }
        room.Instantiate(session, viewId, template, position, rotation, group, roomObject, data, sendTime);
    }

    private void Destroy(ClientSession session, ref PacketReader reader)
    {
        int viewId = reader.ReadVarInt();
        reader.EnsureEnd();
        if (RoomOf(session) is not { } room) return;
        // Two peers may destroy the same object at once; the second request finds it gone, which is no offence.
        if (!room.HasObject(viewId)) return;
        if (!room.MayDestroy(session, viewId))
        {
            _log.Warning($"client.not_allowed {session} room=\"{room.Name}\" op=destroy view={viewId}");
            _outbox.SendError(session, ServerMessageId.Error, ErrorCode.NotAllowed, $"Not allowed to destroy view {viewId}.");
            return;
        }
        room.DestroyObject(viewId);
    }

    private void Rpc(ClientSession session, ref PacketReader reader)
    {
        int viewId = reader.ReadVarInt();
        var method = reader.ReadStringBytes();
        var target = (RpcTarget)reader.ReadByte();
        int targetActor = reader.ReadVarInt();
        double sendTime = reader.ReadFiniteDouble();
        int argsStart = reader.Position;
        reader.SkipValues();
        var args = reader.Since(argsStart);
        reader.EnsureEnd();
        if (target > RpcTarget.Player) throw new ProtocolException($"unknown RPC target {(byte)target}");
        if (method.Length == 0) throw new ProtocolException("RPC without a method name");
        if (RoomOf(session) is not { } room) return;
        // An RPC racing the destruction of its view is normal; it is dropped without a word.
        if (!room.HasView(viewId)) return;
        bool buffered = target is RpcTarget.AllBuffered or RpcTarget.AllBufferedViaServer or RpcTarget.OthersBuffered;
        if (buffered && room.CacheIsFull)
        {
            _log.Warning($"room.cache_full room=\"{room.Name}\" {session} method={System.Text.Encoding.UTF8.GetString(method)}");
            _outbox.SendError(session, ServerMessageId.Error, ErrorCode.InvalidArgument, "The room keeps no more buffered RPCs; this one was not sent.");
            return;
        }
        room.Rpc(session, viewId, method, target, targetActor, sendTime, args);
    }

    private void State(ClientSession session, ref PacketReader reader)
    {
        int viewId = reader.ReadVarInt();
        byte sequence = reader.ReadByte();
        double sendTime = reader.ReadFiniteDouble();
        // Control can move (a new master takes room objects), so a stale stream from a former controller is dropped quietly.
        if (session.Room is not { } room || room.StreamControlledBy(viewId, session.ActorNumber) is not { } stream)
        {
            StateCodec.Skip(ref reader, ProtocolLimits.FromClient.MaxArrayLength);
            reader.EnsureEnd();
            return;
        }
        room.RelayState(session, stream, viewId, sequence, sendTime, ref reader, _now);
    }

    private void StateResync(ClientSession session, ref PacketReader reader)
    {
        int viewId = reader.ReadVarInt();
        reader.EnsureEnd();
        if (session.Room is { } room && room.HasView(viewId)) room.ForwardResync(session, viewId, _now);
    }

    private void LoadScene(ClientSession session, ref PacketReader reader)
    {
        string scene = reader.ReadString();
        reader.EnsureEnd();
        if (RoomOf(session) is not { } room || !RequireMaster(session, room, "load a scene")) return;
        _log.Info($"room.scene room=\"{room.Name}\" scene=\"{scene}\"");
        room.LoadScene(scene);
    }
}
