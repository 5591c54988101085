/*
 * Turns each client packet into one operation on the session, the lobby or a room. Dispatch
 * accepts only a Hello until the session is Welcomed, then picks a handler by message id; the
 * handler decodes the message, checks it against session and room state, and replies through
 * _outbox. Creating, joining and random joining meet in EnterRoom, while Rejoin takes back a kept
 * place. Ended memberships pass through AfterDeparture, which removes the room or publishes its
 * listing again. The handlers share _rooms, _lobby, _options and the _now clock, so the order of
 * steps within each one matters.
 */
using Zarnith.Network.Protocol;
using Zarnith.Network.Transport;

namespace Zarnith.Network.Server;

// Decoding and checking of each client message. Every check that fails either answers with an error code or, for
// input no honest client sends, throws ProtocolException, which counts against the sender.
public sealed partial class RoomServer
{
    /// <summary>
    /// The reader is handed on by reference, so each handler continues right after the id byte and
    /// its progress through the packet is not lost in a copy.
    /// </summary>
    private void Dispatch(ClientSession session, ReadOnlySpan<byte> data)
    {
        var reader = new PacketReader(data, _options.Limits);
        var id = (ClientMessageId)reader.ReadByte();
        if (!session.Welcomed)
        {
            // Hello has no case in the switch below, so a second Hello from a welcomed client ends
            // in the default arm and throws.
            if (id != ClientMessageId.Hello) throw new ProtocolException($"message {(byte)id} before the handshake");
            Hello(session, ref reader);
            return;
        }
        switch (id)
        {
            case ClientMessageId.Ping: Ping(session, ref reader); break;
            // Joining the lobby, leaving it and leaving a room use nothing from the decoded
            // message; Read runs only to consume the body, and the handler gets the session alone.
            case ClientMessageId.JoinLobby: ClientMessages.JoinLobby.Read(ref reader); JoinLobby(session); break;
            case ClientMessageId.LeaveLobby: ClientMessages.LeaveLobby.Read(ref reader); _lobby.Remove(session); break;
            case ClientMessageId.CreateRoom: CreateRoom(session, ref reader); break;
            case ClientMessageId.JoinRoom: JoinRoom(session, ref reader); break;
            case ClientMessageId.JoinRandomRoom: JoinRandomRoom(session, ref reader); break;
            case ClientMessageId.LeaveRoom: ClientMessages.LeaveRoom.Read(ref reader); LeaveRoomRequest(session); break;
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
            case ClientMessageId.JoinOrCreateRoom: JoinOrCreateRoom(session, ref reader); break;
            case ClientMessageId.ClaimSeat: ClaimSeat(session, ref reader); break;
            case ClientMessageId.Rejoin: Rejoin(session, ref reader); break;
            default: throw new ProtocolException($"unknown message id {(byte)id}");
        }
    }

    private void Hello(ClientSession session, ref PacketReader reader)
    {
        var (appId, version, nickName, protocol) = ClientMessages.Hello.Read(ref reader);
        // The first failing test decides the answer: a client with an old protocol and a bad
        // nickname hears only about the protocol. Nothing on the session changes until all five
        // tests pass.
        if (protocol != ProtocolVersion.Current)
            Refuse(session, ErrorCode.ProtocolMismatch, $"This client speaks protocol {protocol}; the server speaks {ProtocolVersion.Current}. Please update the game.");
        else if (appId != _options.AppId)
            Refuse(session, ErrorCode.AppIdMismatch, $"This server serves application '{_options.AppId}', not '{appId}'.");
        else if (version != _options.GameVersion)
            Refuse(session, ErrorCode.VersionMismatch, $"Game version {version} cannot play on this server, which runs version {_options.GameVersion}.");
        else if (IsDraining)
            Refuse(session, ErrorCode.ServerFull, "The server is shutting down; try again on another server.");
        else if (NickNameRefusal(nickName) is { } badName)
            Refuse(session, ErrorCode.InvalidArgument, badName);
        else
        {
            // This opens the gate in Dispatch, so from the next packet on messages are routed by
            // id.
            session.Welcomed = true;
            session.NickName = nickName;
            _outbox.Send(session, new ServerMessages.Welcome { Region = _options.Region, ServerTime = ServerTime });
            _log.Info($"client.connected {session}");
        }
    }

