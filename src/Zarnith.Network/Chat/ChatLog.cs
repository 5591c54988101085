namespace Zarnith.Network.Chat;

public enum ChatLogLevel
{
    Debug,
    Info,
    Warning,
    Error,
}

/// <summary>Where the chat server writes what it does; the host decides the format.</summary>
public interface IChatLog
{
    void Log(ChatLogLevel level, string message);
}

/// <summary>Discards everything; for servers nobody watches.</summary>
public sealed class NullChatLog : IChatLog
{
    public static readonly NullChatLog Instance = new();

    public void Log(ChatLogLevel level, string message)
    {
    }
}
