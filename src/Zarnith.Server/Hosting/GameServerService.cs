using Microsoft.Extensions.Hosting;
using Zarnith.Network.Diagnostics;
using Zarnith.Server.Logging;
using Zarnith.Server.Metrics;
using Zarnith.Server.Settings;

namespace Zarnith.Server.Hosting;

/// <summary>
/// The server as a hosted service. Start binds the game ports and the metrics endpoint. Stop (SIGTERM, Ctrl+C,
/// systemd stop) drains first: no new clients, rooms or joins, the players told, and running matches given up to
/// drain-seconds to end, until no player is left in a room; then the services stop.
/// </summary>
public sealed class GameServerService(ServerConfig config, ConsoleLog log) : IHostedService, IDisposable
{
    private static readonly TimeSpan DrainPoll = TimeSpan.FromMilliseconds(250);
    private ServerHost? _host;
    private MetricsEndpoint? _endpoint;

    public Task StartAsync(CancellationToken cancellationToken)
    {
        // Without a metrics port nothing is measured: the default registry also starts the runtime's listeners.
        var registry = config.MetricsPort != 0 ? Prometheus.Metrics.DefaultRegistry : null;
        var metrics = registry is null ? null : new PrometheusServerMetrics(registry);
        _host = new ServerHost(config, log, metrics ?? (IServerMetrics)NullServerMetrics.Instance);
        _host.Start();
        if (registry is not null && metrics is not null)
        {
            metrics.Watch(_host.Services, _host.Cluster);
            _endpoint = new MetricsEndpoint(config.MetricsBind, config.MetricsPort, registry, () => !_host.Services.IsDraining);
            log.Write("INFO", "host", $"metrics.started address={config.MetricsBind} port={config.MetricsPort} paths=/metrics,/healthz");
        }
        log.Write("INFO", "host", $"host.limits {_host.Limits}");
        Console.Out.WriteLine(_host.ReadyLine);
        return Task.CompletedTask;
    }

    public async Task StopAsync(CancellationToken cancellationToken)
    {
        if (_host is not { } host) return;
        var services = host.Services;
        host.BeginDrain(config.DrainSeconds);
        var deadline = DateTime.UtcNow.AddSeconds(config.DrainSeconds);
        // The census is taken once a second; give it a moment so a player who was just counted is not missed.
        await Task.Delay(TimeSpan.FromSeconds(1.1), CancellationToken.None);
        while (services.Census.PlayersInRooms > 0 && DateTime.UtcNow < deadline && !cancellationToken.IsCancellationRequested)
            await Task.Delay(DrainPoll, CancellationToken.None);
        log.Write("INFO", "host", $"host.drained players_left={services.Census.PlayersInRooms} rooms={services.RoomCount}");
        Dispose();
    }

    public void Dispose()
    {
        _endpoint?.Dispose();
        _endpoint = null;
        _host?.Dispose();
        _host = null;
    }
}
