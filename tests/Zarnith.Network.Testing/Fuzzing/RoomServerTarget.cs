using System.Numerics;
using Zarnith.Network.Client;
using Zarnith.Network.Protocol;

namespace Zarnith.Network.Testing.Fuzzing;

/// <summary>
/// One client message, as the room server receives it: from the member of a playing room (every message id is
/// dispatched as the server does) and from a peer that has not said hello yet. Then the member's state stream goes on.
/// Findings: an exception out of the server's tick (it catches only malformed input), or a server message either
/// client cannot read.
/// </summary>
public static class RoomServerTarget
{
    public static void Run(ReadOnlySpan<byte> input)
    {
        using var rig = new RoomRig();
        rig.Transport.Deliver(rig.MemberPeer, input);
        rig.Transport.Deliver(rig.Transport.RawPeer(), input);
        rig.Step(2);
        rig.SendMemberState();
        rig.Check();
    }

    /// <summary>Every kind of message the two clients send while they play out <see cref="RoomScenario"/>, a few of each.</summary>
    public static IEnumerable<byte[]> Seeds()
    {
        using var rig = new RoomRig(capture: true);
        RoomScenario.PlayOut(rig);
        // Messages the scenario's clients do not send: a seat ticket (cluster hand-off), a resync request, a rejoin.
        var w = new PacketWriter();
        var others = new[]
        {
            new ClientMessages.ClaimSeat { Ticket = "ticket", ReturnToLobby = true }.Write(w).ToArray(),
            new ClientMessages.StateResync { ViewId = rig.MemberView }.Write(w).ToArray(),
            new ClientMessages.Rejoin { Name = RoomRig.RoomName, Actor = 2, Secret = "secret" }.Write(w).ToArray(),
            new ClientMessages.LeaveLobby().Write(w).ToArray(),
        };
        return RoomScenario.FewOfEachId(rig.ClientMessagesSent.Concat(others));
    }
}

/// <summary>What two players do in a room after <see cref="RoomRig"/> set it up, so that most message kinds travel both ways.</summary>
public static class RoomScenario
{
    public static void PlayOut(RoomRig rig)
    {
        var host = rig.Host;
        var member = rig.Member;
        int memberActor = member.LocalPlayer!.ActorNumber;
        host.SetRoomProperties(new PropertyTable { ["map"] = "dunes", ["round"] = 3, ["open"] = 1.5f });
        member.SetRoomProperties(new PropertyTable { ["open"] = new[] { 1, 2 } });
        member.SetPlayerProperties(memberActor, new PropertyTable { ["team"] = (byte)1, ["pos"] = new Vector3(1, 2, 3) });
        member.SetNickName("renamed");
        rig.Step(2);
        member.SendRpc(rig.MemberView, "Fire", RpcTarget.All, new Vector2(1, 0), 3.5f, "shot");
        member.SendRpc(rig.MemberView, "Hit", RpcTarget.AllBuffered, 12, true, null, new object?[] { 1L, 2.0 });
        host.SendRpcTo(rig.HostView, "Open", memberActor, new PropertyTable { ["k"] = "v" });
        rig.Step(2);
        rig.SendMemberState();
        member.Destroy(rig.MemberView);
        host.LoadScene("Arena");
        rig.Step(2);
        host.HideRoom();
        host.CloseRoom();
        host.Kick(memberActor);
        rig.Step(2);
        member.JoinLobby();
        rig.Step(2);
        member.JoinRandomRoom(new PropertyTable { ["map"] = "dunes" }, 8);
        rig.Step(2);
        member.JoinRoom("missing");
        rig.Step(2);
        member.JoinOrCreateRoom(new PropertyTable { ["mode"] = 1 }, 4, new RoomOptions { MaxPlayers = 4, CustomProperties = new PropertyTable { ["mode"] = 1 }, LobbyProperties = ["mode"] });
        rig.Step(2);
        member.LeaveRoom();
        rig.Step(2);
        member.CreateRoom(RoomRig.RoomName, new RoomOptions { MaxPlayers = 2 });
        member.Rejoin(RoomRig.RoomName, 9, "not-the-secret");
        rig.Step(2);
        rig.Server.BeginDrain(5);
        rig.Step(2);
        rig.Check();
    }

    /// <summary>At most two messages of each id (the first and the longest), so the corpus stays small.</summary>
    public static IEnumerable<byte[]> FewOfEachId(IEnumerable<byte[]> messages) =>
        messages.Where(m => m.Length > 0).GroupBy(m => m[0]).SelectMany(g => new[] { g.First(), g.MaxBy(m => m.Length)! }.Distinct());
}
