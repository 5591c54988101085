using Zarnith.Network.Directory;
using Zarnith.Network.Diagnostics;
using Zarnith.Network.Protocol;
using Zarnith.Network.Transport;

namespace Zarnith.Network.Server;

/// <summary>
/// The room server: handshake, lobby, rooms, and relaying of objects, RPCs and states. Drive it either by calling
/// <see cref="Tick"/> yourself (tests, with a manual clock) or with <see cref="Start"/>, which ticks it on a
/// background thread until <see cref="Dispose"/>. It never throws on client input: bad messages are dropped and logged.
/// </summary>
public sealed partial class RoomServer : IDisposable, ITransportHandler
{
    private readonly RoomServerOptions _options;
    private readonly IServerTransport _transport;
    private readonly IClock _clock;
    private readonly INetworkLog _log;
    private readonly IRoomDirectory _directory;
    private readonly Outbox _outbox;
    private readonly LobbyBroadcaster _lobby;
    private readonly Dictionary<int, ClientSession> _sessions = new();
    private readonly Dictionary<string, Room> _rooms = new(StringComparer.Ordinal);
    private readonly List<ClientSession> _scratchSessions = new();
    /// <summary>No refused session is due to close before this; spares a scan of every session each tick.</summary>
    private double _earliestCloseAt = double.PositiveInfinity;
    private readonly List<Room> _scratchRooms = new();
    private readonly Lock _tickLock = new();
    private Thread? _thread;
    private volatile bool _running;
    private bool _opened;
    private bool _disposed;
    private readonly double _timeOrigin;
    private double _now;
    private double _nextSendAt = double.NegativeInfinity;
    private int _nextSendGroup;
    private readonly FlushPacer? _pacer;
    private readonly Action _pollBetweenSends;

    public RoomServer(RoomServerOptions options, IServerTransport transport, IClock? clock = null)
    {
        _options = options;
        _transport = transport;
        _clock = clock ?? new SystemClock();
        _log = options.Log;
        _directory = options.Directory ?? new InProcessRoomDirectory();
        bool adaptive = options.AdaptiveSends && options.SendIntervalSeconds > 0;
        _outbox = new Outbox(transport, options.MaxStateBatchBytes, options.SendIntervalSeconds > 0 ? Math.Max(1, options.SendGroups) : 1, options.Metrics, adaptive);
        _pollBetweenSends = () => _transport.Poll(this);
        if (adaptive) _pacer = new FlushPacer(Math.Clamp(options.AdaptiveSendGapSeconds, 0, options.SendIntervalSeconds), options.SendIntervalSeconds);
        _lobby = new LobbyBroadcaster(_directory, _outbox, options);
        // Server time counts wall-clock seconds since 1970, so no time stamp a game writes (0 included) is ever
        // mistaken for a recent moment, and restarts of the server do not reset it.
        _timeOrigin = options.WallClock().ToUnixTimeMilliseconds() / 1000.0 - _clock.Now;
    }

    /// <summary>A server listening on UDP at <see cref="RoomServerOptions.Port"/> (0: any free port, see <see cref="Port"/>).</summary>
    public static RoomServer CreateUdp(RoomServerOptions options, IClock? clock = null) =>
        new(options, new UdpServerTransport(options.Port, options.BindAddress, UdpTransportSettings.Server with
        {
            MaxConnectAttemptsPerAddressPerMinute = options.MaxConnectAttemptsPerAddressPerMinute,
            MaxClientsPerAddress = options.MaxClientsPerAddress,
            MaxDatagramsPerAddressPerSecond = options.MaxDatagramsPerAddressPerSecond,
            MaxConnections = options.MaxClients,
        }, options.Log, options.Metrics), clock);

    /// <summary>The bound UDP port once open; 0 for a transport without ports.</summary>
    public int Port => _transport.Port;

    public int RoomCount => _rooms.Count;

    public int ClientCount => _sessions.Count;

    /// <summary>Datagrams and bytes on the wire so far (zero for a transport without sockets); readable from any thread.</summary>
    public (long PacketsSent, long BytesSent, long PacketsReceived, long BytesReceived) WireStatistics =>
        _transport is UdpServerTransport udp ? udp.Statistics : default;