    private void Refuse(ClientSession session, ErrorCode code, string message)
    {
        // InvalidArgument lands in the default arm because Hello uses it only for nicknames. A new
        // refusal code needs its own arm, or it is counted as a nickname refusal.
        _options.Metrics.Refused(code switch
        {
            ErrorCode.ServerFull => "draining",
            ErrorCode.ProtocolMismatch => "protocol",
            ErrorCode.AppIdMismatch => "app_id",
            ErrorCode.VersionMismatch => "game_version",
            _ => "nickname",
        });
        _log.Info($"client.refused {session} code={code} reason=\"{message}\"");
        _outbox.Send(session, new ServerMessages.Refused { Code = code, Message = message });
        // The client closes on reading the refusal; the server closes a moment later in case it does not.
        session.CloseAt = _now + 1;
        // Keeps the minimum over pending closes, so a new refusal never pushes an earlier one
        // back: with 100.4 pending and _now at 100, the value stays 100.4 rather than becoming
        // 101.
        _earliestCloseAt = Math.Min(_earliestCloseAt, _now + 1);
    }

    /// <summary>
    /// The caller passes the failure method that fits its request (CreateRoomFailed, JoinRoomFailed
    /// or JoinRandomFailed). These share one signature for this, so the client gets the reply type
    /// it is waiting for.
    /// </summary>
    private void RefuseWhileDraining(ClientSession session, Action<ClientSession, ErrorCode, string> fail)
    {
        _options.Metrics.Refused("draining");
        fail(session, ErrorCode.ServerFull, "The server is shutting down; try again on another server.");
    }

    private void Ping(ClientSession session, ref PacketReader reader)
    {
        var ping = ClientMessages.Ping.Read(ref reader);
        // ClientTime goes back unchanged, so the sender can compare it with its own clock on
        // arrival. Delivery is unreliable because a pong repeated after a loss would only report
        // an outdated delay.
        _outbox.Send(session, new ServerMessages.Pong { ClientTime = ping.ClientTime, ServerTime = ServerTime }, Delivery.UnreliableSequenced);
    }

    /// <summary>
    /// A session is in the lobby or in a room, not both: this check guards one side, and EnterRoom
    /// and Rejoin guard the other by removing the session from the lobby first.
    /// </summary>
    private void JoinLobby(ClientSession session)
    {
        if (session.Room is not null)
        {
            _outbox.SendError(session, ErrorCode.InvalidOperation, "Cannot join the lobby while in a room.");
            return;
        }
        _lobby.Add(session);
    }

    private void CreateRoom(ClientSession session, ref PacketReader reader)
    {
        var (name, settings) = ClientMessages.CreateRoom.Read(ref reader);
        CreateRoom(session, name, settings);
    }

