/*
 * Supplies the harness for the chat tests: a real server and real clients on loopback, turned by
 * hand on the test thread. ChatFixture owns the server, the manual clock, the log and the clients
 * it creates; each Pump polls the server once and then services each client. Callbacks land in
 * that client's RecordingListener, and tests wait on those records with PumpUntil. Token expiry
 * and server timeouts follow the manual clock, while the pump's own timeouts use real time.
 */
using System.Diagnostics;
using Zarnith.Network.Chat;
using Zarnith.Network.Diagnostics;

namespace Zarnith.Network.Tests.Chat;

/// <summary>A clock that moves only when told.</summary>
internal sealed class ManualClock : TimeProvider
{
    /// <summary>
    /// A fixed start keeps runs independent of the real date; tests rely on how far it is advanced,
    /// not on the instant.
    /// </summary>
    private DateTimeOffset _now = new(2026, 12, 23, 12, 0, 0, TimeSpan.Zero);
    public override DateTimeOffset GetUtcNow() => _now;
    public void Advance(TimeSpan by) => _now += by;
}

/// <summary>Collects log lines so a test can see what the server reported.</summary>
internal sealed class RecordingLog : INetworkLog
{
    private readonly List<(string Level, string Text)> _lines = new();
    public void Info(string message) => Add("info", message);
    public void Warning(string message) => Add("warn", message);
    public void Error(string message) => Add("error", message);
    public int Count(string level, string containing)
    {
        // Takes the same lock as Add, so counting is sound even if a server thread is logging.
        lock (_lines) return _lines.Count(l => l.Level == level && l.Text.Contains(containing, StringComparison.Ordinal));
    }
    private void Add(string level, string message)
    {
        lock (_lines) _lines.Add((level, message));
    }
}

/// <summary>Records every callback and fails the test when one arrives outside <see cref="ChatClient.Service"/>.</summary>
internal sealed class RecordingListener : IChatClientListener
{
    /// <summary>
    /// Raised by TestChatClient around each Service call; Check reads it to tell whether a callback
    /// came at a permitted moment.
    /// </summary>
    public bool InService;
    public int CallsOutsideService;
    public int Connected;
    public ChatDisconnectCause? Disconnected;
    public readonly List<ChatState> States = new();
    public readonly List<(string Channel, string[] Senders, string[] Texts)> Batches = new();
    public readonly List<(ChatDebugLevel Level, string Text)> Debug = new();
    public readonly List<(string Channel, ChatResult Result)> Subscribed = new();
    public readonly List<(string Channel, ChatResult Result)> Unsubscribed = new();

    private void Check()
    {
        // Only counts, without throwing into the client's code; TestChatClient.Dispose turns a
        // count above zero into a test failure.
        if (!InService) CallsOutsideService++;
    }

    public void OnConnected() { Check(); Connected++; }
    public void OnDisconnected(ChatDisconnectCause cause) { Check(); Disconnected = cause; }
    public void OnChatStateChange(ChatState state) { Check(); States.Add(state); }
    public void OnGetMessages(string channelName, string[] senders, object[] messages)
    {
        Check();
        // The cast makes a message that is not a string fail here.
        Batches.Add((channelName, senders, messages.Select(m => (string)m).ToArray()));
    }
    public void DebugReturn(ChatDebugLevel level, string message) { Check(); Debug.Add((level, message)); }
    public void OnSubscribed(string channel, ChatResult result) { Check(); Subscribed.Add((channel, result)); }
    public void OnUnsubscribed(string channel, ChatResult result) { Check(); Unsubscribed.Add((channel, result)); }

    /// <summary>
    /// Flattens the batches in arrival order, history included, and is evaluated afresh on each
    /// enumeration.
    /// </summary>
    public IEnumerable<(string Sender, string Text)> AllMessages => Batches.SelectMany(b => b.Senders.Zip(b.Texts));
}

/// <summary>A chat client with its recording listener.</summary>
internal sealed class TestChatClient : IDisposable
{
    public readonly RecordingListener Events = new();
    public readonly ChatClient Client;

    public TestChatClient() => Client = new ChatClient(Events);

