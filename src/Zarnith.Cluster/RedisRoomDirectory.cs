using System.Globalization;
using StackExchange.Redis;
using Zarnith.Network.Diagnostics;
using Zarnith.Network.Directory;
using Zarnith.Network.Protocol;

namespace Zarnith.Cluster;

/// <summary>
/// The room directory of a cluster, in Redis. This process's own listings are kept here as well and are always
/// authoritative for its own rooms: Redis holds a copy (changes gathered and written in the background), the
/// registration of the process, and the seat reservations. Placement runs as one script in Redis, so no two processes
/// hand out the same seat. When Redis does not answer, the process goes on with its own rooms (logged once) and
/// writes all its listings again when Redis is back.
/// </summary>
public sealed class RedisRoomDirectory : IClusterDirectory, IDisposable
{
    private static readonly CultureInfo Invariant = CultureInfo.InvariantCulture;
    private readonly ClusterOptions _options;
    private readonly INetworkLog _log;
    private readonly ConnectionMultiplexer _redis;
    private readonly IDatabase _db;
    private readonly SeatTickets _tickets;
    private readonly Lock _sync = new();
    private readonly InProcessRoomDirectory _local = new();
    private readonly Dictionary<string, RoomListing> _mine = new(StringComparer.Ordinal);
    // Latest state per room not yet written to Redis, with its version; null: removed. Versions count up across the
    // process, so a state written late (the background's) never replaces a newer one (a seat taken meanwhile).
    private Dictionary<string, (RoomListing? Listing, long Version)> _pending = new(StringComparer.Ordinal);
    private readonly Dictionary<string, long> _versions = new(StringComparer.Ordinal);
    private long _version;
    private readonly Dictionary<string, long> _usedSeats = new(StringComparer.Ordinal);
    private readonly Thread _thread;
    private readonly CancellationTokenSource _stop = new();
    private volatile IReadOnlyList<RoomListing> _cluster = [];
    private string _clusterSignature = "";
    private volatile bool _outsideChanged;
    private volatile bool _down;
    private volatile bool _withdrawn;

    public RedisRoomDirectory(ClusterOptions options, INetworkLog log)
    {
        _options = options;
        _log = log;
        _tickets = new SeatTickets(options.Secret);
        ProcessId = "p" + Guid.NewGuid().ToString("N")[..12];
        _redis = ConnectionMultiplexer.Connect(RedisConfiguration(options.RedisUrl));
        _db = _redis.GetDatabase();
        _log.Info($"cluster.joined process={ProcessId} address={options.PublicAddress} redis={_redis.Configuration.Split(',')[0]}");
        _thread = new Thread(Run) { IsBackground = true, Name = "ClusterDirectory" };
        _thread.Start();
    }

    /// <summary>This process's id in the directory (fresh at each start, so a restarted process owns nothing of its former self).</summary>
    public string ProcessId { get; }

    /// <summary>Clients connected to this process, for its load; read from the directory's own thread.</summary>
    public Func<int> ClientCount { get; set; } = static () => 0;

    public bool IsAvailable => !_down && _redis.IsConnected;

