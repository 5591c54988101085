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
