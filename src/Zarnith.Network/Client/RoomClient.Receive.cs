/*
 * Takes the transport's callbacks and turns them into changes of the client's room, view, lobby
 * and connection state, and into events for the game. OnReceive answers pongs at once and queues
 * copies of other messages; Deliver takes them out in order and passes them through
 * ApplyServerMessage to Apply, which picks the handler. A lost connection goes through the same
 * queue, so its event follows the messages that came before it. State can already read
 * Disconnecting while those earlier messages are still being delivered. ClearRoom resets
 * everything tied to one room and runs on joining, leaving and disconnecting.
 */
using System.Buffers;
using Zarnith.Network.Protocol;
using Zarnith.Network.Transport;

namespace Zarnith.Network.Client;

// Receiving: the transport's messages are queued as they arrive and applied to the local model only when Receive
// delivers them, so the model and the events always agree and a paused client holds both.
public sealed partial class RoomClient
{
    private enum PendingKind : byte { Server, Disconnect }

    // A received RPC's name comes from the names seen before and its arguments go into an array kept per count, whose
    // boxes are rewritten by the next RPC of that count: both are read during the event only.
    private readonly NameTable _rpcNames = new();
    private readonly object?[]?[] _rpcArguments = new object?[]?[9];

    /// <summary>A queued event. A server message's bytes sit in a pooled buffer, returned once applied.</summary>
    private readonly record struct Pending(PendingKind Kind, byte[]? Data, int Length, DisconnectCause Cause, string Message)
    {
        public static Pending Server(ReadOnlySpan<byte> data)
        {
            // The transport's span cannot be stored in the queue, so the bytes are copied. Rent
            // may hand out a longer array, which is why the real length travels with it.
            byte[] buffer = ArrayPool<byte>.Shared.Rent(data.Length);
            data.CopyTo(buffer);
            return new(PendingKind.Server, buffer, data.Length, default, "");
        }

        public static Pending Disconnect(DisconnectCause cause, string message) => new(PendingKind.Disconnect, null, 0, cause, message);
    }

    void ITransportHandler.OnPeerConnected(int peerId)
    {
        // During a hand-off State stays Joining, so a waiting ticket is the other sign that this
        // connection is wanted and needs its Hello.
        if (State != ClientState.Connecting && _handOff is null) return;
        Send(new ClientMessages.Hello { AppId = _settings.AppId, GameVersion = _settings.GameVersion, NickName = NickName, ProtocolVersion = ProtocolVersion.Current });
    }

    void ITransportHandler.OnPeerDisconnected(int peerId, string reason)
    {
        // A link that ends while Connecting never got its Welcome, hence ConnectionFailed; from
        // later states it counts as lost.
        if (State == ClientState.Disconnected) return;
        Lose(State == ClientState.Connecting ? DisconnectCause.ConnectionFailed : DisconnectCause.ConnectionLost, reason);
    }

    void ITransportHandler.OnReceive(int peerId, ReadOnlySpan<byte> data, Delivery delivery)
    {
        // Once the client is disconnecting, new arrivals are dropped, while those already queued
        // are still delivered. The length test must come before data[0] is read.
        if (State is ClientState.Disconnected or ClientState.Disconnecting || data.Length == 0) return;
        // Set before the message is parsed or queued, so a malformed message, or one held back by
        // a pause, still counts as hearing from the server.
        _lastHeard = _clock.Now;
        var id = (ServerMessageId)data[0];
        if (id == ServerMessageId.Pong)
        {
            // Time samples are taken at arrival: queueing them would count the frame's wait as network delay.
            var reader = new PacketReader(data[1..], ProtocolLimits.FromServer);
            try
            {
                var (sentAt, serverTime) = ServerMessages.Pong.Read(ref reader);
                _serverClock.AddSample(sentAt, serverTime, _clock.Now);
            }
            catch (ProtocolException ex)
            {
                _settings.Log.Warning($"client.malformed_from_server message={data[0]} bytes={data.Length} reason=\"{ex.Message}\"");
            }
            return;
        }
        if (id == ServerMessageId.Refused)
        {
            // A refused client stops sending at once; the event still waits for Receive like every other.
            State = ClientState.Disconnecting;
            _transport?.Disconnect();
        }
        _queue.Enqueue(Pending.Server(data));
    }

