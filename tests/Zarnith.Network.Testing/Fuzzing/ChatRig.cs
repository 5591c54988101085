using Zarnith.Network.Chat;

namespace Zarnith.Network.Testing.Fuzzing;

/// <summary>
/// A chat server with two real clients over direct links, on a clock that stands still: both logged in, subscribed to
/// the room's channel, and the host has published a line. Either client meeting a server message it cannot read is a
/// <see cref="FuzzFinding"/>.
/// </summary>
public sealed class ChatRig : IDisposable
{
    public const string AppId = "zarnith-fuzz";
    public const string Channel = "room";
    public static readonly DateTimeOffset Start = new(2026, 12, 25, 12, 0, 0, TimeSpan.Zero);
    // A fixed secret and a long lifetime, so the logins among the kept seeds stay valid for later runs.
    public static readonly ChatTokenAuthority Tokens = new(Enumerable.Range(1, 32).Select(i => (byte)i).ToArray(), TimeSpan.FromDays(3650));

    private readonly List<DirectClientTransport> _links = new();
    private readonly MalformedWatch _hostEvents = new();
    private readonly MalformedWatch _memberEvents = new();

    public ChatRig(bool capture = false)
    {
        Transport = new DirectServerTransport();
        if (capture) Transport.SentLog = new();
        Server = new ChatServer(new ChatServerOptions { AppId = AppId, Tokens = Tokens, Clock = new StillClock(), Limits = new ChatLimits { MessageBurst = 1_000_000 } }, Transport);
        Server.Listen();
        Host = NewClient(_hostEvents, capture, out _);
        Member = NewClient(_memberEvents, capture, out int memberPeer);
        MemberPeer = memberPeer;
        Host.Connect("127.0.0.1", 1, AppId, "1", "host", Tokens.Issue("host", Channel, Start));
        Member.Connect("127.0.0.1", 1, AppId, "1", "member", Tokens.Issue("member", Channel, Start));
        Step(3);
        Host.Subscribe(Channel, 10);
        Member.Subscribe(Channel, 10);
        Step(2);
        Host.Publish(Channel, "hello");
        Step(2);
        Check();
    }

    public DirectServerTransport Transport { get; }
    public ChatServer Server { get; }
    public ChatClient Host { get; }
    public ChatClient Member { get; }
    public int MemberPeer { get; }

    /// <summary>What the clients sent (when capturing).</summary>
    public IEnumerable<byte[]> ClientMessagesSent => _links.SelectMany(l => l.SentLog!);

    /// <summary>Clients read and send, the server polls: <paramref name="rounds"/> times.</summary>
    public void Step(int rounds = 1)
    {
        for (int i = 0; i < rounds; i++)
        {
            Host.Service();
            Member.Service();
            Server.Poll();
        }
        Host.Service();
        Member.Service();
    }

    public void Check()
    {
        _hostEvents.Check("host");
        _memberEvents.Check("member");
    }

    public void Dispose()
    {
        Host.Dispose();
        Member.Dispose();
        Server.Dispose();
    }

    private ChatClient NewClient(MalformedWatch events, bool capture, out int peer)
    {
        var link = Transport.Link(out peer);
        if (capture) link.SentLog = new();
        _links.Add(link);
        return new ChatClient(events, (_, _) => link);
    }

    private sealed class StillClock : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => Start;
    }
}

/// <summary>A chat listener that keeps the first line about a malformed server message.</summary>
internal sealed class MalformedWatch : IChatClientListener
{
    private string? _malformed;

    public void OnConnected() { }
    public void OnDisconnected(ChatDisconnectCause cause) { }
    public void OnChatStateChange(ChatState state) { }
    public void OnGetMessages(string channelName, string[] senders, object[] messages) { }
    public void OnSubscribed(string channel, ChatResult result) { }
    public void OnUnsubscribed(string channel, ChatResult result) { }

    public void DebugReturn(ChatDebugLevel level, string message)
    {
        if (message.Contains("malformed", StringComparison.Ordinal)) _malformed ??= message;
    }

    public void Check(string who)
    {
        if (_malformed is { } line) throw new FuzzFinding($"the chat {who} could not read what the server sent: {line}");
    }
}