    /// <summary>
    /// Works on decoded values, so it needs no packet. Cheap checks on the request come first, then
    /// server state, then the name; the room is built only when all have passed.
    /// </summary>
    private void CreateRoom(ClientSession session, string name, in ClientMessages.RoomSettings settings)
    {
        var (maxPlayers, flags, emptyTtl, properties, lobbyKeys, openKeys, masterPlayerKeys, rejoinGrace) = settings;
        // The order matters: being in a room is tested first, and the error code below is chosen
        // by testing session.Room again. Properties are counted as sent, before null values are
        // dropped, so with a limit of 10, eight values and three nulls are refused.
        string? refusal = session.Room is not null ? "Leave the current room before creating another."
            : name.Length > _options.MaxRoomNameLength ? $"Room names are at most {_options.MaxRoomNameLength} characters."
            : !DisplayText.IsClean(name) ? "Room names may not hold control or formatting characters."
            : properties.Count > _options.MaxPropertyKeys ? $"A room holds at most {_options.MaxPropertyKeys} properties."
            : null;
        if (refusal is not null)
        {
            CreateRoomFailed(session, session.Room is not null ? ErrorCode.InvalidOperation : ErrorCode.InvalidArgument, refusal);
            return;
        }
        if (IsDraining)
        {
            RefuseWhileDraining(session, CreateRoomFailed);
            return;
        }
        // Empty rooms waiting out their EmptyTtl are still in _rooms and count here. With MaxRooms
        // at 100, the hundredth room is made and the next is refused.
        if (_rooms.Count >= _options.MaxRooms)
        {
            _options.Metrics.Refused("max_rooms");
            _log.Warning($"room.create_refused {session} reason=max_rooms rooms={_rooms.Count}");
            CreateRoomFailed(session, ErrorCode.ServerFull, "The server cannot hold more rooms right now. Try again later.");
            return;
        }
        // An empty name asks for a generated one, which GenerateRoomName has already checked
        // against _rooms and _directory. A chosen name must also pass NameFreeInCluster, which
        // stands last in the chain and so runs only when both local lookups miss.
        if (name.Length == 0) name = GenerateRoomName();
        else if (_rooms.ContainsKey(name) || _directory.Contains(name) || !NameFreeInCluster(name, maxPlayers, flags))
        {
            CreateRoomFailed(session, ErrorCode.RoomNameTaken, $"A room named '{name}' already exists.");
            return;
        }
        // A new room starts without null entries. ToList gathers the keys first, because removing
        // them during the query would change the table while it is being enumerated.
        foreach (string key in properties.Where(p => p.Value is null).Select(p => p.Key).ToList()) properties.Remove(key);
        // The mask keeps three known flags and drops any other bit the client sent. CreatorPeer
        // and CreatorAddress are what LimitEmptyRooms later counts by.
        var room = new Room(name, maxPlayers, flags & (RoomFlagBits.Open | RoomFlagBits.Visible | RoomFlagBits.CleanupCacheOnLeave),
            emptyTtl, rejoinGrace, properties, lobbyKeys, new PropertyAuthority(openKeys, masterPlayerKeys), _options, _outbox)
        {
            CreatorPeer = session.PeerId,
            CreatorAddress = session.Address,
        };
        // The room must be registered before its creator enters, because EnterRoom may have to
        // remove it again or publish its listing.
        _rooms.Add(name, room);
        _log.Info($"room.opened room=\"{name}\" max={room.MaxPlayers} visible={room.IsVisible} open={room.IsOpen} by=\"{session.NickName}\" rooms={_rooms.Count}");
        EnterRoom(session, room);
    }

    /// <summary>
    /// Returns the reason for refusal, or null when the name is acceptable. Hello and SetNickName
    /// share it, so a name refused at the handshake cannot be taken later either.
    /// </summary>
    private string? NickNameRefusal(string nickName) =>
        nickName.Length > _options.MaxNickNameLength ? $"The nickname is longer than {_options.MaxNickNameLength} characters."
        : !DisplayText.IsClean(nickName) ? "Nicknames may not hold control or formatting characters."
        : null;

    private void CreateRoomFailed(ClientSession session, ErrorCode code, string message) =>
        _outbox.Send(session, new ServerMessages.CreateRoomFailed { Code = code, Message = message });

    private void JoinRoomFailed(ClientSession session, ErrorCode code, string message) =>
        _outbox.Send(session, new ServerMessages.JoinRoomFailed { Code = code, Message = message });

    private void JoinRandomFailed(ClientSession session, ErrorCode code, string message) =>
        _outbox.Send(session, new ServerMessages.JoinRandomFailed { Code = code, Message = message });

    private string GenerateRoomName()
    {
        string name;
        // The first 12 of the 32 hex digits are all random, as the fixed version digit of such a
        // Guid is the thirteenth. That leaves 48 bits, where a clash is unlikely but possible,
        // hence the loop.
        do name = Guid.NewGuid().ToString("N")[..12];
        while (_rooms.ContainsKey(name) || _directory.Contains(name));
        return name;
    }

    private void JoinRoom(ClientSession session, ref PacketReader reader)
    {
        string name = ClientMessages.JoinRoom.Read(ref reader).Name;
        if (session.Room is not null)
        {
            JoinRoomFailed(session, ErrorCode.InvalidOperation, "Leave the current room before joining another.");
            return;
        }
        // JoinThroughCluster is asked before the local lookup; when it returns true it has taken
        // the request over and nothing more is answered here. Of the local tests, closed comes
        // before full, so a room that is both answers RoomClosed.
        if (IsDraining)
            RefuseWhileDraining(session, JoinRoomFailed);
        else if (JoinThroughCluster(session, name))
            return;
        else if (!_rooms.TryGetValue(name, out var room))
            JoinRoomFailed(session, ErrorCode.RoomDoesNotExist, $"The room '{name}' does not exist.");
        else if (!room.IsOpen)
            JoinRoomFailed(session, ErrorCode.RoomClosed, $"The room '{name}' is closed.");
        else if (room.IsFull)
            JoinRoomFailed(session, ErrorCode.RoomFull, $"The room '{name}' is full.");
        else
            EnterRoom(session, room);
    }