    /// <summary>Marks the connection gone; the event is delivered in order after what was already queued.</summary>
    private void Lose(DisconnectCause cause, string message)
    {
        // State changes now, so OnReceive takes nothing more in, but the room stays in place until
        // ApplyDisconnect runs in its turn.
        State = ClientState.Disconnecting;
        _transport?.Disconnect();
        _queue.Enqueue(Pending.Disconnect(cause, message));
    }

    private void Deliver()
    {
        // An event handler may call back into delivery. A nested run would apply the next message
        // while the current event is still being handled, and could rewrite the RPC arguments that
        // handler is reading; the outer loop gets to the rest anyway.
        if (_delivering) return;
        _delivering = true;
        try
        {
            // Both conditions are read again for each message, because a handler can pause
            // delivery and applying a message can clear the queue. A pause therefore takes effect
            // right after the current message.
            while (!IsDeliveryPaused && _queue.Count > 0)
            {
                var pending = _queue.Dequeue();
                switch (pending.Kind)
                {
                    case PendingKind.Disconnect:
                        ApplyDisconnect(pending.Cause, pending.Message);
                        break;
                    default:
                        // The slice cuts off the unused tail of the rented array. The array goes
                        // back to the pool after this call, so nothing may keep a span into it.
                        ApplyServerMessage(pending.Data.AsSpan(0, pending.Length));
                        ArrayPool<byte>.Shared.Return(pending.Data!);
                        break;
                }
            }
        }
        finally
        {
            // Without the finally, an exception from a game handler would leave the flag set and
            // no later message would be delivered.
            _delivering = false;
        }
    }

    private void ApplyDisconnect(DisconnectCause cause, string message)
    {
        // More than one disconnect can be queued for the same connection; the first one applied
        // wins and later ones end here.
        if (State == ClientState.Disconnected) return;
        _queue.Clear();
        ClearRoom();
        RoomList = [];
        _handOff = null;
        _claiming = false;
        // State, room and transport are all settled before the event is raised, so a handler sees
        // a client that is fully disconnected.
        State = ClientState.Disconnected;
        _transport?.Dispose();
        _transport = null;
        _settings.Log.Info($"client.disconnected cause={cause} message=\"{message}\"");
        Disconnected?.Invoke(cause, message);
    }

    private void ApplyServerMessage(ReadOnlySpan<byte> data)
    {
        var reader = new PacketReader(data, ProtocolLimits.FromServer);
        try
        {
            var id = (ServerMessageId)reader.ReadByte();
            Apply(id, ref reader);
        }
        catch (ProtocolException ex)
        {
            // A malformed message is logged and dropped, and the connection goes on. Reading
            // data[0] again is possible because OnReceive never queues an empty message.
            _settings.Log.Warning($"client.malformed_from_server message={data[0]} bytes={data.Length} reason=\"{ex.Message}\"");
        }
    }

