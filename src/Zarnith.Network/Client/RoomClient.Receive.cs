using System.Buffers;
using Zarnith.Network.Protocol;
using Zarnith.Network.Transport;

namespace Zarnith.Network.Client;

// Receiving: the transport's messages are queued as they arrive and applied to the local model only when Service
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
            byte[] buffer = ArrayPool<byte>.Shared.Rent(data.Length);
            data.CopyTo(buffer);
            return new(PendingKind.Server, buffer, data.Length, default, "");
        }

        public static Pending Disconnect(DisconnectCause cause, string message) => new(PendingKind.Disconnect, null, 0, cause, message);
    }

    void ITransportHandler.OnPeerConnected(int peerId)
    {
        if (State != ClientState.Connecting) return;
        var writer = Begin(ClientMessageId.Hello);
        writer.WriteString(_settings.AppId);
        writer.WriteString(_settings.GameVersion);
        writer.WriteString(NickName);
        writer.WriteVarUInt(ProtocolVersion.Current);
        SendWriter();
    }

    void ITransportHandler.OnPeerDisconnected(int peerId, string reason)
    {
        if (State == ClientState.Disconnected) return;
        Lose(State == ClientState.Connecting ? DisconnectCause.ConnectionFailed : DisconnectCause.ConnectionLost, reason);
    }

    void ITransportHandler.OnReceive(int peerId, ReadOnlySpan<byte> data, Delivery delivery)
    {
        if (State is ClientState.Disconnected or ClientState.Disconnecting || data.Length == 0) return;
        _lastHeard = _clock.Now;
        var id = (ServerMessageId)data[0];
        if (id == ServerMessageId.Pong)
        {
            // Time samples are taken at arrival: queueing them would count the frame's wait as network delay.
            if (TryRead(data, out var reader))
            {
                double sentAt = reader.ReadDouble();
                double serverTime = reader.ReadDouble();
                _serverClock.AddSample(sentAt, serverTime, _clock.Now);
            }
            return;
        }
        if (id == ServerMessageId.Refused)
        {
            // A refused client stops sending at once; the event still waits for Service like every other.
            State = ClientState.Disconnecting;
            _transport?.Disconnect();
        }
        _queue.Enqueue(Pending.Server(data));
    }

    private bool TryRead(ReadOnlySpan<byte> data, out PacketReader reader)
    {
        reader = new PacketReader(data, ProtocolLimits.FromServer);
        try
        {
            reader.ReadByte();
            return true;
        }
        catch (ProtocolException)
        {
            return false;
        }
    }

    /// <summary>Marks the connection gone; the event is delivered in order after what was already queued.</summary>
    private void Lose(DisconnectCause cause, string message)
    {
        State = ClientState.Disconnecting;
        _transport?.Disconnect();
        _queue.Enqueue(Pending.Disconnect(cause, message));
    }

    private void Deliver()
    {
        if (_delivering) return;
        _delivering = true;
        try
        {
            while (!IsDeliveryPaused && _queue.Count > 0)
            {
                var pending = _queue.Dequeue();
                switch (pending.Kind)
                {
                    case PendingKind.Disconnect:
                        ApplyDisconnect(pending.Cause, pending.Message);
                        break;
                    default:
                        ApplyServerMessage(pending.Data.AsSpan(0, pending.Length));
                        ArrayPool<byte>.Shared.Return(pending.Data!);
                        break;
                }
            }
        }
        finally
        {
            _delivering = false;
        }
    }

    private void ApplyDisconnect(DisconnectCause cause, string message)
    {
        if (State == ClientState.Disconnected) return;
        _queue.Clear();
        ClearRoom();
        RoomList = [];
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
            _settings.Log.Warning($"client.malformed_from_server message={data[0]} bytes={data.Length} reason=\"{ex.Message}\"");
        }
    }

    private void Apply(ServerMessageId id, ref PacketReader reader)
    {
        switch (id)
        {
            case ServerMessageId.Welcome: OnWelcome(ref reader); break;
            case ServerMessageId.Refused:
            {
                var (code, message) = ReadError(ref reader);
                State = ClientState.Disconnecting;
                _queue.Clear();
                _queue.Enqueue(Pending.Disconnect(DisconnectCause.Refused, $"{message} ({code})"));
                break;
            }
            case ServerMessageId.Error:
            {
                var (code, message) = ReadError(ref reader);
                _settings.Log.Warning($"client.server_error code={code} message=\"{message}\"");
                OperationFailed?.Invoke(code, message);
                break;
            }
            case ServerMessageId.RoomList: OnRoomList(ref reader); break;
            case ServerMessageId.JoinedRoom: OnJoinedRoom(ref reader); break;
            case ServerMessageId.JoinRoomFailed: JoinFailed(ref reader, JoinRoomFailed); break;
            case ServerMessageId.JoinRandomFailed: JoinFailed(ref reader, JoinRandomFailed); break;
            case ServerMessageId.CreateRoomFailed: JoinFailed(ref reader, CreateRoomFailed); break;
            case ServerMessageId.LeftRoom: OnLeftRoom(); break;
            case ServerMessageId.PlayerEntered: OnPlayerEntered(ref reader); break;
            case ServerMessageId.PlayerLeft: OnPlayerLeft(ref reader); break;
            case ServerMessageId.MasterClientChanged: OnMasterChanged(ref reader); break;
            case ServerMessageId.RoomPropertiesChanged:
            {
                var changes = reader.ReadTable();
                if (CurrentRoom is not { } room) return;
                room.CustomProperties.Merge(changes);
                RoomPropertiesChanged?.Invoke(changes);
                break;
            }
            case ServerMessageId.PlayerPropertiesChanged:
            {
                int actor = reader.ReadVarInt();
                var changes = reader.ReadTable();
                if (CurrentRoom?.Players.GetValueOrDefault(actor) is not { } player) return;
                player.CustomProperties.Merge(changes);
                PlayerPropertiesChanged?.Invoke(player, changes);
                break;
            }
            case ServerMessageId.NickNameChanged:
            {
                int actor = reader.ReadVarInt();
                string nickName = reader.ReadString();
                if (CurrentRoom?.Players.GetValueOrDefault(actor) is not { } player) return;
                player.NickName = nickName;
                NickNameChanged?.Invoke(player);
                break;
            }
            case ServerMessageId.RoomFlagsChanged:
            {
                bool open = reader.ReadBool();
                bool visible = reader.ReadBool();
                if (CurrentRoom is not { } room) return;
                room.IsOpen = open;
                room.IsVisible = visible;
                break;
            }
            case ServerMessageId.Instantiated: OnInstantiated(ref reader); break;
            case ServerMessageId.Destroyed:
            {
                int viewId = reader.ReadVarInt();
                _allocatedViewIds.Remove(viewId);
                _encoders.Remove(viewId);
                _decoders.Remove(viewId);
                if (_views.Remove(viewId)) Destroyed?.Invoke(viewId);
                break;
            }
            case ServerMessageId.Rpc:
            {
                int viewId = reader.ReadVarInt();
                string method = _rpcNames.Get(reader.ReadStringBytes());
                int sender = reader.ReadVarInt();
                double sendTime = reader.ReadDouble();
                object?[] args = reader.ReadValuesInto(_rpcArguments);
                if (CurrentRoom is not null) RpcReceived?.Invoke(new RpcEvent(viewId, method, args, sender, sendTime));
                break;
            }
            case ServerMessageId.StateBatch: OnStateBatch(ref reader); break;
            case ServerMessageId.StateResync: OnStateResync(ref reader); break;
            case ServerMessageId.LoadScene:
            {
                string scene = reader.ReadString();
                if (CurrentRoom is not { } room) return;
                room.Scene = scene;
                SceneLoadRequested?.Invoke(scene);
                break;
            }
            case ServerMessageId.Kicked:
            {
                int by = reader.ReadVarInt();
                Kicked?.Invoke(by);
                break;
            }
            case ServerMessageId.ServerClosing:
            {
                float seconds = reader.ReadFloat();
                string text = reader.ReadString();
                _settings.Log.Info($"client.server_closing seconds={seconds:0}");
                ServerClosing?.Invoke(seconds, text);
                break;
            }
            default:
                throw new ProtocolException($"unknown server message {(byte)id}");
        }
    }

    private static (ErrorCode Code, string Message) ReadError(ref PacketReader reader) =>
        ((ErrorCode)reader.ReadVarInt(), reader.ReadString());

    private void OnWelcome(ref PacketReader reader)
    {
        Region = reader.ReadString();
        _serverClock.Seed(reader.ReadDouble(), _clock.Now);
        State = ClientState.ConnectedToMaster;
        _quickPings = 0;
        _nextPingAt = 0;
        _settings.Log.Info($"client.connected region={Region}");
        Connected?.Invoke();
    }

    private void OnRoomList(ref PacketReader reader)
    {
        uint count = reader.ReadVarUInt();
        if (count > ProtocolLimits.FromServer.MaxArrayLength) throw new ProtocolException("room list too long");
        var rooms = new List<RoomInfo>((int)Math.Min(count, 256));
        for (int i = 0; i < count; i++)
        {
            string name = reader.ReadString();
            bool open = reader.ReadBool();
            int players = (int)reader.ReadVarUInt();
            int max = reader.ReadByte();
            rooms.Add(new RoomInfo(name, open, players, max, reader.ReadTable()));
        }
        if (State == ClientState.JoiningLobby) State = ClientState.InLobby;
        if (State != ClientState.InLobby) return;
        RoomList = rooms;
        RoomListUpdated?.Invoke(rooms);
    }

    private void OnJoinedRoom(ref PacketReader reader)
    {
        string name = reader.ReadString();
        byte maxPlayers = reader.ReadByte();
        bool open = reader.ReadBool();
        bool visible = reader.ReadBool();
        var properties = reader.ReadTable();
        int localActor = reader.ReadVarInt();
        int master = reader.ReadVarInt();
        string scene = reader.ReadString();
        string chatToken = reader.ReadString();
        string chatChannel = reader.ReadString();
        var room = new NetworkRoom(name, maxPlayers, open, visible, properties, scene, chatToken, chatChannel) { MasterClientActorNumber = master };
        uint count = reader.ReadVarUInt();
        for (int i = 0; i < count; i++)
        {
            int actor = reader.ReadVarInt();
            string nickName = reader.ReadString();
            var player = new NetworkPlayer(room, actor, nickName, reader.ReadTable(), actor == localActor);
            room.Add(player);
        }
        ClearRoom();
        CurrentRoom = room;
        LocalPlayer = room.Players.GetValueOrDefault(localActor);
        State = ClientState.InRoom;
        RoomList = [];
        JoinedRoom?.Invoke();
        if (scene.Length > 0) SceneLoadRequested?.Invoke(scene);
    }

    private void JoinFailed(ref PacketReader reader, Action<ErrorCode, string>? handler)
    {
        var (code, message) = ReadError(ref reader);
        if (State == ClientState.Joining) State = _stateBeforeJoin;
        handler?.Invoke(code, message);
    }

    private void OnLeftRoom()
    {
        ClearRoom();
        // The server puts a client that came from the lobby back into it; the room list follows.
        State = _returnToLobby ? ClientState.JoiningLobby : ClientState.ConnectedToMaster;
        LeftRoom?.Invoke();
    }

    private void OnPlayerEntered(ref PacketReader reader)
    {
        int actor = reader.ReadVarInt();
        string nickName = reader.ReadString();
        var properties = reader.ReadTable();
        if (CurrentRoom is not { } room) return;
        var player = new NetworkPlayer(room, actor, nickName, properties, isLocal: false);
        room.Add(player);
        ResendStatesInFull();
        PlayerEntered?.Invoke(player);
    }

    private void OnPlayerLeft(ref PacketReader reader)
    {
        int actor = reader.ReadVarInt();
        if (CurrentRoom is not { } room || !room.Remove(actor, out var player) || player is null) return;
        PlayerLeft?.Invoke(player);
    }

    private void OnMasterChanged(ref PacketReader reader)
    {
        int actor = reader.ReadVarInt();
        if (CurrentRoom is not { } room) return;
        room.MasterClientActorNumber = actor;
        ResendStatesInFull();
        if (room.Players.GetValueOrDefault(actor) is { } master) MasterClientSwitched?.Invoke(master);
    }

    private void OnStateBatch(ref PacketReader reader)
    {
        long baseTime = StateBatchFormat.ReadBase(ref reader, ServerTime);
        while (reader.Remaining > 0)
        {
            StateBatchFormat.ReadHead(ref reader, baseTime, out int viewId, out int sender, out byte sequence, out double sendTime);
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
        if (_resyncAsked.TryGetValue(viewId, out double asked) && now - asked < StateCodec.ResyncIntervalSeconds) return;
        _resyncAsked[viewId] = now;
        Begin(ClientMessageId.StateResync).WriteVarInt(viewId);
        SendWriter();
    }

    private void OnStateResync(ref PacketReader reader)
    {
        int viewId = reader.ReadVarInt();
        reader.EnsureEnd();
        if (_encoders.TryGetValue(viewId, out var encoder)) encoder.Forget();
    }

    /// <summary>The stream decoder of a view this client knows (a scene view or an instantiated one); null otherwise.</summary>
    private StateDecoder? DecoderOf(int viewId)
    {
        if (CurrentRoom is null || !(ViewIds.IsSceneView(viewId) || _views.ContainsKey(viewId))) return null;
        if (!_decoders.TryGetValue(viewId, out var decoder)) _decoders.Add(viewId, decoder = new StateDecoder());
        return decoder;
    }

    private void OnInstantiated(ref PacketReader reader)
    {
        var info = new NetworkObjectInfo(
            ViewId: reader.ReadVarInt(),
            OwnerActorNumber: reader.ReadVarInt(),
            CreatorActorNumber: reader.ReadVarInt(),
            TemplateName: reader.ReadString(),
            Position: reader.ReadVector3(),
            Rotation: reader.ReadQuaternion(),
            Group: reader.ReadByte(),
            Data: reader.ReadValues(),
            SendTime: reader.ReadDouble());
        if (CurrentRoom is null) return;
        _views[info.ViewId] = info;
        Instantiated?.Invoke(info);
    }

    private void ClearRoom()
    {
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
