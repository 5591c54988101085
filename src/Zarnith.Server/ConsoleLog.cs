using Zarnith.Network.Chat;

namespace Zarnith.Server;

/// <summary>
/// Structured log lines on standard output: UTC timestamp, level, component, message, separated by spaces, e.g.
/// <c>2026-12-23T10:00:00.123Z INFO chat chat listening on 0.0.0.0:5056</c>. Lines are written whole from any thread.
/// </summary>
public sealed class ConsoleLog(TimeProvider clock)
{
    private readonly object _gate = new();

    public void Write(string level, string component, string message)
    {
        string line = $"{clock.GetUtcNow():yyyy-MM-dd'T'HH:mm:ss.fff'Z'} {level} {component} {message.ReplaceLineEndings(" | ")}";
        lock (_gate) Console.Out.WriteLine(line);
    }

    public IChatLog ForChat() => new ChatAdapter(this);

    private sealed class ChatAdapter(ConsoleLog log) : IChatLog
    {
        public void Log(ChatLogLevel level, string message) => log.Write(level switch
        {
            ChatLogLevel.Debug => "DEBUG",
            ChatLogLevel.Info => "INFO",
            ChatLogLevel.Warning => "WARN",
            _ => "ERROR",
        }, "chat", message);
    }
}