    private void JoinRandomRoom(ClientSession session, ref PacketReader reader)
    {
        var (expected, maxPlayers) = ClientMessages.JoinRandomRoom.Read(ref reader);
        if (session.Room is not null)
        {
            JoinRandomFailed(session, ErrorCode.InvalidOperation, "Leave the current room before joining another.");
            return;
        }
        if (IsDraining)
        {
            RefuseWhileDraining(session, JoinRandomFailed);
            return;
        }
        // The directory proposes one name, and the live room is then tested again for being
        // present, open, not full and not banning this player. If any test fails, the answer is
        // NoMatchFound, without a second draw.
        string? name = _directory.FindRandom(expected, maxPlayers);
        // A room that kicked this player is no match for it.
        if (name is not null && _rooms.TryGetValue(name, out var room) && room.IsOpen && !room.IsFull && !room.Bans(session)) EnterRoom(session, room);
        else JoinRandomFailed(session, ErrorCode.NoMatchFound, "No open room matches the request.");
    }

    /// <summary>
    /// The common last step for creating, joining and random joining. Callers have already checked
    /// that the session is in no room; TryAdd can still refuse.
    /// </summary>
    private void EnterRoom(ClientSession session, Room room)
    {
        // Recorded before the session leaves the lobby, so that a refusal below, or
        // LeaveRoomRequest much later, knows whether to put it back.
        session.ReturnsToLobby = session.InLobby;
        _lobby.Remove(session);
        // The chat token is tied to an actor number, which is settled inside TryAdd, so the token
        // is issued through a callback rather than beforehand.
        var refused = room.TryAdd(session, actor => _options.ChatTokens.Issue(session.NickName, room.ChatChannel, _options.WallClock(), actor));
        if (refused is { } why)
        {
            // NoteRefusal is used instead of Deny because Deny would also send a general error,
            // and the client gets JoinRoomFailed on the next line.
            NoteRefusal(session, why.Code, why.Code switch { ErrorCode.Banned => "banned", ErrorCode.RoomTooLarge => "room_too_large", _ => "room_full" }, "join", why.Message);
            JoinRoomFailed(session, why.Code, why.Message);
            if (session.ReturnsToLobby) _lobby.Add(session);
            // Matters for a room just created for this session: if its creator is refused, nobody
            // is inside, and without a positive EmptyTtl it must go at once. A room with players
            // in it is not deserted and stays.
            if (room.IsDeserted && room.EmptyTtl <= 0) RemoveRoom(room);
            return;
        }
        _log.Info($"room.joined room=\"{room.Name}\" {session} actor={session.ActorNumber} players={room.PlayerCount}");
        PublishListing(room);
    }

    /// <summary>
    /// Also serves Kick, which calls it for the victim, so a kicked player gets LeftRoom and
    /// returns to the lobby just as one who left by choice.
    /// </summary>
    private void LeaveRoomRequest(ClientSession session)
    {
        if (session.Room is not { } room)
        {
            _outbox.SendError(session, ErrorCode.InvalidOperation, "Not in a room.");
            return;
        }
        LeaveRoom(session, room);
        _outbox.Send(session, new ServerMessages.LeftRoom());
        if (session.ReturnsToLobby) _lobby.Add(session);
    }

    private void LeaveRoom(ClientSession session, Room room)
    {
        // The text and the actor number are taken before Remove ends the membership, so the log
        // line still describes the player as it was in the room.
        string who = session.ToString();
        int actor = session.ActorNumber;
        // Leaving, a kick and a disconnect all end the membership, and its chat with it.
        if (room.Member(actor) is { } member) _options.ChatTokens.Revoke(member.ChatToken);
        // Must follow the token lookup above, which finds the member only while it is still in the
        // room.
        room.Remove(session, _now);
        _log.Info($"room.left room=\"{room.Name}\" {who} actor={actor} players={room.PlayerCount}");
        AfterDeparture(room);
    }

    private void AfterDeparture(Room room)
    {
        // The limit runs first because it may abandon this very room, and the next line has to
        // judge the room as it stands afterwards. An EmptyTtl of 0 removes an empty room now; a
        // positive one keeps it and publishes its new state.
        if (room.IsDeserted) LimitEmptyRooms(room);
        if (room.IsDeserted && room.EmptyTtl <= 0) RemoveRoom(room);
        else PublishListing(room);
    }