    /// <summary>
    /// Cases read their message before they touch the model, so one that fails to parse changes
    /// nothing there. A state batch is the exception: entries ahead of the bad one have already
    /// been delivered.
    /// </summary>
    private void Apply(ServerMessageId id, ref PacketReader reader)
    {
        switch (id)
        {
            case ServerMessageId.Welcome: OnWelcome(ServerMessages.Welcome.Read(ref reader)); break;
            case ServerMessageId.Refused:
            {
                var (code, message) = ServerMessages.Refused.Read(ref reader);
                State = ClientState.Disconnecting;
                // Closing the link can itself queue a ConnectionLost behind this message. Clearing
                // the queue first makes Refused the cause the game is told.
                _queue.Clear();
                _queue.Enqueue(Pending.Disconnect(DisconnectCause.Refused, $"{message} ({code})"));
                break;
            }
            case ServerMessageId.Error:
            {
                var (code, message) = ServerMessages.Error.Read(ref reader);
                _settings.Log.Warning($"client.server_error code={code} message=\"{message}\"");
                OperationFailed?.Invoke(code, message);
                break;
            }
            case ServerMessageId.RoomList: OnRoomList(ServerMessages.RoomList.Read(ref reader)); break;
            case ServerMessageId.JoinedRoom: OnJoinedRoom(ServerMessages.JoinedRoom.Read(ref reader)); break;
            case ServerMessageId.JoinRoomFailed:
            {
                var (code, message) = ServerMessages.JoinRoomFailed.Read(ref reader);
                // The event passed here is used only for a join refused by the first server; after
                // a claimed seat, JoinFailed picks the event of the join the game asked for.
                JoinFailed(code, message, JoinRoomFailed);
                break;
            }
            case ServerMessageId.JoinRandomFailed:
            {
                var (code, message) = ServerMessages.JoinRandomFailed.Read(ref reader);
                JoinFailed(code, message, JoinRandomFailed);
                break;
            }
            case ServerMessageId.CreateRoomFailed:
            {
                var (code, message) = ServerMessages.CreateRoomFailed.Read(ref reader);
                JoinFailed(code, message, CreateRoomFailed);
                break;
            }
            case ServerMessageId.HandOff: OnHandOff(ServerMessages.HandOff.Read(ref reader)); break;
            case ServerMessageId.LeftRoom: ServerMessages.LeftRoom.Read(ref reader); OnLeftRoom(); break;
            case ServerMessageId.PlayerEntered: OnPlayerEntered(ServerMessages.PlayerEntered.Read(ref reader)); break;
            case ServerMessageId.PlayerLeft: OnPlayerLeft(ServerMessages.PlayerLeft.Read(ref reader).Actor); break;
            case ServerMessageId.PlayerActivity: OnPlayerActivity(ServerMessages.PlayerActivity.Read(ref reader)); break;
            case ServerMessageId.MasterClientChanged: OnMasterChanged(ServerMessages.MasterClientChanged.Read(ref reader).Actor); break;
            case ServerMessageId.RoomPropertiesChanged:
            {
                var changes = ServerMessages.RoomPropertiesChanged.Read(ref reader).Changes;
                if (CurrentRoom is not { } room) return;
                // Merged before the event, so a handler finds the new values in the room as well
                // as in the changes it is given.
                room.CustomProperties.Merge(changes);
                RoomPropertiesChanged?.Invoke(changes);
                break;
            }
            case ServerMessageId.PlayerPropertiesChanged:
            {
                var (actor, changes) = ServerMessages.PlayerPropertiesChanged.Read(ref reader);
                if (CurrentRoom?.Players.GetValueOrDefault(actor) is not { } player) return;
                player.CustomProperties.Merge(changes);
                PlayerPropertiesChanged?.Invoke(player, changes);
                break;
            }
            case ServerMessageId.NickNameChanged:
            {
                var (actor, nickName) = ServerMessages.NickNameChanged.Read(ref reader);
                if (CurrentRoom?.Players.GetValueOrDefault(actor) is not { } player) return;
                player.NickName = nickName;
                NickNameChanged?.Invoke(player);
                break;
            }
            case ServerMessageId.RoomFlagsChanged:
            {
                var (open, visible) = ServerMessages.RoomFlagsChanged.Read(ref reader);
                if (CurrentRoom is not { } room) return;
                room.IsOpen = open;
                room.IsVisible = visible;
                break;
            }
            case ServerMessageId.Instantiated: OnInstantiated(ServerMessages.Instantiated.Read(ref reader)); break;
            case ServerMessageId.Destroyed:
            {
                int viewId = ServerMessages.Destroyed.Read(ref reader).ViewId;
                // The stream state goes with the view, so if the id appears again its encoder and
                // decoder start afresh. The event is raised only for a view that was known here.
                _allocatedViewIds.Remove(viewId);
                _encoders.Remove(viewId);
                _decoders.Remove(viewId);
                if (_views.Remove(viewId)) Destroyed?.Invoke(viewId);
                break;
            }
            case ServerMessageId.Rpc:
            {
                var rpc = ServerMessages.Rpc.Read(ref reader);
                // The arguments follow the name in the same reader, so they must be read after the
                // head and before EnsureEnd.
                string method = _rpcNames.Get(rpc.Method);
                object?[] args = reader.ReadValuesInto(_rpcArguments);
                reader.EnsureEnd();
                // The message is parsed in full even outside a room, where only the event is left
                // out. Send times arrive in milliseconds: 1500 becomes 1.5 s.
                if (CurrentRoom is not null) RpcReceived?.Invoke(new RpcEvent(rpc.ViewId, method, args, rpc.Sender, rpc.SendMilliseconds / 1000.0));
                break;
            }
            case ServerMessageId.StateBatch: OnStateBatch(ref reader); break;
            case ServerMessageId.StateResync: OnStateResync(ServerMessages.StateResync.Read(ref reader).ViewId); break;
            case ServerMessageId.LoadScene:
            {
                string scene = ServerMessages.LoadScene.Read(ref reader).Scene;
                if (CurrentRoom is not { } room) return;
                room.Scene = scene;
                SceneLoadRequested?.Invoke(scene);
                break;
            }
            case ServerMessageId.Kicked:
                Kicked?.Invoke(ServerMessages.Kicked.Read(ref reader).By);
                break;
            case ServerMessageId.ServerClosing:
            {
                var closing = ServerMessages.ServerClosing.Read(ref reader);
                _settings.Log.Info($"client.server_closing seconds={closing.Seconds:0}");
                ServerClosing?.Invoke(closing.Seconds, closing.Message);
                break;
            }
            default:
                // ApplyServerMessage catches this, so an unknown id costs a warning and not the
                // connection.
                throw new ProtocolException($"unknown server message {(byte)id}");
        }
    }

