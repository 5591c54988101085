using System.Numerics;
using System.Security.Cryptography;
using Zarnith.Network.Directory;
using Zarnith.Network.Protocol;
using Zarnith.Network.Transport;

namespace Zarnith.Network.Server;

/// <summary>
/// One room: its members, properties, network objects and the events cached for late joiners. Every change is
/// sent to the members in the order it is made, so all of them see one history.
/// </summary>
internal sealed class Room
{
    private readonly RoomServerOptions _options;
    private readonly Outbox _outbox;
    private readonly Dictionary<int, RoomMember> _members = new();
    // The same members by actor number, lowest first (numbers only grow, so joining appends): relaying walks this list.
    private readonly List<RoomMember> _ordered = new();
    private readonly Dictionary<int, NetworkObject> _objects = new();
    /// <summary>Streams of scene views; an instantiated object keeps its own.</summary>
    private readonly Dictionary<int, RelayedStream> _streams = new();
    private readonly List<CachedEvent> _cache = new();
    private readonly string[] _lobbyKeys;
    private int _nextActor = 1;

    /// <summary>The capacity a room asked to hold <paramref name="maxPlayers"/> gets (0: the server's largest).</summary>
    public static byte CapacityFor(byte maxPlayers, RoomServerOptions options) =>
        maxPlayers == 0 || maxPlayers > options.MaxPlayersPerRoom ? (byte)Math.Min(options.MaxPlayersPerRoom, 255) : maxPlayers;

