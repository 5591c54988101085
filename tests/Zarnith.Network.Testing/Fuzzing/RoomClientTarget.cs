using Zarnith.Network.Client;
using Zarnith.Network.Protocol;

namespace Zarnith.Network.Testing.Fuzzing;

/// <summary>
/// One server message, as a room client receives it: by a client in a room (welcomed, with the players, views and
/// state streams the host of <see cref="RoomRig"/> has, fed the very messages the server sent it) and by a client
/// still connecting. A finding is an exception out of <see cref="RoomClient.Receive"/> (it catches only malformed input).
/// </summary>
public static class RoomClientTarget
{
    /// <summary>What the server sent the host while the rig was set up, in order.</summary>
    private static readonly byte[][] Setup = SetUpMessages();

    public static void Run(ReadOnlySpan<byte> input)
    {
        ReceiveAfter(Setup, input);
        ReceiveAfter([], input);
    }

    /// <summary>Every kind of message the server sent while the rig played out <see cref="RoomScenario"/>, a few of each.</summary>
    public static IEnumerable<byte[]> Seeds()
    {
        using var rig = new RoomRig(capture: true);
        RoomScenario.PlayOut(rig);
        var w = new PacketWriter();
        // Sent by a server of a cluster, on a dropped player kept for a rejoin, to a refused client, on a master's leave.
        var others = new[]
        {
            new ServerMessages.Refused { Code = ErrorCode.VersionMismatch, Message = "Please update the game." }.Write(w).ToArray(),
            new ServerMessages.MasterClientChanged { Actor = 2 }.Write(w).ToArray(),
            new ServerMessages.StateResync { ViewId = 2 * ViewIds.PerActor + 1 }.Write(w).ToArray(),
            new ServerMessages.HandOff { Address = "10.0.0.2:7000", ChatAddress = "10.0.0.2:7001", Ticket = "ticket" }.Write(w).ToArray(),
            new ServerMessages.PlayerActivity { Actor = 2, Active = false }.Write(w).ToArray(),
        };
        return RoomScenario.FewOfEachId(rig.Transport.SentLog!.Select(s => s.Data).Concat(others));
    }

    private static void ReceiveAfter(byte[][] setup, ReadOnlySpan<byte> input)
    {
        var link = new DirectClientTransport();
        using var client = new RoomClient(new RoomClientSettings { NickName = "host", Clock = new ManualClock(100) });
        client.Connect(link);
        link.Accepted();
        foreach (var message in setup) link.Receive(message);
        link.Receive(input);
        client.Receive();
    }

    private static byte[][] SetUpMessages()
    {
        using var rig = new RoomRig(capture: true);
        return rig.Transport.SentLog!.Where(s => s.Peer == rig.HostPeer).Select(s => s.Data).ToArray();
    }
}
