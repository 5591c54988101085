namespace Zarnith.Network.Diagnostics;

/// <summary>
/// Where the network services write what happened. Messages are structured text: an event name followed by
/// key=value pairs, for example <c>room.opened room=abc max=6</c>.
/// </summary>
public interface INetworkLog
{
    void Info(string message);

    void Warning(string message);

    void Error(string message);
}

/// <summary>Writes nothing.</summary>
public sealed class NullNetworkLog : INetworkLog
{
    public static NullNetworkLog Instance { get; } = new();

    public void Info(string message) { }

    public void Warning(string message) { }

    public void Error(string message) { }
}

/// <summary>Writes one line per entry with a UTC time stamp and level to a text writer (the console by default).</summary>
public sealed class TextNetworkLog(TextWriter? writer = null) : INetworkLog
{
    private readonly TextWriter _writer = writer ?? Console.Out;
    private readonly Lock _lock = new();

    public void Info(string message) => Write("info", message);

    public void Warning(string message) => Write("warn", message);

    public void Error(string message) => Write("error", message);

    private void Write(string level, string message)
    {
        lock (_lock) _writer.WriteLine($"{DateTime.UtcNow:O} {level} {message}");
    }
}