    public Room(string name, byte maxPlayers, RoomFlagBits flags, double emptyTtl, PropertyTable properties,
        string[] lobbyKeys, RoomServerOptions options, Outbox outbox)
    {
        Name = name;
        // A room re-created under the same name (a host's nickname) must not inherit the old room's chat.
        ChatChannel = name + "#" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(8));
        MaxPlayers = CapacityFor(maxPlayers, options);
        IsOpen = flags.HasFlag(RoomFlagBits.Open);
        IsVisible = flags.HasFlag(RoomFlagBits.Visible);
        CleanupCacheOnLeave = flags.HasFlag(RoomFlagBits.CleanupCacheOnLeave);
        EmptyTtl = Math.Clamp(emptyTtl, 0, options.MaxEmptyRoomTtl);
        Properties = properties;
        _lobbyKeys = lobbyKeys;
        _options = options;
        _outbox = outbox;
    }

    public string Name { get; }
    /// <summary>This room instance's chat channel; the chat tokens of its members name it.</summary>
    public string ChatChannel { get; }
    public byte MaxPlayers { get; }
    public bool IsOpen { get; private set; }
    public bool IsVisible { get; private set; }
    public bool CleanupCacheOnLeave { get; }
    public double EmptyTtl { get; }
    public PropertyTable Properties { get; }
    public int MasterActor { get; private set; }
    public string Scene { get; private set; } = "";
    public double EmptySince { get; private set; }
    public int PlayerCount => _members.Count;
    public bool IsFull => _members.Count >= MaxPlayers;

    public RoomListing ToListing() =>
        new(Name, IsOpen, IsVisible, _members.Count, MaxPlayers, Properties.Select(_lobbyKeys), new PropertyTable(Properties));

    public bool IsMaster(ClientSession session) => session.ActorNumber == MasterActor;

    public RoomMember? Member(int actor) => _members.GetValueOrDefault(actor);

    /// <summary>Adds the player, sends it the room as it is now and every cached event, then tells the others.</summary>
    public bool TryAdd(ClientSession session, string chatToken)
    {
        if (_nextActor > ViewIds.MaxActorNumber) return false;
        var member = new RoomMember(session, _nextActor++);
        _members.Add(member.ActorNumber, member);
        _ordered.Add(member);
        session.Room = this;
        session.ActorNumber = member.ActorNumber;
        if (MasterActor == 0 || !_members.ContainsKey(MasterActor)) MasterActor = member.ActorNumber;

        SendSnapshot(member, chatToken);
        foreach (var cached in _cache) _outbox.Send(session, cached.Message);

        _outbox.Encode(new ServerMessages.PlayerEntered { Actor = member.ActorNumber, NickName = session.NickName, Properties = member.Properties });
        SendToAll(except: member.ActorNumber);
        return true;
    }

    /// <summary>Takes the player out; destroys its objects when the room cleans up and hands the master role on.</summary>
    public void Remove(ClientSession session, double now)
    {
        int actor = session.ActorNumber;
        if (!_members.Remove(actor, out var leaving)) return;
        _ordered.Remove(leaving);
        session.Room = null;
        session.ActorNumber = 0;

        if (CleanupCacheOnLeave)
        {
            _cache.RemoveAll(cached => cached.SenderActor == actor);
            foreach (var obj in _objects.Values.Where(o => o.OwnerActor == actor).ToList()) DestroyObject(obj.ViewId);
        }
        if (actor == MasterActor) SetMaster(_ordered.Count > 0 ? _ordered[0].ActorNumber : 0);

        _outbox.Encode(new ServerMessages.PlayerLeft { Actor = actor });
        SendToAll();
        if (_members.Count == 0) EmptySince = now;
    }

    public void MergeRoomProperties(PropertyTable changes)
    {
        Properties.Merge(changes);
        _outbox.Encode(new ServerMessages.RoomPropertiesChanged { Changes = changes });
        SendToAll();
    }

    /// <summary>True when a change touches a key the lobby shows.</summary>
    public bool TouchesLobby(PropertyTable changes)
    {
        foreach (string key in _lobbyKeys)
        {
            if (changes.ContainsKey(key)) return true;
        }
        return false;
    }

    public int MergedCount(PropertyTable current, PropertyTable changes)
    {
        int count = current.Count;
        foreach (var (key, value) in changes)
        {
            bool present = current.ContainsKey(key);
            if (value is null && present) count--;
            else if (value is not null && !present) count++;
        }
        return count;
    }

    public void MergePlayerProperties(RoomMember target, PropertyTable changes)
    {
        target.Properties.Merge(changes);
        _outbox.Encode(new ServerMessages.PlayerPropertiesChanged { Actor = target.ActorNumber, Changes = changes });
        SendToAll();
    }

    public void ChangeNickName(RoomMember member)
    {
        _outbox.Encode(new ServerMessages.NickNameChanged { Actor = member.ActorNumber, NickName = member.Session.NickName });
        SendToAll();
    }

    public void SetFlags(RoomFlagBits flags)
    {
        if (flags.HasFlag(RoomFlagBits.SetsOpen)) IsOpen = flags.HasFlag(RoomFlagBits.Open);
        if (flags.HasFlag(RoomFlagBits.SetsVisible)) IsVisible = flags.HasFlag(RoomFlagBits.Visible);
        _outbox.Encode(new ServerMessages.RoomFlagsChanged { IsOpen = IsOpen, IsVisible = IsVisible });
        SendToAll();
    }

    public void LoadScene(string scene)
    {
        Scene = scene;
        // Objects built into the old scene are gone, and so are the RPCs buffered on them.
        _cache.RemoveAll(cached => ViewIds.IsSceneView(cached.ViewId));
        foreach (int viewId in _streams.Keys.Where(ViewIds.IsSceneView).ToList()) _streams.Remove(viewId);
        _outbox.Encode(new ServerMessages.LoadScene { Scene = scene });
        SendToAll();
    }

    public bool HasView(int viewId) => ViewIds.IsSceneView(viewId) || _objects.ContainsKey(viewId);

    public bool HasObject(int viewId) => _objects.ContainsKey(viewId);

    public int ObjectCount => _objects.Count;

    public bool CacheIsFull => _cache.Count >= _options.MaxCachedEventsPerRoom;

    /// <summary>The actor whose states and decisions count for a view: its owner while present, else the master.</summary>
    public int ControllerOf(int viewId)
    {
        if (_objects.TryGetValue(viewId, out var obj) && !obj.IsRoomObject && _members.ContainsKey(obj.OwnerActor)) return obj.OwnerActor;
        return MasterActor;
    }

    /// <summary>The owner may destroy its object; the master may destroy room objects and those of departed players.</summary>
    public bool MayDestroy(ClientSession session, int viewId)
    {
        if (!_objects.TryGetValue(viewId, out var obj)) return false;
        if (obj.OwnerActor == session.ActorNumber) return true;
        return IsMaster(session) && (obj.IsRoomObject || !_members.ContainsKey(obj.OwnerActor));
    }

    public void Instantiate(ClientSession sender, in ClientMessages.Instantiate request)
    {
        int viewId = request.ViewId;
        int owner = request.IsRoomObject ? 0 : sender.ActorNumber;
        _objects.Add(viewId, new NetworkObject(viewId, owner, sender.ActorNumber));
        _outbox.Encode(new ServerMessages.Instantiated
        {
            ViewId = viewId,
            Owner = owner,
            Creator = sender.ActorNumber,
            Template = request.Template,
            Position = request.Position,
            Rotation = request.Rotation,
            Group = request.Group,
            Data = request.Data,
            SendTime = request.SendTime,
        });
        // A room object outlives its creator, so its instantiation is not charged to the creator's cache.
        _cache.Add(new CachedEvent(viewId, owner, _outbox.Writer.ToArray()));
        SendToAll();
    }

    public void DestroyObject(int viewId)
    {
        if (!_objects.Remove(viewId)) return;
        _cache.RemoveAll(cached => cached.ViewId == viewId);
        _outbox.Encode(new ServerMessages.Destroyed { ViewId = viewId });
        SendToAll();
    }

    /// <summary>Relays an RPC; the method name and arguments are the sender's checked bytes, passed on as they are.</summary>
    public void Rpc(ClientSession sender, in ClientMessages.Rpc rpc, ReadOnlySpan<byte> args)
    {
        _outbox.Encode(new ServerMessages.Rpc { ViewId = rpc.ViewId, Method = rpc.Method, Sender = sender.ActorNumber, SendTime = rpc.SendTime });
        _outbox.Writer.WriteBytes(args);

        if (rpc.Target is RpcTarget.AllBuffered or RpcTarget.AllBufferedViaServer or RpcTarget.OthersBuffered)
            _cache.Add(new CachedEvent(rpc.ViewId, sender.ActorNumber, _outbox.Writer.ToArray()));

        switch (rpc.Target)
        {
            case RpcTarget.All or RpcTarget.Others or RpcTarget.AllBuffered or RpcTarget.OthersBuffered:
                SendToAll(except: sender.ActorNumber);
                break;
            case RpcTarget.AllViaServer or RpcTarget.AllBufferedViaServer:
                SendToAll();
                break;
            case RpcTarget.MasterClient:
                if (_members.TryGetValue(MasterActor, out var master)) _outbox.Send(master.Session);
                break;
            case RpcTarget.Player:
                if (_members.TryGetValue(rpc.TargetActor, out var player)) _outbox.Send(player.Session);
                break;
        }
    }

    /// <summary>
    /// Checks a state payload (the rest of the message) against its stream and queues it for the others' next batch,
    /// encoded once; false when it is dropped (stale, too large, or a delta nobody could read).
    /// </summary>
    /// <summary>
    /// The state stream of a view as sent by <paramref name="actor"/>; null unless that actor controls the view (the
    /// owner while present, else the master). One look-up, as it runs for every state that arrives.
    /// </summary>
    public RelayedStream? StreamControlledBy(int viewId, int actor)
    {
        if (_objects.TryGetValue(viewId, out var obj))
        {
            // A sender is a member, so an owner sending is present.
            bool controls = obj.OwnerActor == actor || (actor == MasterActor && (obj.IsRoomObject || !_members.ContainsKey(obj.OwnerActor)));
            return controls ? obj.Stream : null;
        }
        return ViewIds.IsSceneView(viewId) && actor == MasterActor ? SceneStream(viewId) : null;
    }

    public bool RelayState(ClientSession sender, RelayedStream stream, int viewId, byte sequence, double sendTime, ref PacketReader reader, double now)
    {
        int start = reader.Position;
        if (reader.Remaining > _outbox.MaxPayloadBytes) return false;
        if (!stream.Checker.TryAccept(ref reader, sender.ActorNumber, sequence))
        {
            // The base was lost on the way in, so no member could read this one either: the sender starts over in full.
            if (stream.Checker.NeedsFull) AskInFull(stream, sender, viewId, now);
            return false;
        }
        var payload = reader.Since(start);
        var head = _outbox.RecordHead.Clear();
        StateBatchFormat.WriteHead(head, viewId, sender.ActorNumber, sequence);
        foreach (var member in _ordered)
        {
            if (member.ActorNumber != sender.ActorNumber) _outbox.AppendState(member.Session, head.Span, sendTime, payload);
        }
        return true;
    }

    /// <summary>Asks a view's controller for its stream in full, for a member that lost the base; once per interval per view.</summary>
    public void ForwardResync(ClientSession asking, int viewId, double now)
    {
        int controller = ControllerOf(viewId);
        if (controller == asking.ActorNumber || !_members.TryGetValue(controller, out var member)) return;
        AskInFull(_objects.TryGetValue(viewId, out var obj) ? obj.Stream : SceneStream(viewId), member.Session, viewId, now);
    }

    private RelayedStream SceneStream(int viewId)
    {
        if (!_streams.TryGetValue(viewId, out var stream)) _streams.Add(viewId, stream = new RelayedStream());
        return stream;
    }

    private void AskInFull(RelayedStream stream, ClientSession controller, int viewId, double now)
    {
        if (now - stream.ResyncForwardedAt < StateCodec.ResyncIntervalSeconds) return;
        stream.ResyncForwardedAt = now;
        _outbox.Send(controller, new ServerMessages.StateResync { ViewId = viewId });
    }

    private void SetMaster(int actor)
    {
        MasterActor = actor;
        if (actor == 0) return;
        _outbox.Encode(new ServerMessages.MasterClientChanged { Actor = actor });
        SendToAll();
    }

    private void SendSnapshot(RoomMember member, string chatToken)
    {
        var players = new ServerMessages.PlayerEntry[_ordered.Count];
        for (int i = 0; i < players.Length; i++)
        {
            var other = _ordered[i];
            players[i] = new() { Actor = other.ActorNumber, NickName = other.Session.NickName, Properties = other.Properties };
        }
        _outbox.Send(member.Session, new ServerMessages.JoinedRoom
        {
            Name = Name,
            MaxPlayers = MaxPlayers,
            IsOpen = IsOpen,
            IsVisible = IsVisible,
            Properties = Properties,
            LocalActor = member.ActorNumber,
            MasterActor = MasterActor,
            Scene = Scene,
            ChatToken = chatToken,
            ChatChannel = ChatChannel,
            Players = players,
        });
    }

    private void SendToAll(int except = 0, Delivery delivery = Delivery.ReliableOrdered)
    {
        foreach (var member in _ordered)
        {
            if (member.ActorNumber != except) _outbox.Send(member.Session, delivery);
        }
    }
}

/// <summary>A view's stream as the server relays it: its checker, and when a member's ask for it in full was last passed on.</summary>
internal sealed class RelayedStream
{
    public StateChecker Checker { get; } = new();
    public double ResyncForwardedAt { get; set; } = double.NegativeInfinity;
}
