/*
 * Registers the server's counters, histograms and gauges in the registry it is given and keeps
 * them current in two ways. Refused, TickTook and Relayed record events at the moment they are
 * called. Update, hooked into the registry by the constructor, copies client, room, drain,
 * directory and traffic figures whenever the registry is collected. It has nothing to copy until
 * Watch has supplied the services, so a scrape before that call reports just the pushed metrics
 * and untouched initial values.
 */
using Prometheus;
using Zarnith.Network.Diagnostics;
using Zarnith.Network.Directory;
using Zarnith.Network.Hosting;

namespace Zarnith.Server.Metrics;

/// <summary>
/// The server's Prometheus metrics. Counters and histograms are fed by the room server as things happen; the counts
/// of clients, rooms, players and traffic are read from the services just before each scrape.
/// </summary>
public sealed class PrometheusServerMetrics : IServerMetrics
{
    /// <summary>Every reason the services give; anything else is counted as "other".</summary>
    public static readonly string[] Reasons =
    [
        "protocol", "max_connections", "connect_rate", "clients_per_address", "datagram_rate", "server_full", "message_rate", "byte_rate",
        "malformed", "app_id", "game_version", "nickname", "max_rooms", "draining", "not_allowed", "property_limit", "message_too_large", "cache_share", "room_too_large", "banned", "text", "seat_ticket", "other",
    ];

    /// <summary>
    /// One ready-made child per entry of Reasons, keyed by the exact reason text, so Refused needs
    /// no label lookup in the library.
    /// </summary>
    private readonly Dictionary<string, Counter.Child> _refusals;
    private readonly Histogram _tick;
    private readonly Histogram _relay;
    private readonly Gauge _clients;
    private readonly Gauge _rooms;
    private readonly Gauge _playersInRooms;
    private readonly Gauge _playersInMatches;
    private readonly Gauge _draining;
    private readonly Counter _datagrams;
    private readonly Counter _bytes;
    private readonly Gauge _directoryUp;
    /// <summary>
    /// Null until Watch is called; Update does nothing while it is.
    /// </summary>
    private ServiceHost? _services;
    /// <summary>
    /// Null after Watch means there is no cluster, and the directory gauge is then left unset.
    /// </summary>
    private IClusterDirectory? _cluster;

    public PrometheusServerMetrics(CollectorRegistry registry)
    {
        var factory = Prometheus.Metrics.WithCustomRegistry(registry);
        var refusals = factory.CreateCounter("zarnith_refusals_total", "Connections, messages and operations refused, by reason.", "reason");
        // Creating the children here exports every reason from 0, before the first refusal. The
        // entries of Reasons must be distinct, because ToDictionary throws on a duplicate key.
        _refusals = Reasons.ToDictionary(r => r, r => refusals.WithLabels(r));
        // Buckets are upper bounds in seconds and cumulative: a tick of 0.003 counts in 0.005 and
        // all larger ones, while one of 0.3 counts in the implicit +Inf bucket alone.
        _tick = factory.CreateHistogram("zarnith_tick_duration_seconds", "Time of one room server tick.",
            new HistogramConfiguration { Buckets = [0.0001, 0.00025, 0.0005, 0.001, 0.0025, 0.005, 0.01, 0.025, 0.05, 0.1, 0.25] });
        _relay = factory.CreateHistogram("zarnith_relay_latency_seconds", "Time a relayed state waits in the server before it is sent on.",
            new HistogramConfiguration { Buckets = [0.001, 0.005, 0.01, 0.02, 0.035, 0.05, 0.075, 0.1, 0.2, 0.5] });
        _clients = factory.CreateGauge("zarnith_connected_clients", "Clients connected, by service.", "service");
        _rooms = factory.CreateGauge("zarnith_rooms", "Rooms, by state (open: taking players; closed: not).", "state");
        _playersInRooms = factory.CreateGauge("zarnith_players_in_rooms", "Players in any room.");
        _playersInMatches = factory.CreateGauge("zarnith_players_in_matches", "Players in rooms that loaded a match scene.");
        _draining = factory.CreateGauge("zarnith_draining", "1 while the server drains before stopping, else 0.");
        _datagrams = factory.CreateCounter("zarnith_datagrams_total", "Room service UDP datagrams, by direction.", "direction");
        _bytes = factory.CreateCounter("zarnith_bytes_total", "Room service UDP payload bytes, by direction.", "direction");
        // With the initial value suppressed the gauge is absent from the scrape until Update first
        // sets it. A lone server therefore exports no series, rather than a 0 that would read as a
        // directory that is down.
        _directoryUp = factory.CreateGauge("zarnith_cluster_directory_up",
            "Cluster mode: 1 while the shared directory (Redis) answers, 0 while this process serves from its own rooms alone.",
            new GaugeConfiguration { SuppressInitialValue = true });
        // Runs Update on each collection of this registry, before the values are gathered.
        registry.AddBeforeCollectCallback(Update);
    }

    /// <summary>The services whose counts the scrape reports, and the cluster's directory when there is one.</summary>
    public void Watch(ServiceHost services, IClusterDirectory? cluster)
    {
        _services = services;
        _cluster = cluster;
    }

    /// <summary>
    /// Matching is exact and case-sensitive, so "Banned" is counted as "other". The "other" entry
    /// must stay in Reasons, or the fallback lookup itself throws.
    /// </summary>
    public void Refused(string reason) => (_refusals.GetValueOrDefault(reason) ?? _refusals["other"]).Inc();

    public void TickTook(double seconds) => _tick.Observe(seconds);

    public void Relayed(double heldSeconds) => _relay.Observe(heldSeconds);

    private void Update()
    {
        if (_services is not { } services) return;
        // Read once, so the room and player gauges below come from the same reading.
        var census = services.Census;
        _clients.WithLabels("room").Set(services.ClientCount);
        _clients.WithLabels("chat").Set(services.ChatConnectionCount);
        _rooms.WithLabels("open").Set(census.OpenRooms);
        _rooms.WithLabels("closed").Set(census.ClosedRooms);
        _playersInRooms.Set(census.PlayersInRooms);
        _playersInMatches.Set(census.PlayersInMatches);
        _draining.Set(services.IsDraining ? 1 : 0);
        if (_cluster is not null) _directoryUp.Set(_cluster.IsAvailable ? 1 : 0);
        var wire = services.WireStatistics;
        // The services keep running totals, so the counter is raised to the total instead of
        // adding it: readings of 100 and then 150 leave 150, not 250. IncTo does not lower a
        // counter when the target is smaller.
        _datagrams.WithLabels("in").IncTo(wire.PacketsReceived);
        _datagrams.WithLabels("out").IncTo(wire.PacketsSent);
        _bytes.WithLabels("in").IncTo(wire.BytesReceived);
        _bytes.WithLabels("out").IncTo(wire.BytesSent);
    }
}
