using Zarnith.Network.Diagnostics;
using Zarnith.Network.Transport;

namespace Zarnith.Network.Client;

/// <summary>How a <see cref="RoomClient"/> identifies itself and keeps time.</summary>
public sealed record RoomClientSettings
{
    public string AppId { get; init; } = "zarnith";
    public string GameVersion { get; init; } = "0.1";
    public string NickName { get; init; } = "";
    /// <summary>The local clock; a manual one makes tests deterministic.</summary>
    public IClock Clock { get; init; } = new SystemClock();
    public INetworkLog Log { get; init; } = NullNetworkLog.Instance;
    /// <summary>Seconds between pings once the server clock has settled.</summary>
    public double PingInterval { get; init; } = 1;
    /// <summary>Silence from the server after which the connection counts as lost.</summary>
    public double ServerTimeout { get; init; } = 10;
    /// <summary>Opens a link to another server of a cluster ("host", port) when a join is handed over there.</summary>
    public Func<string, int, IClientTransport> ConnectTo { get; init; } = static (host, port) => new UdpClientTransport(host, port);
}
