using Zarnith.Network.Chat;

namespace Zarnith.Network.Testing.Fuzzing;

/// <summary>
/// One chat client message, as the chat server receives it: from a subscribed member (dispatched on its id) and as the
/// first message of a new peer (its login). Findings: an exception out of the server's poll (it catches only malformed
/// input), or an answer either client cannot read.
/// </summary>
public static class ChatServerTarget
{
    public static void Run(ReadOnlySpan<byte> input)
    {
        using var rig = new ChatRig();
        rig.Transport.Deliver(rig.MemberPeer, input);
        rig.Transport.Deliver(rig.Transport.RawPeer(), input);
        rig.Step(2);
        rig.Member.Publish(ChatRig.Channel, "still here");
        rig.Step(1);
        rig.Check();
    }

    /// <summary>The logins, subscriptions, publications and leaves the clients of <see cref="ChatScenario"/> send.</summary>
    public static IEnumerable<byte[]> Seeds()
    {
        using var rig = new ChatRig(capture: true);
        ChatScenario.PlayOut(rig);
        return RoomScenario.FewOfEachId(rig.ClientMessagesSent);
    }
}

/// <summary>What the chat clients do after <see cref="ChatRig"/> set them up, so that every message kind travels.</summary>
public static class ChatScenario
{
    public static void PlayOut(ChatRig rig)
    {
        rig.Member.Publish(ChatRig.Channel, "Grüße 😀");
        rig.Host.Subscribe("elsewhere", 5);
        rig.Step(2);
        rig.Member.Unsubscribe(ChatRig.Channel);
        rig.Step(2);
        rig.Member.Publish(ChatRig.Channel, "not subscribed");
        rig.Step(2);
        rig.Member.Subscribe(ChatRig.Channel, 3);
        rig.Step(2);
        // A login with a token for another user is refused.
        var stranger = new ChatClient(new MalformedWatch(), (_, _) => rig.Transport.Link());
        stranger.Connect("127.0.0.1", 1, ChatRig.AppId, "1", "stranger", ChatRig.Tokens.Issue("host", ChatRig.Channel, ChatRig.Start));
        for (int i = 0; i < 3; i++)
        {
            stranger.Service();
            rig.Step(1);
        }
        stranger.Dispose();
        rig.Check();
    }
}
