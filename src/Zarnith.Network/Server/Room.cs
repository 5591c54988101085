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
    private const int MaxChannelNamePart = 64;
    private readonly RoomServerOptions _options;
    private readonly Outbox _outbox;
    private readonly Dictionary<int, RoomMember> _members = new();
    // The same members by actor number, lowest first (numbers only grow, so joining appends): relaying walks this list.
    private readonly List<RoomMember> _ordered = new();
    /// <summary>Members whose connection dropped, keeping their place until their grace period ends.</summary>
    private readonly Dictionary<int, RoomMember> _inactive = new();
    private readonly Dictionary<int, NetworkObject> _objects = new();
    /// <summary>Streams of scene views; an instantiated object keeps its own.</summary>
    private readonly Dictionary<int, RelayedStream> _streams = new();
    private readonly EventCache _cache;
    private readonly string[] _lobbyKeys;
    private readonly HashSet<int> _kicked = new();
    private readonly HashSet<string> _kickedAddresses = new(StringComparer.Ordinal);
    // Kicked members by actor number: their rejoin secrets are refused as bans, not as unknown places.
    private readonly Dictionary<int, RoomMember> _kickedPlaces = new();
    private int _nextActor = 1;

    /// <summary>The capacity a room asked to hold <paramref name="maxPlayers"/> gets (0: the server's largest).</summary>
    public static byte CapacityFor(byte maxPlayers, RoomServerOptions options) =>
        maxPlayers == 0 || maxPlayers > options.MaxPlayersPerRoom ? (byte)Math.Min(options.MaxPlayersPerRoom, 255) : maxPlayers;

    public Room(string name, byte maxPlayers, RoomFlagBits flags, double emptyTtl, double rejoinGrace, PropertyTable properties,
        string[] lobbyKeys, PropertyAuthority authority, RoomServerOptions options, Outbox outbox)
    {
        RejoinGrace = Math.Clamp(rejoinGrace, 0, options.MaxRejoinGrace);
        Name = name;
        Authority = authority;
        // A room re-created under the same name (a host's nickname) must not inherit the old room's chat. The name
        // part is cut to fit the chat server's channel names whatever room names the server allows.
        ChatChannel = name[..Math.Min(name.Length, MaxChannelNamePart)] + "#" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(8));
        MaxPlayers = CapacityFor(maxPlayers, options);
        IsOpen = flags.HasFlag(RoomFlagBits.Open);
        IsVisible = flags.HasFlag(RoomFlagBits.Visible);
        CleanupCacheOnLeave = flags.HasFlag(RoomFlagBits.CleanupCacheOnLeave);
        EmptyTtl = Math.Clamp(emptyTtl, 0, options.MaxEmptyRoomTtl);
        Properties = properties;
        _lobbyKeys = lobbyKeys;
        _options = options;
        _outbox = outbox;
        _cache = new EventCache(options.MaxCachedEventsPerRoom, options.MaxCachedEventsPerMember, options.CachedEventsReservedForRoomObjects);
    }

    public string Name { get; }
    /// <summary>Who may write which of the room's and its players' properties, as the creator declared.</summary>
    public PropertyAuthority Authority { get; }
    /// <summary>This room instance's chat channel; the chat tokens of its members name it.</summary>
    public string ChatChannel { get; }
    public byte MaxPlayers { get; }
    public bool IsOpen { get; private set; }
    public bool IsVisible { get; private set; }
    public bool CleanupCacheOnLeave { get; }
    /// <summary>Seconds a member whose connection dropped keeps its place; 0: a drop is a leave.</summary>
    public double RejoinGrace { get; }
    /// <summary>Seconds the room is kept once empty.</summary>
    public double EmptyTtl { get; private set; }
    /// <summary>Transport peer id and address of the client that created the room, for the limits on empty rooms.</summary>
    public int CreatorPeer { get; init; }
    public string CreatorAddress { get; init; } = "";

    /// <summary>Shortens the time the room is kept once empty: its creator is gone, or holds too many empty rooms.</summary>
    public void Abandon(double seconds) => EmptyTtl = Math.Min(EmptyTtl, seconds);
    public PropertyTable Properties { get; }
    public int MasterActor { get; private set; }
    public string Scene { get; private set; } = "";
    public double EmptySince { get; private set; }
    /// <summary>Members present; inactive ones are not counted.</summary>
    public int PlayerCount => _members.Count;
    public int InactiveCount => _inactive.Count;
    /// <summary>Neither present nor inactive members: nobody may still come back.</summary>
    public bool IsDeserted => _members.Count == 0 && _inactive.Count == 0;
    // A kept place is taken: a newcomer must not fill the slot of a player coming back.
    public bool IsFull => _members.Count + _inactive.Count >= MaxPlayers;

    public RoomListing ToListing() =>
        new(Name, IsOpen, IsVisible, _members.Count, MaxPlayers, Properties.Select(_lobbyKeys), new PropertyTable(Properties));

    public bool IsMaster(ClientSession session) => session.ActorNumber == MasterActor;

    public RoomMember? Member(int actor) => _members.GetValueOrDefault(actor);

    /// <summary>A member present or one whose place is kept: the master may still credit it, say with a kill it made just before dropping.</summary>
    public RoomMember? Place(int actor) => _members.GetValueOrDefault(actor) ?? _inactive.GetValueOrDefault(actor);

    /// <summary>
    /// Adds the player, sends it the room as it is now and every cached event, then tells the others. Null when it
    /// joined; otherwise why not, with nothing changed: no actor numbers left, a kick, or a room state larger than a
    /// client takes in one message. <paramref name="chatTokenFor"/> issues the chat token of the actor number it will get.
    /// </summary>
    public (ErrorCode Code, string Message)? TryAdd(ClientSession session, Func<int, string> chatTokenFor)
    {
        if (_nextActor > ViewIds.MaxActorNumber) return (ErrorCode.RoomFull, $"The room '{Name}' takes no more players.");
        if (Bans(session))
            return (ErrorCode.Banned, $"You were kicked from the room '{Name}' and cannot rejoin it.");
        int actor = _nextActor;
        int master = MasterActor == 0 || !_members.ContainsKey(MasterActor) ? actor : MasterActor;
        var member = new RoomMember(session, actor, chatTokenFor(actor));
        string secret = RejoinGrace > 0 ? member.IssueSecret() : "";
        if (Admit(member, master, secret) is { } refused) return refused;
        _nextActor++;
        _outbox.Encode(new ServerMessages.PlayerEntered { Actor = member.ActorNumber, NickName = session.NickName, Properties = member.Properties });
        SendToAll(except: member.ActorNumber);
        return null;
    }

    /// <summary>
    /// Gives an inactive member's place (actor number, properties, objects) to <paramref name="session"/> if it holds
    /// that place's secret; null when it did. The refusal does not tell a wrong secret from a place that is not kept.
    /// </summary>
    public (ErrorCode Code, string Message)? TryRejoin(ClientSession session, int actor, string secret, Func<int, string> chatTokenFor)
    {
        if (_kickedPlaces.TryGetValue(actor, out var kicked) && kicked.HoldsSecret(secret))
            return (ErrorCode.Banned, $"You were kicked from the room '{Name}' and cannot rejoin it.");
        if (!_inactive.TryGetValue(actor, out var kept) || !kept.HoldsSecret(secret))
            return (ErrorCode.NotAllowed, $"The room '{Name}' keeps no such place for this client.");
        // The place keeps its name, whatever the new connection said in its handshake.
        session.NickName = kept.Session.NickName;
        var member = kept.Reconnected(session, chatTokenFor(actor));
        int master = MasterActor == 0 || !_members.ContainsKey(MasterActor) ? actor : MasterActor;
        // A fresh secret each time, so one seen on an old connection is worth nothing afterwards.
        if (Admit(member, master, member.IssueSecret()) is { } refused) return refused;
        _inactive.Remove(actor);
        _outbox.Encode(new ServerMessages.PlayerActivity { Actor = actor, Active = true });
        SendToAll(except: actor);
        return null;
    }

    /// <summary>Seats the member and sends it the room as it is now and every cached event; the refusal when the room is too large to send.</summary>
    private (ErrorCode Code, string Message)? Admit(RoomMember member, int master, string secret)
    {
        int bytes = EncodeSnapshot(member, master, secret);
        if (bytes > _options.MaxJoinSnapshotBytes)
            return (ErrorCode.RoomTooLarge, $"The room '{Name}' holds more than a client can load ({bytes} bytes); it cannot be joined.");
        var session = member.Session;
        _members.Add(member.ActorNumber, member);
        // Actor numbers only grow, so a newcomer appends; a returning member goes back to its place in the order.
        int at = _ordered.FindIndex(other => other.ActorNumber > member.ActorNumber);
        _ordered.Insert(at < 0 ? _ordered.Count : at, member);
        session.Room = this;
        session.ActorNumber = member.ActorNumber;
        // The master changes here only when nobody was present, so nobody else needs telling.
        MasterActor = master;
        _outbox.Send(session);
        foreach (var cached in _cache.Events) _outbox.Send(session, cached.Message);
        return null;
    }

    /// <summary>
    /// The member's connection dropped: it keeps its place (actor number, properties, objects) until the grace
    /// period ends, the others are told, and the master role moves on as for a leave.
    /// </summary>
    public void Deactivate(ClientSession session, double now)
    {
        int actor = session.ActorNumber;
        if (!_members.Remove(actor, out var member)) return;
        _ordered.Remove(member);
        session.Room = null;
        session.ActorNumber = 0;
        member.InactiveUntil = now + RejoinGrace;
        _inactive.Add(actor, member);
        if (actor == MasterActor) SetMaster(_ordered.Count > 0 ? _ordered[0].ActorNumber : 0);
        _outbox.Encode(new ServerMessages.PlayerActivity { Actor = actor, Active = false });
        SendToAll();
    }

    /// <summary>The connection holding this place now, while the place is taken; null otherwise.</summary>
    public ClientSession? Holder(int actor) => _members.GetValueOrDefault(actor)?.Session;

    /// <summary>Ends the places whose grace period is over as leaves; returns their members.</summary>
    public List<RoomMember> ExpireInactive(double now)
    {
        var expired = _inactive.Values.Where(m => now >= m.InactiveUntil).ToList();
        foreach (var member in expired)
        {
            _inactive.Remove(member.ActorNumber);
            Depart(member.ActorNumber, now);
        }
        return expired;
    }

    public bool Bans(ClientSession session) =>
        _kicked.Contains(session.PeerId) || (session.Address.Length > 0 && _kickedAddresses.Contains(session.Address));

    /// <summary>A kicked member's client, its address and its place's secret may not come back while the room lives.</summary>
    public void Ban(RoomMember member)
    {
        var session = member.Session;
        _kicked.Add(session.PeerId);
        if (session.Address.Length > 0) _kickedAddresses.Add(session.Address);
        _kickedPlaces[member.ActorNumber] = member;
    }

    /// <summary>Ends a kept place at once, as a leave (a kick of a member whose connection dropped).</summary>
    public void EndKeptPlace(int actor, double now)
    {
        if (_inactive.Remove(actor)) Depart(actor, now);
    }

    /// <summary>Takes the player out; destroys its objects when the room cleans up and hands the master role on.</summary>
    public void Remove(ClientSession session, double now)
    {
        int actor = session.ActorNumber;
        if (!_members.Remove(actor, out var leaving)) return;
        _ordered.Remove(leaving);
        session.Room = null;
        session.ActorNumber = 0;
        Depart(actor, now);
    }

    private void Depart(int actor, double now)
    {
        if (CleanupCacheOnLeave)
        {
            _cache.RemoveAll(cached => cached.SenderActor == actor);
            foreach (var obj in _objects.Values.Where(o => o.OwnerActor == actor).ToList()) DestroyObject(obj.ViewId);
        }
        if (actor == MasterActor) SetMaster(_ordered.Count > 0 ? _ordered[0].ActorNumber : 0);

        _outbox.Encode(new ServerMessages.PlayerLeft { Actor = actor });
        SendToAll();
        if (IsDeserted) EmptySince = now;
    }

    public void MergeRoomProperties(PropertyTable changes)
    {
        Properties.Merge(changes);
        _outbox.Encode(new ServerMessages.RoomPropertiesChanged { Changes = changes });
        SendToAll();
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

    /// <summary>Why an event charged to <paramref name="actor"/> (0: a room object) cannot be kept for late joiners; null when it can.</summary>
    public string? CacheRefusal(int actor) => _cache.Refusal(actor);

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
        _objects.Add(viewId, new NetworkObject(viewId, owner));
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
        _outbox.Encode(new ServerMessages.Rpc { ViewId = rpc.ViewId, Method = rpc.Method, Sender = sender.ActorNumber, SendMilliseconds = StateBatchFormat.SendMilliseconds(rpc.SendTime, _outbox.Now) });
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

    /// <summary>
    /// Checks a state payload (the rest of the message) against its stream and queues it for the others' next batch,
    /// the payload encoded once; false when it is dropped (stale, too large, or a delta nobody could read).
    /// </summary>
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
        foreach (var member in _ordered)
        {
            if (member.ActorNumber != sender.ActorNumber) _outbox.AppendState(member.Session, viewId, sender.ActorNumber, sequence, sendTime, payload);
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

    /// <summary>Encodes the room as the joining member will see it into the outbox's writer; returns its length.</summary>
    private int EncodeSnapshot(RoomMember member, int master, string secret)
    {
        var players = new List<ServerMessages.PlayerEntry>(_ordered.Count + _inactive.Count + 1);
        foreach (var other in _ordered)
            players.Add(new() { Actor = other.ActorNumber, NickName = other.Session.NickName, Properties = other.Properties });
        foreach (var other in _inactive.Values)
        {
            if (other.ActorNumber != member.ActorNumber)
                players.Add(new() { Actor = other.ActorNumber, NickName = other.Session.NickName, Properties = other.Properties, IsInactive = true });
        }
        players.Add(new() { Actor = member.ActorNumber, NickName = member.Session.NickName, Properties = member.Properties });
        _outbox.Encode(new ServerMessages.JoinedRoom
        {
            Name = Name,
            MaxPlayers = MaxPlayers,
            IsOpen = IsOpen,
            IsVisible = IsVisible,
            Properties = Properties,
            LocalActor = member.ActorNumber,
            MasterActor = master,
            Scene = Scene,
            ChatToken = member.ChatToken,
            ChatChannel = ChatChannel,
            Players = [.. players],
            RejoinSecret = secret,
        });
        return _outbox.Writer.Length;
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
