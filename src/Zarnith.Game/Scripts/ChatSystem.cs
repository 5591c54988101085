/*
 * Ties a chat connection to the life of a room. Joining clears the log and runs ConnectToChat;
 * once OnConnected arrives the room's channel is subscribed, and OnGetMessages then passes lines
 * to DisplayChat, which local notices also use. OnUpdate services the client and sets the send
 * controls from its state. Leaving only disconnects, so the client object remains until the next
 * connect or destruction replaces or disposes it.
 */
using Zarnith.Content.Bootstrap;
using Zarnith.Engine.Core;
using Zarnith.Engine.Input;
using Zarnith.Engine.Networking;
using Zarnith.Engine.Rendering;
using Zarnith.Engine.UI;

namespace Zarnith;

/// <summary>
/// The chat of a custom-game room: on joining it connects to the chat service under the player's nickname and
/// subscribes to the room instance's channel; typed lines are published there and arriving lines appended to
/// the log. The lobby browser adds local join and leave notices.
/// </summary>
public sealed class ChatSystem : Component, IChatClientListener
{
    private const int HistoryLength = 5;

    public Color ourColor = Color.FromHex("#FFC94A");
    public Color othersColor = Color.FromHex("#5CC8F0");
    public Color ourChatColor = Color.FromHex("#F4EEDC");
    public Color othersChatColor = Color.FromHex("#D8DEE9");
    public Color positiveNotifColor = Color.FromHex("#7BD88F");
    public Color negativeNotifColor = Color.FromHex("#E2574C");
    public UiText? messageDisplay;
    public UiInputField? inputField;
    public UiButton? sendButton;
    public GameObject? loadingIndicator;
    /// <summary>The log's scrolling container; follows the newest line.</summary>
    public UiScrollView? scrollView;

    private ChatClient? _chatClient;
    private LayoutGroup? _vlg;
    /// <summary>
    /// The connector that received the handlers, kept so OnDisabled removes them from that same one
    /// even if Connector.instance has changed since.
    /// </summary>
    private Connector? _listeningTo;
    /// <summary>
    /// Held in fields so that Add and Remove get the same delegate; a lambda written anew at each
    /// call would not match the one registered.
    /// </summary>
    private readonly Action _joined;
    private readonly Action _left;

    public ChatSystem()
    {
        _joined = () =>
        {
            // The log is emptied on joining rather than leaving, so the last room's lines stay
            // readable until then.
            if (messageDisplay is not null) messageDisplay.Text = "";
            ConnectToChat();
        };
        _left = () => _chatClient?.Disconnect(ChatDisconnectCause.DisconnectByClientLogic);
    }

    public ChatClient? client => _chatClient;

    private ChatSettings? Settings => Runtime.GetService<ChatSettings>();

    private NetworkSession? Net => Runtime.GetService<NetworkSession>();

    public bool HasChatAppID => !string.IsNullOrEmpty(Settings?.AppId);

    protected override void OnEnabled()
    {
        // With no connector at this moment nothing is registered, and no later step retries until
        // the component is enabled again.
        _listeningTo = Connector.instance;
        _listeningTo?.onJoinRoom.Add(_joined);
        _listeningTo?.onLeaveRoom.Add(_left);
    }

    protected override void OnDisabled()
    {
        _listeningTo?.onJoinRoom.Remove(_joined);
        _listeningTo?.onLeaveRoom.Remove(_left);
        _listeningTo = null;
    }

    protected override void OnStart() => _vlg = messageDisplay?.Transform.Parent?.GameObject.GetComponent<LayoutGroup>();

    protected override void OnDestroyed()
    {
        _chatClient?.Dispose();
        _chatClient = null;
    }

    protected override void OnUpdate()
    {
        if (_chatClient is null) return;
        _chatClient.Service();
        // Polled every frame, so button and indicator follow a dropped connection without any
        // callback.
        bool canChat = _chatClient.CanChat;
        if (sendButton is not null) sendButton.Interactable = canChat;
        loadingIndicator?.SetActive(!canChat);
        if (canChat && Runtime.Input.GetKeyDown(Key.Enter)) SendChatMessage();
    }

    public void ConnectToChat()
    {
        var settings = Settings;
        if (settings is null || string.IsNullOrEmpty(settings.AppId)) return;
        // The old client goes first, so this component holds one connection at a time, even when a
        // room is joined twice in a row.
        _chatClient?.Dispose();
        _chatClient = new ChatClient(this);
        var net = Net;
        string version = Connector.instance?.gameVersion ?? "";
        var (host, port) = ChatServerOf(net, settings);
        _chatClient.Connect(host, port, settings.AppId, version, net?.NickName ?? "", net?.ChatToken ?? "");
    }