    public void Service()
    {
        Events.InService = true;
        try
        {
            Client.Service();
        }
        finally
        {
            // Reset even when Service throws, or later stray callbacks would pass as permitted.
            Events.InService = false;
        }
    }

    public void Dispose()
    {
        // Disposed before the count is checked, so a callback raised by disposing is caught as
        // well.
        Client.Dispose();
        Assert.Equal(0, Events.CallsOutsideService);
    }
}

/// <summary>
/// A chat server polled on the test thread, on loopback port 0, with a manual clock. <see cref="PumpUntil"/>
/// turns the server and every client until a condition holds or a timeout fails the test.
/// </summary>
internal sealed class ChatFixture : IDisposable
{
    public const string AppId = "zarnith-test-chat";
    public const string Version = "1.0";

    public readonly ManualClock Clock = new();
    public readonly RecordingLog Log = new();
    /// <summary>
    /// A fixed 32-byte secret, the bytes 1 to 32, makes tokens repeatable. The expiry test depends
    /// on the 30 minutes.
    /// </summary>
    public readonly ChatTokenAuthority Tokens = new(Enumerable.Range(1, 32).Select(i => (byte)i).ToArray(), TimeSpan.FromMinutes(30));
    public readonly ChatServer Server;
    private readonly List<TestChatClient> _clients = new();

    public ChatFixture(ChatLimits? limits = null)
    {
        Server = new ChatServer(new ChatServerOptions
        {
            AppId = AppId,
            Tokens = Tokens,
            BindAddress = System.Net.IPAddress.Loopback,
            Port = 0,
            Limits = limits ?? new ChatLimits(),
            Clock = Clock,
            Log = Log,
        });
        // Must come before any client connects, as Connect reads the port from the server.
        // Listening starts no turn of its own here: Pump does the polling.
        Server.Listen();
    }

    public string Token(string user, string channel) => Tokens.Issue(user, channel, Clock.GetUtcNow());

    public TestChatClient NewClient()
    {
        var client = new TestChatClient();
        // Registration is what gets the client serviced by Pump and disposed with the fixture.
        _clients.Add(client);
        return client;
    }

    public TestChatClient Connect(string user, string channel, string? token = null, string appId = AppId)
    {
        TestChatClient client = NewClient();
        // Merely starts the login; callers pump until it is accepted or refused. Without a token,
        // a valid one for this user and channel is issued.
        Assert.True(client.Client.Connect("127.0.0.1", Server.Port, appId, Version, user, token ?? Token(user, channel)));
        return client;
    }

    /// <summary>A connected client subscribed to its room's channel with the given history.</summary>
    public TestChatClient Join(string user, string channel, int history = 5)
    {
        TestChatClient client = Connect(user, channel);
        PumpUntil(() => client.Client.CanChat);
        client.Client.Subscribe(channel, history);
        PumpUntil(() => client.Events.Subscribed.Count > 0);
        // Waiting for any result and then asserting Ok makes a refusal fail with its code instead
        // of a timeout.
        Assert.Equal((channel, ChatResult.Ok), client.Events.Subscribed[^1]);
        return client;
    }

    public void Pump()
    {
        Server.Poll();
        foreach (TestChatClient client in _clients) client.Service();
    }

    public void PumpUntil(Func<bool> condition, int timeoutMs = 5000)
    {
        var watch = Stopwatch.StartNew();
        // Tested before the first pump, so a condition that already holds returns without turning
        // anything.
        while (!condition())
        {
            if (watch.ElapsedMilliseconds > timeoutMs) Assert.Fail("Timed out waiting for the chat condition.");
            Pump();
            Thread.Sleep(1);
        }
    }

    /// <summary>Turns everything for a short while, for checks that something did NOT arrive.</summary>
    public void Settle(int ms = 150)
    {
        var watch = Stopwatch.StartNew();
        while (watch.ElapsedMilliseconds < ms)
        {
            Pump();
            Thread.Sleep(1);
        }
    }

    public void Dispose()
    {
        // Clients go first, while the server still exists, and each one checks its callbacks as it
        // closes.
        foreach (TestChatClient client in _clients) client.Dispose();
        Server.Dispose();
    }
}
