using System.Globalization;
using Zarnith.Engine.Hosting;
using Zarnith.Engine.Networking;

namespace Zarnith.Content.Bootstrap;

/// <summary>What the player and the log are told about the link to the room server.</summary>
public static class ConnectionNotices
{
    /// <summary>"HOST:PORT" of the configured server; "the server" when the host named none.</summary>
    public static string ServerAddress(GameRuntime runtime) =>
        runtime.GetService<ServerEndpoint>() is { } endpoint ? $"{endpoint.Host}:{endpoint.Port}" : "the server";

    public static string NotAnswering(string address, float retrySeconds) => $"No answer from {address}; still trying every {retrySeconds.ToString("0.#", CultureInfo.InvariantCulture)} s.";

    /// <summary>Why an established connection ended (or was refused), for the log and the player.</summary>
    public static string Ended(string address, DisconnectCause cause, string reason) => cause == DisconnectCause.Refused
        ? $"{address} refused the connection: {reason}"
        : $"Lost the connection to {address}: {reason}";
}