    /// <summary>A member's connection dropped: its place waits for it, and its chat membership ends until it is back.</summary>
    private void KeepPlace(ClientSession session, Room room)
    {
        int actor = session.ActorNumber;
        if (room.Member(actor) is { } member) _options.ChatTokens.Revoke(member.ChatToken);
        // Unlike Remove in LeaveRoom, this leaves the place for Rejoin to claim. The token is
        // revoked beforehand because Member finds only connected players, while Place also finds
        // inactive ones.
        room.Deactivate(session, _now);
        _log.Info($"room.inactive room=\"{room.Name}\" {session} actor={actor} grace={room.RejoinGrace:0}s players={room.PlayerCount}");
        PublishListing(room);
    }

    private void EndKeptPlaces(Room room)
    {
        var expired = room.ExpireInactive(_now);
        // When nothing has expired the room is unchanged, so there is nothing to log, remove or
        // publish.
        if (expired.Count == 0) return;
        foreach (var member in expired)
            _log.Info($"room.left room=\"{room.Name}\" {member.Session} actor={member.ActorNumber} reason=grace_over players={room.PlayerCount}");
        // Runs once for the whole batch. The expired members are already gone at this point, so
        // their log lines all show the same final player count.
        AfterDeparture(room);
    }

    /// <summary>
    /// A connected holder is closed only if the secret matches; with a wrong secret it keeps its
    /// connection and TryRejoin gives the answer. That close has to come before TryRejoin, which
    /// needs the place free, and it counts as a drop so that the place is kept.
    /// </summary>
    private void Rejoin(ClientSession session, ref PacketReader reader)
    {
        var (name, actor, secret) = ClientMessages.Rejoin.Read(ref reader);
        if (session.Room is not null)
        {
            JoinRoomFailed(session, ErrorCode.InvalidOperation, "Leave the current room before joining another.");
            return;
        }
        // The local room is looked up first here, and the cluster is asked only when this server
        // has no such room. A true result from RejoinThroughCluster means the request is dealt
        // with.
        if (!_rooms.TryGetValue(name, out var room))
        {
            if (!RejoinThroughCluster(session, name)) JoinRoomFailed(session, ErrorCode.RoomDoesNotExist, $"The room '{name}' does not exist.");
            return;
        }
        // A game restarted before the server noticed the old connection die: the secret shows it is the same player,
        // so the old connection is let go as a drop and its place taken over.
        if (room.Holder(actor) is { } stale && stale != session && room.Member(actor)!.HoldsSecret(secret))
            Close(stale, "replaced", "Disconnected by the server: this player connected again.", dropped: true);
        session.ReturnsToLobby = session.InLobby;
        _lobby.Remove(session);
        var refused = room.TryRejoin(session, actor, secret, a => _options.ChatTokens.Issue(session.NickName, room.ChatChannel, _options.WallClock(), a));
        if (refused is { } why)
        {
            NoteRefusal(session, why.Code, why.Code == ErrorCode.Banned ? "banned" : "rejoin", "rejoin", why.Message);
            JoinRoomFailed(session, why.Code, why.Message);
            if (session.ReturnsToLobby) _lobby.Add(session);
            return;
        }
        _log.Info($"room.rejoined room=\"{room.Name}\" {session} actor={actor} players={room.PlayerCount}");
        PublishListing(room);
    }

    /// <summary>
    /// A room just became empty: a client, and an address, keep at most so many empty rooms they made; beyond that
    /// their oldest empty ones go now, so nobody can fill the server with rooms they left.
    /// </summary>
    private void LimitEmptyRooms(Room emptied)
    {
        // The list is a field reused between calls; it is emptied again at the end so that it does
        // not keep removed rooms alive. Rooms without a positive EmptyTtl are left out, as
        // AfterDeparture removes those itself.
        _scratchRooms.Clear();
        foreach (var room in _rooms.Values)
            if (room.IsDeserted && room.EmptyTtl > 0) _scratchRooms.Add(room);
        // Newest first, so the counters use up the allowance on recent rooms and the oldest fall
        // outside it. With a limit of 2 and rooms empty since 10, 20 and 30, the order is 30, 20,
        // 10, and the third, empty since 10, is abandoned.
        _scratchRooms.Sort((a, b) => b.EmptySince.CompareTo(a.EmptySince));
        int byClient = 0, byAddress = 0;
        foreach (var room in _scratchRooms)
        {
            bool sameClient = room.CreatorPeer == emptied.CreatorPeer;
            // An empty address matches nothing; otherwise all rooms with no known address would be
            // counted as if one address had made them.
            bool sameAddress = emptied.CreatorAddress.Length > 0 && room.CreatorAddress == emptied.CreatorAddress;
            if (sameClient) byClient++;
            if (sameAddress) byAddress++;
            if ((sameClient && byClient > _options.MaxEmptyRoomsPerClient) || (sameAddress && byAddress > _options.MaxEmptyRoomsPerAddress)) room.Abandon(0);
        }
        _scratchRooms.Clear();
    }

