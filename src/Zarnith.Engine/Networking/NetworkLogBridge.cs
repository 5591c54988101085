using Zarnith.Engine.Logging;
using Zarnith.Network.Diagnostics;

namespace Zarnith.Engine.Networking;

/// <summary>Writes a network service's lines into the runtime's log at their own level, marked with their source.</summary>
internal sealed class NetworkLogBridge(EngineLog log, string source) : INetworkLog
{
    public const string Client = "Network";
    public const string EmbeddedServer = "Local server";

    public void Info(string message) => log.Info($"{source}: {message}");

    public void Warning(string message) => log.Warning($"{source}: {message}");

    public void Error(string message) => log.Error($"{source}: {message}");
}
