using Zarnith.Network.Chat;
using Zarnith.Network.Protocol;

namespace Zarnith.Network.Testing.Fuzzing;

/// <summary>
/// One chat server message, as a chat client receives it: while its login waits for an answer, and once welcomed. A
/// finding is an exception out of <see cref="ChatClient.Service"/> (it catches only malformed input).
/// </summary>
public static class ChatClientTarget
{
    private static readonly byte[] Welcome = new ChatServerMessages.Welcome().Write(new PacketWriter()).ToArray();

    public static void Run(ReadOnlySpan<byte> input)
    {
        ReceiveAfter([], input);
        ReceiveAfter(Welcome, input);
    }

    /// <summary>Every kind of message the server sent while <see cref="ChatScenario"/> played out, a few of each.</summary>
    public static IEnumerable<byte[]> Seeds()
    {
        using var rig = new ChatRig(capture: true);
        ChatScenario.PlayOut(rig);
        return RoomScenario.FewOfEachId(rig.Transport.SentLog!.Select(s => s.Data));
    }

    private static void ReceiveAfter(ReadOnlySpan<byte> first, ReadOnlySpan<byte> input)
    {
        var link = new DirectClientTransport();
        using var client = new ChatClient(new MalformedWatch(), (_, _) => link);
        client.Connect("127.0.0.1", 1, ChatRig.AppId, "1", "member", "token");
        link.Accepted();
        client.Service();
        if (first.Length > 0) link.Receive(first);
        link.Receive(input);
        client.Service();
        client.Service();
    }
}
