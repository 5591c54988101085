using Zarnith.Engine.Core;
using Zarnith.Engine.Networking;

namespace Zarnith.Content.Hud;

/// <summary>
/// Publishes the local player's measured round trip as its <see cref="PropertyKeys.Ping"/> property, at most once
/// every <see cref="publishEvery"/> seconds and only when it moved, so every scoreboard shows every human's ping.
/// </summary>
public sealed class PingReporter : Component
{
    public float publishEvery = 2f;
    /// <summary>A change smaller than this many milliseconds is not worth a message.</summary>
    public int minChange = 2;

    private double _nextAt;
    private int _published = -1;

    protected override void OnUpdate()
    {
        if (Time.UnscaledTime < _nextAt) return;
        if (Runtime.GetService<NetworkSession>() is not { InRoom: true, LocalPlayer: { } local } net) return;
        int ping = net.RoundTripTime;
        if (ping <= 0 || Math.Abs(ping - _published) < minChange) return;
        _nextAt = Time.UnscaledTime + publishEvery;
        _published = ping;
        net.SetPlayerProperties(local.ActorNumber, new PropertyTable { [PropertyKeys.Ping] = ping });
    }
}