    /// <summary>The sender's room, or null after answering that it is in none.</summary>
    private Room? RoomOf(ClientSession session)
    {
        if (session.Room is { } room) return room;
        _outbox.SendError(session, ErrorCode.InvalidOperation, "Not in a room.");
        return null;
    }

    /// <summary>
    /// Answers the sender itself on failure, so callers just return. The phrase in what is used
    /// twice: in the message, and with underscores as the operation name, so "kick a player"
    /// becomes kick_a_player. Rewording it also changes the key by which refusal logs are limited.
    /// </summary>
    private bool RequireMaster(ClientSession session, Room room, string what)
    {
        if (room.IsMaster(session)) return true;
        Deny(session, ErrorCode.NotAllowed, "not_allowed", what.Replace(' ', '_'), $"Only the master client may {what}.");
        return false;
    }

    /// <summary>
    /// Refuses an operation: the code and message go to the sender every time, the log line at most once a minute
    /// for each client and operation, so a flood cannot flood the log.
    /// </summary>
    private void Deny(ClientSession session, ErrorCode code, string reason, string operation, string message)
    {
        NoteRefusal(session, code, reason, operation, message);
        _outbox.SendError(session, code, message);
    }

    /// <summary>Counts a refusal and logs it, at most once a minute for each client and operation.</summary>
    private void NoteRefusal(ClientSession session, ErrorCode code, string reason, string operation, string message)
    {
        // Stands outside the limit below, so the metric counts every refusal even while the log
        // stays quiet.
        _options.Metrics.Refused(reason);
        if (session.Conduct.ShouldLogRefusal(operation, _now))
            _log.Warning($"client.refused_operation {session} room=\"{session.Room?.Name}\" op={operation} code={code} reason=\"{message}\"");
    }

    private void SetRoomProperties(ClientSession session, ref PacketReader reader)
    {
        // Decoded before the room check, so a malformed message throws even when the sender is in
        // no room.
        var changes = ClientMessages.SetRoomProperties.Read(ref reader).Changes;
        if (RoomOf(session) is not { } room) return;
        // The master skips the authority rules, but not the size limit below, which binds
        // everyone.
        if (!room.IsMaster(session) && room.Authority.RoomWriteRefusal(room.Properties, changes) is { } refusal)
        {
            Deny(session, ErrorCode.NotAllowed, "not_allowed", "room_properties", refusal);
            return;
        }
        // Tested before the merge, so a refused write leaves the table as it was instead of half
        // applied.
        if (TableLimitRefusal(room.Properties, changes, _options.MaxRoomPropertyBytes, "A room") is { } limit)
        {
            Deny(session, ErrorCode.InvalidArgument, "property_limit", "room_properties", limit);
            return;
        }
        room.MergeRoomProperties(changes);
        PublishListing(room);
    }

    private void SetPlayerProperties(ClientSession session, ref PacketReader reader)
    {
        var (actor, changes) = ClientMessages.SetPlayerProperties.Read(ref reader);
        if (RoomOf(session) is not { } room) return;
        // Place also finds a player whose connection dropped, so the properties of a kept place
        // can still be written.
        if (room.Place(actor) is not { } target)
        {
            _outbox.SendError(session, ErrorCode.InvalidArgument, $"No player {actor} in the room.");
            return;
        }
        if (!room.IsMaster(session))
        {
            // OwnWriteRefusal is reached only when the actor is the sender, so the properties it
            // judges are the sender's own.
            string? refusal = actor != session.ActorNumber ? "Only the master client may write another player's properties."
                : room.Authority.OwnWriteRefusal(target.Properties, changes);
            if (refusal is not null)
            {
                Deny(session, ErrorCode.NotAllowed, "not_allowed", "player_properties", refusal);
                return;
            }
        }
        if (TableLimitRefusal(target.Properties, changes, _options.MaxPlayerPropertyBytes, "A player") is { } limit)
        {
            Deny(session, ErrorCode.InvalidArgument, "property_limit", "player_properties", limit);
            return;
        }
        room.MergePlayerProperties(target, changes);
    }