    private void OnWelcome(in ServerMessages.Welcome welcome)
    {
        Region = welcome.Region;
        // Runs for every welcome, as a server reached by hand-off has a clock of its own and the
        // ping schedule starts over with it.
        _serverClock.Seed(welcome.ServerTime, _clock.Now);
        _quickPings = 0;
        _nextPingAt = 0;
        if (_handOff is not null)
        {
            // State stays Joining and Connected is not raised; the game next hears the outcome of
            // its join.
            ClaimHandedOffSeat();
            return;
        }
        State = ClientState.ConnectedToMaster;
        _settings.Log.Info($"client.connected region={Region}");
        Connected?.Invoke();
    }

    private void OnRoomList(in ServerMessages.RoomList list)
    {
        var rooms = new List<RoomInfo>(list.Rooms.Length);
        foreach (var entry in list.Rooms) rooms.Add(new RoomInfo(entry.Name, entry.IsOpen, (int)entry.PlayerCount, entry.MaxPlayers, entry.LobbyProperties));
        // The first room list is what confirms entry to the lobby, also when returning there from
        // a room.
        if (State == ClientState.JoiningLobby) State = ClientState.InLobby;
        // A list that arrives in another state, such as during a join, is ignored and RoomList
        // keeps its value.
        if (State != ClientState.InLobby) return;
        RoomList = rooms;
        RoomListUpdated?.Invoke(rooms);
    }

    private void OnJoinedRoom(in ServerMessages.JoinedRoom joined)
    {
        var room = new NetworkRoom(joined.Name, joined.MaxPlayers, joined.IsOpen, joined.IsVisible, joined.Properties, joined.Scene, joined.ChatToken, joined.ChatChannel, joined.RejoinSecret)
        {
            MasterClientActorNumber = joined.MasterActor,
        };
        foreach (var entry in joined.Players)
            room.Add(new NetworkPlayer(room, entry.Actor, entry.NickName, entry.Properties, entry.Actor == joined.LocalActor) { IsInactive = entry.IsInactive });
        // Must come before the assignments below, since it sets CurrentRoom and LocalPlayer to
        // null. It also drops views and stream state left from a previous room.
        ClearRoom();
        _claiming = false;
        CurrentRoom = room;
        LocalPlayer = room.Players.GetValueOrDefault(joined.LocalActor);
        State = ClientState.InRoom;
        RoomList = [];
        JoinedRoom?.Invoke();
        // Raised after JoinedRoom, so the game knows its room before it is asked to load a scene;
        // an empty name means there is none to load.
        if (joined.Scene.Length > 0) SceneLoadRequested?.Invoke(joined.Scene);
    }

    private void OnLeftRoom()
    {
        // Cleared before the event, so a LeftRoom handler finds CurrentRoom null.
        ClearRoom();
        // The server puts a client that came from the lobby back into it; the room list follows.
        State = _returnToLobby ? ClientState.JoiningLobby : ClientState.ConnectedToMaster;
        LeftRoom?.Invoke();
    }

    private void OnPlayerEntered(in ServerMessages.PlayerEntered entered)
    {
        if (CurrentRoom is not { } room) return;
        var player = new NetworkPlayer(room, entered.Actor, entered.NickName, entered.Properties, isLocal: false);
        room.Add(player);
        // A newcomer has none of the earlier states that a partial update builds on.
        ResendStatesInFull();
        PlayerEntered?.Invoke(player);
    }