    /// <summary>Room and player counts as of the last second, for reading from another thread.</summary>
    public RoomCensus Census => Volatile.Read(ref _census);

    private RoomCensus _census = new(0, 0, 0, 0);
    private double _nextCensusAt;

    /// <summary>True once <see cref="BeginDrain"/> was called: no new clients, rooms or joins.</summary>
    public bool IsDraining => Volatile.Read(ref _drainSeconds) >= 0;

    private double _drainSeconds = -1;
    private bool _drainAnnounced;

    /// <summary>
    /// Stops taking new clients, rooms and joins, and tells every client the server closes within
    /// <paramref name="seconds"/>; rooms already playing go on until their players leave or the server stops.
    /// </summary>
    public void BeginDrain(double seconds) => Volatile.Write(ref _drainSeconds, Math.Max(0, seconds));

    /// <summary>Server time in seconds (Unix time at the current tick, advanced by the server's monotonic clock).</summary>
    public double ServerTime => _now + _timeOrigin;

    /// <summary>Opens the transport without starting a thread; <see cref="Tick"/> calls it on first use.</summary>
    public void Open()
    {
        if (_opened) return;
        _transport.Start();
        _opened = true;
        _log.Info($"server.started port={_transport.Port} app={_options.AppId} version={_options.GameVersion} region={_options.Region}");
    }

    /// <summary>Opens the transport and ticks the server on a background thread about every millisecond.</summary>
    public void Start()
    {
        Open();
        _running = true;
        _thread = new Thread(Run) { IsBackground = true, Name = "RoomServer" };
        _thread.Start();
    }

    /// <summary>Handles everything received, times out silent clients, expires empty rooms and sends lobby updates.</summary>
    public void Tick(double now)
    {
        lock (_tickLock)
        {
            if (_disposed) return;
            Open();
            _now = Math.Max(_now, now);
            _outbox.Now = ServerTime;
            _transport.Poll(this);
            DropSilentClients();
            ExpireEmptyRooms();
            if (_directory is IClusterDirectory cluster && cluster.TakeOutsideChanges()) _lobby.MarkDirty();
            _lobby.Flush(_now);
            if (IsDraining && !_drainAnnounced) AnnounceDrain();
            if (_now >= _nextCensusAt) TakeCensus();
            if (_now >= _nextSendAt) SendTick();
            if (_pacer is { Batching: false } pacer) _outbox.FlushWaiting(pacer.WaitSeconds, _pollBetweenSends);
        }
    }

    /// <summary>Flushes the groups whose turn has come; a tick that came late catches up on all of them at once.</summary>
    private void SendTick()
    {
        int groups = _outbox.SendGroups;
        for (int flushed = 0; flushed < groups && _now >= _nextSendAt; flushed++)
        {
            _outbox.FlushStates(_nextSendGroup, _pollBetweenSends);
            _transport.Flush(_nextSendGroup, groups);
            _outbox.TurnDone(_nextSendGroup);
            _nextSendGroup = (_nextSendGroup + 1) % groups;
            _nextSendAt += _options.SendIntervalSeconds / groups;
        }
        // Turns stay on a fixed grid; after a stall the grid starts again from now rather than bursting to catch up.
        if (_nextSendAt < _now) _nextSendAt = _now;
    }

    public void Dispose()
    {
        _running = false;
        _thread?.Join();
        lock (_tickLock)
        {
            if (_disposed) return;
            _disposed = true;
            foreach (var session in _sessions.Values) _transport.Disconnect(session.PeerId, "The server is shutting down.");
            _transport.Flush();
            _transport.Dispose();
            _log.Info($"server.stopped rooms={_rooms.Count} clients={_sessions.Count}");
        }
    }

    /// <summary>Longest tick since the last read, in seconds (benchmarks watch it for stalls).</summary>
    internal double TakeLongestTick() => Interlocked.Exchange(ref _longestTick, 0);

    private double _longestTick;

