using Zarnith.Engine.Logging;
using Zarnith.Network.Diagnostics;

namespace Zarnith.Engine.Networking;

/// <summary>Writes the room client's lines into the runtime's log at their own level, marked as the network's.</summary>
internal sealed class NetworkLogBridge(EngineLog log) : INetworkLog
{
    public const string Prefix = "Network: ";

    public void Info(string message) => log.Info(Prefix + message);

    public void Warning(string message) => log.Warning(Prefix + message);

    public void Error(string message) => log.Error(Prefix + message);
}
