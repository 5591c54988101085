using Zarnith.Network.Diagnostics;

namespace Zarnith.Server.Logging;

/// <summary>
/// The server's one log, on standard output. Plain lines for a person: UTC timestamp, level, component, message,
/// e.g. <c>2026-12-23T10:00:00.123Z INFO chat chat.started address=0.0.0.0 port=5056</c>; or, for a log shipper, one
/// JSON object per line (<see cref="JsonLogLine"/>). Lines are written whole from any thread; line breaks inside a
/// message are flattened so one entry stays one line.
/// </summary>
public sealed class ConsoleLog(TimeProvider clock, bool json = false)
{
    private readonly Lock _gate = new();

    public void Write(string level, string component, string message)
    {
        var now = clock.GetUtcNow();
        string line = json
            ? JsonLogLine.Format(now, level, component, message.ReplaceLineEndings(" | "))
            : $"{now:yyyy-MM-dd'T'HH:mm:ss.fff'Z'} {level} {component} {message.ReplaceLineEndings(" | ")}";
        lock (_gate) Console.Out.WriteLine(line);
    }

    /// <summary>A log for one service, tagged with its component name.</summary>
    public INetworkLog For(string component) => new ComponentLog(this, component);

    private sealed class ComponentLog(ConsoleLog log, string component) : INetworkLog
    {
        public void Info(string message) => log.Write("INFO", component, message);
        public void Warning(string message) => log.Write("WARN", component, message);
        public void Error(string message) => log.Write("ERROR", component, message);
    }
}