    private void Run()
    {
        while (_running)
        {
            try
            {
                long started = System.Diagnostics.Stopwatch.GetTimestamp();
                Tick(_clock.Now);
                double took = System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalSeconds;
                if (took > Volatile.Read(ref _longestTick)) Volatile.Write(ref _longestTick, took);
                // Only the server's own loop tells how busy it is: a caller's ticks (a test's manual clock) take real
                // time that has nothing to do with the server time between them.
                _pacer?.Observe(_now, took);
                _options.Metrics.TickTook(took);
            }
            catch (Exception ex)
            {
                // A fault in one tick must not end the service for everybody.
                _log.Error($"server.tick_failed error=\"{ex.GetType().Name}: {ex.Message}\"");
            }
            Thread.Sleep(1);
        }
    }

    void ITransportHandler.OnPeerConnected(int peerId)
    {
        if (_sessions.Count >= _options.MaxClients)
        {
            _log.Warning($"client.refused peer={peerId} reason=server_full");
            _options.Metrics.Refused("server_full");
            _transport.Disconnect(peerId, "The server is full.");
            return;
        }
        _sessions[peerId] = new ClientSession(peerId, _transport.AddressOf(peerId), _now);
    }

    void ITransportHandler.OnPeerDisconnected(int peerId, string reason)
    {
        if (_sessions.Remove(peerId, out var session)) Forget(session, reason, dropped: true);
    }

    void ITransportHandler.OnReceive(int peerId, ReadOnlySpan<byte> data, Delivery delivery)
    {
        if (!_sessions.TryGetValue(peerId, out var session) || session.CloseAt is not null) return;
        session.LastHeard = _now;
        string? overRate = !session.Conduct.TryConsume(_now, _options.MaxMessagesPerSecond) ? "messages"
            : !session.Conduct.TryConsumeBytes(_now, _options.MaxBytesPerSecond, data.Length) ? "bytes"
            : null;
        if (overRate is not null)
        {
            _options.Metrics.Refused(overRate == "messages" ? "message_rate" : "byte_rate");
            if (session.Conduct.Strike(_now, _options.StrikeMemorySeconds, rate: true))
            {
                _log.Warning($"client.rate_limited {session} over={overRate} strikes={session.Conduct.Strikes}");
                _outbox.SendError(session, ErrorCode.RateLimited, $"Too many {overRate} per second; some messages were dropped.");
                DisconnectIfPersistent(session, $"too many {overRate} per second");
            }
            return;
        }
        try
        {
            Dispatch(session, data);
        }
        catch (ProtocolException ex)
        {
            Offence(session, data, ex.Message);
        }
        catch (ArgumentException ex)
        {
            // A decoded value the server cannot re-encode counts as malformed as well.
            Offence(session, data, ex.Message);
        }
    }

    void ITransportHandler.OnMessageTooLarge(int peerId, int fragments)
    {
        if (!_sessions.TryGetValue(peerId, out var session) || session.CloseAt is not null) return;
        session.Conduct.Strike(_now, _options.StrikeMemorySeconds, rate: false);
        Deny(session, ErrorCode.MessageTooLarge, "message_too_large", "oversized_message",
            $"A message of {fragments} fragments or more was dropped: the server takes messages of at most {_options.Limits.MaxMessageBytes} bytes.");
        DisconnectIfPersistent(session, "oversized messages");
    }

    private void Offence(ClientSession session, ReadOnlySpan<byte> data, string reason)
    {
        session.Conduct.Strike(_now, _options.StrikeMemorySeconds, rate: false);
        _options.Metrics.Refused("malformed");
        string id = data.Length > 0 ? data[0].ToString(System.Globalization.CultureInfo.InvariantCulture) : "none";
        _log.Warning($"client.malformed {session} message={id} bytes={data.Length} strikes={session.Conduct.Strikes} reason=\"{reason}\"");
        _outbox.SendError(session, ErrorCode.MalformedMessage, "A malformed message was dropped: " + reason);
        DisconnectIfPersistent(session, "malformed messages");
    }

    private void DisconnectIfPersistent(ClientSession session, string offence)
    {
        if (session.Conduct.Strikes < _options.MaxStrikes) return;
        _log.Warning($"client.disconnected {session} reason=misbehaviour offence=\"{offence}\" strikes={session.Conduct.Strikes}");
        Close(session, "misbehaviour", $"Disconnected by the server: {offence}, {session.Conduct.Strikes} times within {_options.StrikeMemorySeconds:0} s.");
    }

