namespace Zarnith.Network.Chat;

/// <summary>Severity of a <see cref="IChatClientListener.DebugReturn"/> line.</summary>
public enum ChatDebugLevel
{
    Error = 1,
    Warning = 2,
    Info = 3,
}

/// <summary>Connection state of a <see cref="ChatClient"/>.</summary>
public enum ChatState
{
    /// <summary>Not connected; also the state after a disconnection.</summary>
    Disconnected,
    /// <summary>Connect was called; waiting for the server to admit the user.</summary>
    Connecting,
    /// <summary>Admitted: the client can subscribe and publish.</summary>
    Connected,
    /// <summary>Disconnect was called; waiting for the connection to close.</summary>
    Disconnecting,
}

/// <summary>
/// Callbacks of a <see cref="ChatClient"/>. Every call happens inside <see cref="ChatClient.Service"/>, on the
/// thread that calls it, in the order the events happened.
/// </summary>
public interface IChatClientListener
{
    /// <summary>The server admitted the user; the client can now subscribe and publish.</summary>
    void OnConnected();

    /// <summary>The connection ended or was refused; <paramref name="cause"/> says why.</summary>
    void OnDisconnected(ChatDisconnectCause cause);

    /// <summary>The client's <see cref="ChatClient.State"/> changed.</summary>
    void OnChatStateChange(ChatState state);

    /// <summary>
    /// One batch of messages of a channel, oldest first: the requested history on subscribing, then each
    /// published message in a batch of its own (the sender's own messages included).
    /// <paramref name="messages"/> holds the message texts as strings.
    /// </summary>
    void OnGetMessages(string channelName, string[] senders, object[] messages);

    /// <summary>A diagnostic line: refusals and faults as errors or warnings, progress as info.</summary>
    void DebugReturn(ChatDebugLevel level, string message);

    /// <summary>The server's answer to <see cref="ChatClient.Subscribe"/>.</summary>
    void OnSubscribed(string channel, ChatResult result);

    /// <summary>The server's answer to <see cref="ChatClient.Unsubscribe"/>.</summary>
    void OnUnsubscribed(string channel, ChatResult result);
}
