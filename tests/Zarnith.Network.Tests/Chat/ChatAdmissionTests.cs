/*
 * Checks who the chat server lets in, and to which channels. Each test builds its own ChatFixture,
 * whose pump turns the server and the clients on the test thread until the expected event has been
 * recorded. The refusals covered are bad logins, a channel the token does not name, a server at
 * its connection limit and a port where nobody listens.
 */
using Zarnith.Network.Chat;

namespace Zarnith.Network.Tests.Chat;

public class ChatAdmissionTests
{
    public static TheoryData<string, ChatDisconnectCause> BadLogins => new()
    {
        { "wrong-user", ChatDisconnectCause.InvalidAuthentication },
        { "forged", ChatDisconnectCause.InvalidAuthentication },
        { "tampered-channel", ChatDisconnectCause.InvalidAuthentication },
        { "expired", ChatDisconnectCause.InvalidAuthentication },
        { "garbage", ChatDisconnectCause.InvalidAuthentication },
        { "empty-user", ChatDisconnectCause.ProtocolMismatch },
        { "wrong-app", ChatDisconnectCause.InvalidApplication },
    };

    [Theory]
    [MemberData(nameof(BadLogins))]
    public void RefusedLoginsReportTheirCauseAndNeverConnect(string kind, ChatDisconnectCause expected)
    {
        using var chat = new ChatFixture();
        string good = chat.Token("alice", "room1");
        // Has its own random secret, so its tokens are well formed but do not verify against the
        // authority the fixture's server uses.
        var forger = ChatTokenAuthority.WithRandomSecret(TimeSpan.FromMinutes(30));
        string[] parts = good.Split('.');
        string user = kind == "empty-user" ? "" : "alice";
        string token = kind switch
        {
            "wrong-user" => chat.Token("mallory", "room1"),
            "forged" => forger.Issue("alice", "room1", chat.Clock.GetUtcNow()),
            "tampered-channel" => string.Join('.', parts[0], chat.Token("alice", "other").Split('.')[1], parts[2], parts[3]),
            "garbage" => "not.a.token.at-all!",
            _ => good,
        };
        // The fixture's tokens last 30 minutes, so 31 puts this one past its end before the login
        // is sent.
        if (kind == "expired") chat.Clock.Advance(TimeSpan.FromMinutes(31));

        TestChatClient client = chat.Connect(user, "room1", token, appId: kind == "wrong-app" ? "other-game" : ChatFixture.AppId);
        chat.PumpUntil(() => client.Events.Disconnected != null);

        Assert.Equal(expected, client.Events.Disconnected);
        Assert.Equal(expected, client.Client.DisconnectedCause);
        Assert.Equal(0, client.Events.Connected);
        Assert.Contains(client.Events.Debug, d => d.Level == ChatDebugLevel.Error);
        Assert.Equal(0, chat.Server.ConnectionCount);
    }

    [Fact]
    public void ATokenGrantsOnlyItsOwnChannel()
    {
        using var chat = new ChatFixture();
        TestChatClient other = chat.Join("bob", "room2");
        TestChatClient alice = chat.Join("alice", "room1");

        alice.Client.Subscribe("room2", 5);
        // The first entry is the Ok for room1 that Join waited for, so the refusal is the second,
        // at index 1.
        chat.PumpUntil(() => alice.Events.Subscribed.Count == 2);
        Assert.Equal(("room2", ChatResult.ChannelNotAllowed), alice.Events.Subscribed[1]);

        alice.Client.Publish("room2", "sneaky");
        chat.PumpUntil(() => alice.Events.Debug.Any(d => d.Text.Contains(nameof(ChatResult.ChannelNotAllowed)) && d.Text.Contains("publish")));
        // Bob's own message serves as a marker: had "sneaky" been delivered to room2, it would
        // show up beside it in his messages.
        other.Client.Publish("room2", "own room");
        chat.PumpUntil(() => other.Events.Batches.Count == 1);

        Assert.Equal(new[] { ("bob", "own room") }, other.Events.AllMessages);
        Assert.Empty(alice.Events.Batches);
    }

    [Fact]
    public void ServerFullIsRefusedWithItsCode()
    {
        using var chat = new ChatFixture(new ChatLimits { MaxConnections = 1 });
        chat.Join("alice", "room1");
        TestChatClient second = chat.Connect("bob", "room1");
        chat.PumpUntil(() => second.Events.Disconnected != null);
        Assert.Equal(ChatDisconnectCause.ServerFull, second.Events.Disconnected);
    }

    [Fact]
    public void UnreachableServerReportsConnectionFailed()
    {
        using var chat = new ChatFixture();
        int deadPort;
        // Binding to port 0 makes the system pick a free port; disposing the probe leaves that
        // port with no listener.
        using (var probe = new System.Net.Sockets.UdpClient(0)) deadPort = ((System.Net.IPEndPoint)probe.Client.LocalEndPoint!).Port;
        TestChatClient client = chat.NewClient();
        client.Client.Connect("127.0.0.1", deadPort, ChatFixture.AppId, "1", "alice", chat.Token("alice", "r"));
        // No server answers here, so the client has to give up by itself, which may take longer
        // than the default five seconds.
        chat.PumpUntil(() => client.Events.Disconnected != null, timeoutMs: 15000);
        Assert.Equal(ChatDisconnectCause.ConnectionFailed, client.Events.Disconnected);
    }
}