    private void OnPlayerLeft(int actor)
    {
        // The player is already out of Players when the event hands it over, and a notice about an
        // unknown actor raises nothing.
        if (CurrentRoom is not { } room || !room.Remove(actor, out var player) || player is null) return;
        PlayerLeft?.Invoke(player);
    }

    private void OnPlayerActivity(in ServerMessages.PlayerActivity activity)
    {
        // A dropped player stays in Players and is only marked inactive. Notices about this client
        // itself are ignored.
        if (CurrentRoom?.Players.GetValueOrDefault(activity.Actor) is not { } player || player.IsLocal) return;
        player.IsInactive = !activity.Active;
        // The returning peer starts its decoders afresh, as a newcomer does.
        if (activity.Active) ResendStatesInFull();
        (activity.Active ? PlayerReturned : PlayerDropped)?.Invoke(player);
    }

    private void OnMasterChanged(int actor)
    {
        if (CurrentRoom is not { } room) return;
        room.MasterClientActorNumber = actor;
        ResendStatesInFull();
        // The number is stored even if no such player is listed; MasterClient is then null and no
        // event is raised.
        if (room.Players.GetValueOrDefault(actor) is { } master) MasterClientSwitched?.Invoke(master);
    }

    private void OnStateBatch(ref PacketReader reader)
    {
        long baseTime = StateBatchFormat.ReadBase(ref reader, ServerTime);
        // Carried from entry to entry by ReadHead, so heads must be read in order, including those
        // of unknown views.
        BatchCursor previous = default;
        while (reader.Remaining > 0)
        {
            StateBatchFormat.ReadHead(ref reader, baseTime, ref previous, out int viewId, out int sender, out byte sequence, out double sendTime);
            // An unknown view's payload still has to be read past, or the next head would be read
            // from the middle of it.
            if (DecoderOf(viewId) is not { } decoder)
                StateCodec.Skip(ref reader, ProtocolLimits.FromServer.MaxArrayLength);
            else if (decoder.TryRead(ref reader, sender, sequence, sendTime, out var payload))
                StateReceived?.Invoke(new StateEvent(viewId, payload, sender, sendTime));
            else if (decoder.NeedsFull)
                RequestResync(viewId);
        }
    }

    /// <summary>Asks the view's controller, through the server, for its stream in full; at most every few frames.</summary>
    private void RequestResync(int viewId)
    {
        double now = _clock.Now;
        // The time is kept per view, so one view's request does not hold back another's. If the
        // full state does not arrive, the next entry that needs it after the interval asks again.
        if (_resyncAsked.TryGetValue(viewId, out double asked) && now - asked < StateCodec.ResyncIntervalSeconds) return;
        _resyncAsked[viewId] = now;
        Send(new ClientMessages.StateResync { ViewId = viewId });
    }

    private void OnStateResync(int viewId)
    {
        // Makes this client's next state of the view go out in full; a view it has no encoder for
        // needs nothing.
        if (_encoders.TryGetValue(viewId, out var encoder)) encoder.Forget();
    }

    /// <summary>The stream decoder of a view this client knows (a scene view or an instantiated one); null otherwise.</summary>
    private StateDecoder? DecoderOf(int viewId)
    {
        // Scene views are known without an Instantiated message; other views need one first.
        // States that come before it, or after Destroyed, create no decoder.
        if (CurrentRoom is null || !(ViewIds.IsSceneView(viewId) || _views.ContainsKey(viewId))) return null;
        if (!_decoders.TryGetValue(viewId, out var decoder)) _decoders.Add(viewId, decoder = new StateDecoder());
        return decoder;
    }

    private void OnInstantiated(in ServerMessages.Instantiated m)
    {
        if (CurrentRoom is null) return;
        var info = new NetworkObjectInfo(m.ViewId, m.Owner, m.Creator, m.Template, m.Position, m.Rotation, m.Group, m.Data, m.SendTime);
        // Stored before the event, so states for the view are accepted from here on; a repeated id
        // replaces the earlier entry.
        _views[info.ViewId] = info;
        Instantiated?.Invoke(info);
    }

    private void ClearRoom()
    {
        // State is left alone, because each caller moves on to a different one.
        CurrentRoom = null;
        LocalPlayer = null;
        _views.Clear();
        _allocatedViewIds.Clear();
        _encoders.Clear();
        _decoders.Clear();
        _resyncAsked.Clear();
        _nextViewIndex = 1;
    }
}