    /// <summary>Why merging <paramref name="changes"/> would make the table too large (keys or encoded bytes); null when it fits.</summary>
    private string? TableLimitRefusal(PropertyTable current, PropertyTable changes, int maxBytes, string holder)
    {
        // Merges into a copy, because only the result shows the true size: with a limit of 10 and
        // 10 keys held, overwriting one still gives 10 and passes, while adding one gives 11 and
        // is refused.
        var merged = new PropertyTable(current);
        merged.Merge(changes);
        if (merged.Count > _options.MaxPropertyKeys) return $"{holder} holds at most {_options.MaxPropertyKeys} properties.";
        // This buffer belongs to _outbox and is shared, so it is cleared before use and its length
        // read at once, before anything else is written to it. A result of exactly maxBytes is
        // accepted.
        var scratch = _outbox.Scratch.Clear();
        scratch.WriteTable(merged);
        int bytes = scratch.Length;
        return bytes > maxBytes ? $"{holder} holds at most {maxBytes} bytes of properties; this write would make {bytes}." : null;
    }

    private void SetNickName(ClientSession session, ref PacketReader reader)
    {
        string nickName = ClientMessages.SetNickName.Read(ref reader).NickName;
        if (NickNameRefusal(nickName) is { } badName)
        {
            Deny(session, ErrorCode.InvalidArgument, "text", "nickname", badName);
            return;
        }
        // Set before ChangeNickName, which receives only the member and no name. Outside a room
        // this assignment is the whole change.
        session.NickName = nickName;
        if (session.Room?.Member(session.ActorNumber) is { } member) session.Room.ChangeNickName(member);
    }

    private void SetRoomFlags(ClientSession session, ref PacketReader reader)
    {
        var flags = ClientMessages.SetRoomFlags.Read(ref reader).Flags;
        // The left test must come first: if RoomOf finds no room it has already answered, and
        // RequireMaster is not asked about a missing one. Kick and LoadScene rely on the same
        // order.
        if (RoomOf(session) is not { } room || !RequireMaster(session, room, "close or hide the room")) return;
        room.SetFlags(flags);
        PublishListing(room);
    }

    private void Kick(ClientSession session, ref PacketReader reader)
    {
        int actor = ClientMessages.Kick.Read(ref reader).Actor;
        if (RoomOf(session) is not { } room || !RequireMaster(session, room, "kick a player")) return;
        // The master cannot kick itself. Place rather than Member is used, so an absent player's
        // kept place can be ended too.
        if (actor == session.ActorNumber || room.Place(actor) is not { } target)
        {
            _outbox.SendError(session, ErrorCode.InvalidArgument, $"Cannot kick player {actor}.");
            return;
        }
        var victim = target.Session;
        bool present = room.Member(actor) is not null;
        _log.Info($"room.kicked room=\"{room.Name}\" {victim} actor={actor} inactive={!present} by=\"{session.NickName}\"");
        // The ban comes before the departure, so the way back is already closed when the victim
        // learns it is out.
        room.Ban(target);
        if (present)
        {
            // Sent ahead of the LeftRoom that LeaveRoomRequest produces, so the reason precedes
            // the result.
            _outbox.Send(victim, new ServerMessages.Kicked { By = session.ActorNumber });
            LeaveRoomRequest(victim);
            return;
        }
        // Nobody is connected to tell: the place ends now, and its secret no longer takes it back.
        room.EndKeptPlace(actor, _now);
        _log.Info($"room.left room=\"{room.Name}\" {victim} actor={actor} reason=kicked players={room.PlayerCount}");
        AfterDeparture(room);
    }