    /// <summary>Ends a session from the server side; <paramref name="message"/> tells the client why.</summary>
    /// <summary>Ends a session from the server side; <paramref name="message"/> tells the client why.</summary>
    /// <param name="dropped">The client did not choose to go (it fell silent), so a room that keeps places keeps its place.</param>
    private void Close(ClientSession session, string reason, string message, bool dropped = false)
    {
        if (!_sessions.Remove(session.PeerId)) return;
        _transport.Disconnect(session.PeerId, message);
        Forget(session, reason, dropped);
    }

    private void Forget(ClientSession session, string reason, bool dropped)
    {
        if (session.Welcomed) _log.Info($"client.left {session} reason=\"{reason}\"");
        _lobby.Remove(session);
        if (session.Room is { } room)
        {
            if (dropped && room.RejoinGrace > 0) KeepPlace(session, room);
            else LeaveRoom(session, room);
        }
        // Nobody is left to come back to the empty rooms this client made.
        foreach (var made in _rooms.Values)
            if (made.CreatorPeer == session.PeerId && made.IsDeserted) made.Abandon(_options.AbandonedRoomSeconds);
    }

    private void DropSilentClients()
    {
        if (_options.ClientTimeoutSeconds <= 0 && _now < _earliestCloseAt) return;
        _scratchSessions.Clear();
        _earliestCloseAt = double.PositiveInfinity;
        foreach (var session in _sessions.Values)
        {
            bool silent = _options.ClientTimeoutSeconds > 0 && _now - session.LastHeard > _options.ClientTimeoutSeconds;
            if (silent || _now >= session.CloseAt) _scratchSessions.Add(session);
            else if (session.CloseAt is { } closeAt) _earliestCloseAt = Math.Min(_earliestCloseAt, closeAt);
        }
        foreach (var session in _scratchSessions)
        {
            if (session.CloseAt is null) _log.Info($"client.timed_out {session} silent={_now - session.LastHeard:0.0}s");
            if (session.CloseAt is null) Close(session, "timeout", "Disconnected by the server: nothing heard from this client for too long.", dropped: true);
            else Close(session, "refused", "Refused by the server.");
        }
    }

    private void ExpireEmptyRooms()
    {
        _scratchRooms.Clear();
        foreach (var room in _rooms.Values)
        {
            if (room.InactiveCount > 0) _scratchRooms.Add(room);
        }
        foreach (var room in _scratchRooms) EndKeptPlaces(room);
        _scratchRooms.Clear();
        foreach (var room in _rooms.Values)
        {
            if (room.IsDeserted && _now - room.EmptySince >= room.EmptyTtl) _scratchRooms.Add(room);
        }
        foreach (var room in _scratchRooms) RemoveRoom(room);
    }

    private void RemoveRoom(Room room)
    {
        _rooms.Remove(room.Name);
        _directory.Remove(room.Name);
        _lobby.MarkDirty();
        _log.Info($"room.closed room=\"{room.Name}\" rooms={_rooms.Count}");
    }

    private void AnnounceDrain()
    {
        _drainAnnounced = true;
        float seconds = (float)Volatile.Read(ref _drainSeconds);
        _log.Info($"server.draining seconds={seconds:0} rooms={_rooms.Count} clients={_sessions.Count}");
        var closing = new ServerMessages.ServerClosing { Seconds = seconds, Message = $"The server is shutting down; running matches end within {seconds:0} s." };
        foreach (var session in _sessions.Values) _outbox.Send(session, closing);
    }

    private void TakeCensus()
    {
        _nextCensusAt = _now + 1;
        int open = 0, closed = 0, players = 0, playing = 0;
        foreach (var room in _rooms.Values)
        {
            if (room.IsOpen) open++;
            else closed++;
            players += room.PlayerCount;
            if (room.Scene.Length > 0) playing += room.PlayerCount;
        }
        Volatile.Write(ref _census, new RoomCensus(open, closed, players, playing));
    }

    private void PublishListing(Room room)
    {
        _directory.Publish(room.ToListing());
        _lobby.MarkDirty();
    }
}
