using Zarnith.Engine.Core;
using Zarnith.Engine.Networking;

namespace Zarnith.Content.Hud;

/// <summary>Shows <see cref="icon"/> while the measured connection is bad: a high or jumpy ping, loss, or a silent server.</summary>
public sealed class ConnectionWarning : Component
{
    public GameObject? icon;
    public int badPingMs = 250;
    public int badJitterMs = 60;
    public float badLossPercent = 5f;
    public double silentSeconds = 1.5;

    public static bool IsBad(in ConnectionQuality q, int badPingMs, int badJitterMs, float badLossPercent, double silentSeconds) =>
        q.PingMs > badPingMs || q.JitterMs > badJitterMs || q.LossPercent > badLossPercent || q.SecondsSinceHeard > silentSeconds;

    protected override void OnUpdate()
    {
        if (icon is null) return;
        bool bad = Runtime.GetService<NetworkSession>() is { InRoom: true } net
            && IsBad(net.Quality, badPingMs, badJitterMs, badLossPercent, silentSeconds);
        icon.SetActive(bad);
    }
}