    /// <summary>"redis://[:password@]host[:port][/db]" as the client library's configuration; throws <see cref="FormatException"/> otherwise.</summary>
    public static ConfigurationOptions RedisConfiguration(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme != "redis" || uri.Host.Length == 0)
            throw new FormatException($"'{url}' is not a redis://host:port address");
        var config = new ConfigurationOptions
        {
            AbortOnConnectFail = false,
            ConnectTimeout = 2000,
            SyncTimeout = 1000,
            AsyncTimeout = 2000,
            ConnectRetry = 1,
            ClientName = "zarnith",
        };
        config.EndPoints.Add(uri.Host, uri.IsDefaultPort ? 6379 : uri.Port);
        string[] user = Uri.UnescapeDataString(uri.UserInfo).Split(':', 2);
        if (user.Length == 2) (config.User, config.Password) = (user[0].Length > 0 ? user[0] : null, user[1]);
        if (uri.AbsolutePath.Trim('/') is { Length: > 0 } db && int.TryParse(db, NumberStyles.None, Invariant, out int database)) config.DefaultDatabase = database;
        return config;
    }

    // ---- This process's listings (room server thread) ----

    public int Count
    {
        get { lock (_sync) return _local.Count; }
    }

    public bool Contains(string name)
    {
        lock (_sync) return _local.Contains(name);
    }

    public void Publish(RoomListing listing)
    {
        lock (_sync)
        {
            _local.Publish(listing);
            _mine[listing.Name] = listing;
            _versions[listing.Name] = ++_version;
            _pending[listing.Name] = (listing, _version);
        }
    }

    public void Remove(string name)
    {
        lock (_sync)
        {
            _local.Remove(name);
            _mine.Remove(name);
            _versions.Remove(name);
            _pending[name] = (null, ++_version);
        }
    }

    public string? FindRandom(PropertyTable expected, int maxPlayers)
    {
        lock (_sync) return _local.FindRandom(expected, maxPlayers);
    }

    /// <summary>The cluster's rooms as last read, this process's own as they are now; only its own while Redis is away.</summary>
    public IReadOnlyList<RoomListing> VisibleRooms(int limit)
    {
        lock (_sync)
        {
            if (!IsAvailable) return _local.VisibleRooms(limit);
            var rooms = new List<RoomListing>();
            var listed = new HashSet<string>(StringComparer.Ordinal);
            foreach (var remote in _cluster)
            {
                if (rooms.Count >= limit) break;
                var listing = _mine.GetValueOrDefault(remote.Name) ?? remote;
                if (listing.IsVisible) rooms.Add(listing);
                listed.Add(remote.Name);
            }
            foreach (var own in _local.VisibleRooms(limit))
                if (rooms.Count < limit && !listed.Contains(own.Name)) rooms.Add(own);
            return rooms;
        }
    }

    /// <summary>The process is draining: it leaves the choice of processes for new rooms, and its rooms are listed as
    /// closed, so no placement sends players here; the rooms stay listed while they play.</summary>
    public void Withdraw()
    {
        _withdrawn = true;
        RepublishAll();
        _log.Info("cluster.withdrawn reason=draining");
    }

    public bool TakeOutsideChanges()
    {
        if (!_outsideChanged) return false;
        _outsideChanged = false;
        return true;
    }

    // ---- Placement (room server thread; one short script each) ----

    public Placement JoinOrCreate(PropertyTable expected, int expectedMaxPlayers, string newName, ClientMessages.RoomSettings template)
    {
        string seatId = NewSeatId();
        var args = new List<RedisValue>
        {
            _options.KeyPrefix, ProcessId, expectedMaxPlayers, seatId, SeatTtlMs, SeatTtlMs, newName, (int)template.MaxPlayers,
            Flag(template.Flags.HasFlag(RoomFlagBits.Visible)), Flag(template.Flags.HasFlag(RoomFlagBits.Open)),
            ListingCodec.Table(template.Properties.Select(template.LobbyKeys)), ListingCodec.Template(template),
        };
        ListingCodec.AddPairs(args, expected);
        ListingCodec.AddPairs(args, template.Properties);
        if (Evaluate(ClusterScripts.JoinOrCreate, args) is not { } result) return Placement.Unavailable;
        if ((string?)result[0] == "taken") return Placement.Refused(ErrorCode.RoomNameTaken, $"A room named '{newName}' already exists.");
        return Placed(result, seatId);
    }

    public Placement Reserve(string name)
    {
        string seatId = NewSeatId();
        if (Evaluate(ClusterScripts.ReserveByName, [_options.KeyPrefix, name, seatId, SeatTtlMs]) is not { } result) return Placement.Unavailable;
        return (string?)result[0] switch
        {
            "join" => Placed(result, seatId),
            "closed" => Placement.Refused(ErrorCode.RoomClosed, $"The room '{name}' is closed."),
            "full" => Placement.Refused(ErrorCode.RoomFull, $"The room '{name}' is full."),
            _ => Placement.Refused(ErrorCode.RoomDoesNotExist, $"The room '{name}' does not exist."),
        };
    }

    public Placement Locate(string name)
    {
        if (Evaluate(ClusterScripts.Locate, [_options.KeyPrefix, name]) is not { } result) return Placement.Unavailable;
        string? owner = (string?)result[0] == "found" ? (string?)result[1] : null;
        string address = owner is null ? "" : (string?)result[2] ?? "";
        if (owner == ProcessId) return new Placement(PlacementKind.Local, name);
        if (address.Length == 0) return Placement.Refused(ErrorCode.RoomDoesNotExist, $"The room '{name}' does not exist.");
        return new Placement(PlacementKind.Remote, name, Address: address, ChatAddress: (string?)result[3] ?? "");
    }

    public bool ClaimName(string name, byte maxPlayers, bool open, bool visible) =>
        Evaluate(ClusterScripts.ClaimName, [_options.KeyPrefix, name, ProcessId, (int)maxPlayers, Flag(open), Flag(visible), ExpiryMs]) is not { } result
        || (long)result[0] == 1;

    public SeatClaim Claim(string ticket)
    {
        long now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        if (_tickets.Verify(ticket, now, out string refusal) is not { } seat) return SeatClaim.Refuse(refusal);
        if (seat.Owner != ProcessId) return SeatClaim.Refuse("the ticket is for another server");
        lock (_usedSeats)
        {
            foreach (var (id, expires) in _usedSeats.ToList())
                if (expires <= now) _usedSeats.Remove(id);
            if (!_usedSeats.TryAdd(seat.SeatId, seat.ExpiresMs)) return SeatClaim.Refuse("the ticket was already used");
        }
        ClientMessages.RoomSettings? template = null;
        if (Evaluate(ClusterScripts.Claim, [_options.KeyPrefix, seat.Room, seat.SeatId]) is { } result)
        {
            if ((long)result[0] == 0) return SeatClaim.Refuse("the seat is no longer reserved");
            template = ListingCodec.ReadTemplate((string?)result[1] ?? "");
        }
        return new SeatClaim(true, seat.Room, seat.SeatId, template, "");
    }

    public void Seated(string room, string seatId, int playerCount)
    {
        if (seatId.Length == 0 || !IsAvailable) return;
        long version;
        lock (_sync) version = _versions.GetValueOrDefault(room);
        Evaluate(ClusterScripts.Seated, [_options.KeyPrefix, room, seatId, playerCount, version]);
    }

    /// <summary>A seat here (with the template while this process has not opened the room yet) or a ticket for the owner.</summary>
    private Placement Placed(RedisResult[] result, string seatId)
    {
        string room = (string)result[1]!, owner = (string)result[2]!, address = (string)result[3]!, chat = (string)result[4]!;
        if (owner == ProcessId) return new Placement(PlacementKind.Local, room, seatId, Template: ListingCodec.ReadTemplate((string)result[5]!));
        if (address.Length == 0) return Placement.Refused(ErrorCode.RoomDoesNotExist, $"The server of room '{room}' is gone.");
        long expires = DateTimeOffset.UtcNow.Add(_options.TicketLifetime).ToUnixTimeMilliseconds();
        string ticket = _tickets.Issue(new SeatTickets.Ticket(seatId, room, owner, expires));
        return new Placement(PlacementKind.Remote, room, seatId, address, chat, ticket);
    }

    private long SeatTtlMs => (long)(_options.TicketLifetime + TimeSpan.FromSeconds(2)).TotalMilliseconds;

    private long ExpiryMs => (long)_options.Expiry.TotalMilliseconds;

    private static string NewSeatId() => Guid.NewGuid().ToString("N");

    private static string Flag(bool value) => value ? "1" : "0";

    /// <summary>Runs a script; null (and the outage noted) when Redis does not answer.</summary>
    private RedisResult[]? Evaluate(string script, IEnumerable<RedisValue> args)
    {
        if (!IsAvailable) return null;
        try
        {
            var result = _db.ScriptEvaluate(script, values: [.. args]);
            return result.Resp3Type == ResultType.Array ? (RedisResult[])result! : [result];
        }
        catch (RedisServerException e)
        {
            // Redis answered with an error: a fault of this program, not an outage; the local rooms decide this time.
            _log.Error($"cluster.script_failed error=\"{e.Message}\"");
            return null;
        }
        catch (Exception e) when (e is RedisException or TimeoutException)
        {
            Outage(e);
            return null;
        }
    }

    // ---- Background: registration, writing listings, reading the cluster's list ----

    private void Run()
    {
        var now = DateTime.UtcNow;
        DateTime nextBeat = now, nextList = now;
        while (!_stop.IsCancellationRequested)
        {
            try
            {
                now = DateTime.UtcNow;
                if (now >= nextBeat)
                {
                    nextBeat = now + _options.HeartbeatInterval;
                    Heartbeat();
                }
                FlushPending();
                if (now >= nextList)
                {
                    nextList = now + _options.ListInterval;
                    ReadClusterList();
                }
                if (_down && _redis.IsConnected) Restored();
            }
            catch (Exception e) when (e is RedisException or TimeoutException)
            {
                Outage(e);
            }
            catch (Exception e) when (e is FormatException or InvalidCastException or ProtocolException)
            {
                // Something in Redis that this program did not write: the registration must go on regardless.
                _log.Error($"cluster.unreadable_directory error=\"{e.GetType().Name}: {e.Message}\"");
            }
            _stop.Token.WaitHandle.WaitOne(_options.PublishInterval);
        }
    }

    private void Heartbeat()
    {
        if (!_redis.IsConnected) throw new RedisException("not connected");
        List<RedisValue> args;
        lock (_sync)
        {
            int clients = ClientCount();
            // A load of -1 takes the process out of the choice for new rooms.
            args = [_options.KeyPrefix, ProcessId, _options.PublicAddress, _options.PublicChatAddress, _mine.Count, clients, _withdrawn ? -1 : clients + _mine.Count, ExpiryMs];
            foreach (string name in _mine.Keys) args.Add(name);
        }
        var result = (RedisResult[])_db.ScriptEvaluate(ClusterScripts.Heartbeat, values: [.. args])!;
        // A Redis that restarted (without persistence) or was flushed knows nothing of this process: write it all again.
        if ((long)result[0] == 0 || (long)result[1] > 0) RepublishAll();
    }

    private void FlushPending()
    {
        Dictionary<string, (RoomListing? Listing, long Version)> batch;
        lock (_sync)
        {
            if (_pending.Count == 0) return;
            batch = _pending;
            _pending = new Dictionary<string, (RoomListing?, long)>(StringComparer.Ordinal);
        }
        try
        {
            var writes = new List<Task>(batch.Count);
            foreach (var (name, (listing, version)) in batch)
                writes.Add(listing is null
                    ? _db.ScriptEvaluateAsync(ClusterScripts.Remove, values: [_options.KeyPrefix, name, ProcessId])
                    : _db.ScriptEvaluateAsync(ClusterScripts.Publish, values: [.. PublishArgs(listing, version)]));
            Task.WaitAll(writes);
        }
        catch (Exception e) when (e is RedisException or TimeoutException or AggregateException)
        {
            // Unwritten changes wait for Redis; a newer change of the same room wins.
            lock (_sync)
                foreach (var (name, state) in batch)
                    _pending.TryAdd(name, state);
            throw e is AggregateException { InnerException: { } inner } ? new RedisException(inner.Message) : e;
        }
    }

    private List<RedisValue> PublishArgs(RoomListing listing, long version)
    {
        var args = new List<RedisValue>
        {
            _options.KeyPrefix, listing.Name, ProcessId, version, Flag(listing.IsOpen && !_withdrawn), Flag(listing.IsVisible), listing.PlayerCount,
            listing.MaxPlayers, ListingCodec.Table(listing.LobbyProperties), ExpiryMs,
        };
        ListingCodec.AddPairs(args, listing.Properties);
        return args;
    }

    private void ReadClusterList()
    {
        var raw = (RedisResult[])_db.ScriptEvaluate(ClusterScripts.List, values: [_options.KeyPrefix, _options.MaxListedRooms])!;
        var rooms = new List<RoomListing>(raw.Length / 5);
        var signature = new System.Text.StringBuilder();
        for (int i = 0; i + 4 < raw.Length; i += 5)
        {
            string name = (string)raw[i]!, lobby = (string?)raw[i + 4] ?? "";
            int players = int.Parse((string)raw[i + 2]!, Invariant), max = int.Parse((string)raw[i + 3]!, Invariant);
            rooms.Add(new RoomListing(name, (string?)raw[i + 1] == "1", true, players, max, ListingCodec.ReadTable(lobby), new PropertyTable()));
            signature.Append(name).Append('\0').Append((string?)raw[i + 1]).Append(players).Append('/').Append(max).Append(lobby).Append('\n');
        }
        _cluster = rooms;
        string text = signature.ToString();
        if (text != _clusterSignature)
        {
            _clusterSignature = text;
            _outsideChanged = true;
        }
    }

    private void RepublishAll()
    {
        lock (_sync)
            foreach (var (name, listing) in _mine)
                _pending[name] = (listing, _versions[name] = ++_version);
    }

    private void Outage(Exception e)
    {
        if (_down) return;
        _down = true;
        _outsideChanged = true;
        _log.Warning($"cluster.redis_unavailable error=\"{e.GetType().Name}: {e.Message.Split('\n')[0]}\" action=\"serving this process's rooms only\"");
    }

    private void Restored()
    {
        _down = false;
        _outsideChanged = true;
        RepublishAll();
        int rooms;
        lock (_sync) rooms = _mine.Count;
        _log.Info($"cluster.redis_restored republished={rooms}");
    }

    public void Dispose()
    {
        _stop.Cancel();
        _thread.Join();
        try
        {
            // Leave at once rather than by expiry: this process's listings and registration go with it.
            if (_redis.IsConnected)
            {
                List<string> names;
                lock (_sync) names = [.. _mine.Keys];
                foreach (string name in names) _db.ScriptEvaluate(ClusterScripts.Remove, values: [_options.KeyPrefix, name, ProcessId]);
                _db.KeyDelete(_options.KeyPrefix + "proc:" + ProcessId);
                _db.SortedSetRemove(_options.KeyPrefix + "procs", ProcessId);
            }
        }
        catch (Exception e) when (e is RedisException or TimeoutException)
        {
            // Redis is away: the listings expire by themselves.
        }
        _redis.Dispose();
        _stop.Dispose();
    }
}