    /// <summary>The room's channel lives on the chat service of the room's server, which a cluster may have moved this player to.</summary>
    private static (string Host, int Port) ChatServerOf(NetworkSession? net, ChatSettings settings)
    {
        string address = net?.ChatAddress ?? "";
        int colon = address.LastIndexOf(':');
        // Splits at the last colon: "host:5055" has it at index 4 and gives "host" and 5055. An
        // empty address gives -1, and ":5055" gives 0, so both use the settings' host and port, as
        // does a port that is not a number.
        return colon > 0 && int.TryParse(address.AsSpan(colon + 1), System.Globalization.CultureInfo.InvariantCulture, out int port)
            ? (address[..colon], port)
            : (settings.Host, settings.Port);
    }

    public void SendChatMessage()
    {
        // Outside a room the typed text stays in the field. Nothing is logged here; a player's own
        // line is shown when OnGetMessages receives it.
        if (inputField is not null && inputField.Text.Length > 0 && Net?.CurrentRoom is { } room)
        {
            _chatClient?.Publish(room.ChatChannel, inputField.Text);
            inputField.Text = "";
        }
        MusicController.instance?.buttonSound?.Play();
    }

    public void SendSystemChatMessage(string message, bool negative) => DisplayChat(message, "", false, true, negative);

    public void DisplayChat(string message, string from, bool ours, bool systemMessage, bool negative)
    {
        if (messageDisplay is null) return;
        messageDisplay.Text += FormatLine(message, from, ours, systemMessage, negative);
        // The layout is rebuilt before ScrollToBottom at the end, so the scroll reckons with the
        // line just added.
        if (messageDisplay.Transform.Parent is { } parent) LayoutRebuilder.ForceRebuildLayoutImmediate(RectTransform.Of(parent.GameObject));
        if (_vlg is not null)
        {
            _vlg.Enabled = false;
            _vlg.Enabled = true;
        }
        scrollView?.ScrollToBottom();
    }

    /// <summary>One log line; player text is escaped so it shows as typed.</summary>
    public string FormatLine(string message, string from, bool ours, bool systemMessage, bool negative)
    {
        // Escaping comes before Tag; done afterwards, it would also escape the colour tags added
        // here.
        string text = RichText.Escape(message);
        if (systemMessage) return "\n" + Tag(negative ? negativeNotifColor : positiveNotifColor, text);
        return "\n" + Tag(ours ? ourColor : othersColor, RichText.Escape(from)) + ": " + Tag(ours ? ourChatColor : othersChatColor, text);
    }

    public static string Tag(Color color, string text) => "<color=#" + color.ToHex8() + ">" + text + "</color>";

    // ---- Chat service callbacks ----

    void IChatClientListener.OnConnected()
    {
        // The room may have been left while the connection was being made; then there is no
        // channel to subscribe to.
        if (Net?.CurrentRoom is { } room) _chatClient?.Subscribe(room.ChatChannel, HistoryLength);
    }

    void IChatClientListener.OnGetMessages(string channelName, string[] senders, object[] messages)
    {
        // Guards the [^1] reads below, which throw on an empty array.
        if (senders.Length == 0 || messages.Length == 0) return;
        string from = senders[^1];
        string text = messages[^1]?.ToString() ?? "";
        string shown = ShownSender(from);
        Runtime.Log.Debug($"Chat line from \"{shown}\": {text}");
        // Ownership is tested on the full identity, not the shortened name, so a namesake's line
        // is not coloured as ours.
        DisplayChat(text, shown, from == Net?.ChatIdentity, false, false);
    }

    /// <summary>
    /// The chat names a sender by nickname and actor number ("Ann#3"); the number is shown only while another
    /// player of the room has the same nickname, so two of one name stay apart and everyone else reads plainly.
    /// </summary>
    public string ShownSender(string identity)
    {
        int hash = identity.LastIndexOf('#');
        // "Ann#3" splits at index 3 into name "Ann" and actor 3. Using the last '#' keeps one
        // inside a nickname: "A#b#3" gives "A#b". NumberStyles.None refuses signs and spaces, so
        // "Ann#-3" comes back whole, as does "#3", which has no name.
        if (hash <= 0 || !int.TryParse(identity.AsSpan(hash + 1), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int actor))
            return identity;
        string name = identity[..hash];
        if (Net?.CurrentRoom is { } room)
            foreach (var player in room.Players.Values)
                if (player.ActorNumber != actor && player.NickName == name) return identity;
        return name;
    }

    void IChatClientListener.DebugReturn(ChatDebugLevel level, string message)
    {
        switch (level)
        {
            case ChatDebugLevel.Error: Runtime.Log.Error(message); break;
            case ChatDebugLevel.Warning: Runtime.Log.Warning(message); break;
            default: Runtime.Log.Info(message); break;
        }
    }

    /// <summary>
    /// This and the three callbacks below are required by the interface but need no work, since
    /// OnUpdate reads CanChat itself.
    /// </summary>
    void IChatClientListener.OnDisconnected(ChatDisconnectCause cause) { }

    void IChatClientListener.OnChatStateChange(ChatState state) { }

    void IChatClientListener.OnSubscribed(string channel, ChatResult result) { }

    void IChatClientListener.OnUnsubscribed(string channel, ChatResult result) { }
}