    private void Instantiate(ClientSession session, ref PacketReader reader)
    {
        var request = ClientMessages.Instantiate.Read(ref reader);
        int viewId = request.ViewId;
        if (RoomOf(session) is not { } room) return;
        if (request.IsRoomObject && !RequireMaster(session, room, "create room objects")) return;
        // The id must lie in the sender's own block and not be a multiple of PerActor: were that
        // 1000, 3000 would be refused and 3001 would pass this test. This holds for room objects
        // as well, though their cache share is charged to actor 0 instead of the sender.
        string? problem = ViewIds.BlockOwner(viewId) != session.ActorNumber || viewId % ViewIds.PerActor == 0 ? $"view id {viewId} is not in this player's block"
            : room.HasObject(viewId) ? $"view id {viewId} is in use"
            : room.ObjectCount >= _options.MaxObjectsPerRoom ? "the room holds as many objects as it may"
            : room.CacheRefusal(request.IsRoomObject ? 0 : session.ActorNumber);
        if (problem is not null)
        {
            Deny(session, ErrorCode.InvalidArgument, "instantiate", "instantiate", "Instantiation refused: " + problem + ".");
            return;
        }
        room.Instantiate(session, request);
    }

    private void Destroy(ClientSession session, ref PacketReader reader)
    {
        int viewId = ClientMessages.Destroy.Read(ref reader).ViewId;
        if (RoomOf(session) is not { } room) return;
        // Two peers may destroy the same object at once; the second request finds it gone, which is no offence.
        if (!room.HasObject(viewId)) return;
        // Asked only once the object is known to exist, so a late request for one already gone is
        // not counted as a refusal.
        if (!room.MayDestroy(session, viewId))
        {
            Deny(session, ErrorCode.NotAllowed, "not_allowed", "destroy", $"Not allowed to destroy view {viewId}.");
            return;
        }
        room.DestroyObject(viewId);
    }

    private void Rpc(ClientSession session, ref PacketReader reader)
    {
        var rpc = ClientMessages.Rpc.Read(ref reader);
        // The arguments are not turned into values here: SkipValues walks over them, Since returns
        // the bytes passed on the way, and those go to the room as they are. EnsureEnd then
        // rejects trailing data, before any quiet drop below.
        int argsStart = reader.Position;
        reader.SkipValues();
        var args = reader.Since(argsStart);
        reader.EnsureEnd();
        if (RoomOf(session) is not { } room) return;
        // An RPC racing the destruction of its view is normal; it is dropped without a word.
        if (!room.HasView(rpc.ViewId)) return;
        // Only buffered targets are charged to the sender's cache share; other RPCs skip that
        // check.
        bool buffered = rpc.Target is RpcTarget.AllBuffered or RpcTarget.AllBufferedViaServer or RpcTarget.OthersBuffered;
        if (buffered && room.CacheRefusal(session.ActorNumber) is { } full)
        {
            Deny(session, ErrorCode.InvalidArgument, "cache_share", "buffered_rpc", $"This buffered RPC was not sent: {full}.");
            return;
        }
        room.Rpc(session, rpc, args);
    }

    private void State(ClientSession session, ref PacketReader reader)
    {
        var (viewId, sequence, sendTime) = ClientMessages.State.Read(ref reader);
        // Control can move (a new master takes room objects), so a stale stream from a former controller is dropped quietly.
        if (session.Room is not { } room || room.StreamControlledBy(viewId, session.ActorNumber) is not { } stream)
        {
            // A dropped update is still walked through to its end, so a malformed one throws
            // whether or not the sender controls the view.
            StateCodec.Skip(ref reader, ProtocolLimits.FromClient.MaxArrayLength);
            reader.EnsureEnd();
            return;
        }
        // The reader still stands at the start of the stream values, which RelayState reads
        // itself.
        room.RelayState(session, stream, viewId, sequence, sendTime, ref reader, _now);
    }

    private void StateResync(ClientSession session, ref PacketReader reader)
    {
        int viewId = ClientMessages.StateResync.Read(ref reader).ViewId;
        // With no room or an unknown view the request ends without an answer, since the view may
        // have been destroyed while the message was on its way.
        if (session.Room is { } room && room.HasView(viewId)) room.ForwardResync(session, viewId, _now);
    }

    private void LoadScene(ClientSession session, ref PacketReader reader)
    {
        string scene = ClientMessages.LoadScene.Read(ref reader).Scene;
        if (RoomOf(session) is not { } room || !RequireMaster(session, room, "load a scene")) return;
        _log.Info($"room.scene room=\"{room.Name}\" scene=\"{scene}\"");
        room.LoadScene(scene);
    }
}
