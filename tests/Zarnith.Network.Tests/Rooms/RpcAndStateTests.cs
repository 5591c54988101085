/*
 * Checks what members of a room receive from one another: RPCs by target, state updates, scene
 * loads and the order of all of these. Most tests use real clients that log into Rpcs, States and
 * Events. Where a client would not produce the input, such as a false send time or a repeated
 * sequence number, a RawPeer writes the message by hand. View ids are built from the owner's actor
 * number, so the order in which peers join determines the ids that the raw tests use.
 */
using System.Numerics;
using Zarnith.Network.Client;
using Zarnith.Network.Protocol;
using Zarnith.Network.Server;

namespace Zarnith.Network.Tests.Rooms;

public class RpcAndStateTests
{
    /// <summary>
    /// The harness is returned undisposed, so each caller has to take it over with a using. The
    /// peers are actors 1, 2 and 3 in this order, and the view belongs to actor 2. All three know
    /// the view before the method returns, so messages for it have a target at once.
    /// </summary>
    private static (RoomHarness H, TestPeer[] Peers, int View) RoomOfThree()
    {
        var h = new RoomHarness();
        var peers = new[] { h.Connect("master"), h.Connect("sender"), h.Connect("other") };
        h.CreateRoom(peers[0], "r");
        h.Join(peers[1], "r");
        h.Join(peers[2], "r");
        int view = peers[1].Client.Instantiate("Player", default, Quaternion.Identity);
        h.RunUntil(() => peers.All(p => p.Client.Views.ContainsKey(view)), "everyone has the view");
        return (h, peers, view);
    }

    // Receivers by index: 0 master, 1 sender, 2 other. The sender of an "All" runs its own copy itself.
    [Theory]
    [InlineData(RpcTarget.All, "02")]
    [InlineData(RpcTarget.Others, "02")]
    [InlineData(RpcTarget.AllViaServer, "012")]
    [InlineData(RpcTarget.AllBuffered, "02")]
    [InlineData(RpcTarget.AllBufferedViaServer, "012")]
    [InlineData(RpcTarget.OthersBuffered, "02")]
    [InlineData(RpcTarget.MasterClient, "0")]
    public void EachTargetReachesExactlyItsReceiversWithSenderAndSendTime(RpcTarget target, string receivers)
    {
        var (h, peers, view) = RoomOfThree();
        using var _ = h;
        double before = peers[1].Client.ServerTime;
        peers[1].Client.SendRpc(view, "Emote", target, 7);
        // A fixed run instead of a wait for a condition: copies that should not be sent need the
        // time to arrive as well, or their absence would prove nothing.
        h.Run(0.2);
        for (int i = 0; i < 3; i++)
        {
            var got = peers[i].Rpcs.Where(r => r.Method == "Emote").ToList();
            // The digits name peer indexes. For "02" the sender's index 1 is missing, so its log
            // must be empty; for "012" it must hold exactly one copy, returned by the server.
            if (!receivers.Contains((char)('0' + i))) { Assert.Empty(got); continue; }
            var rpc = Assert.Single(got);
            Assert.Equal((view, 2, 7), (rpc.ViewId, rpc.SenderActorNumber, (int)rpc.Args[0]!));
            Assert.InRange(rpc.SendTime, before - 0.001, before + 0.02);
        }
    }

    [Fact]
    public void ASendTimeFarOffTheServersClockArrivesWithinAHundredSecondsOfIt()
    {
        using var h = new RoomHarness();
        var ann = h.Connect("ann");
        h.CreateRoom(ann, "r");
        var raw = new RawPeer(h);
        raw.Hello();
        raw.JoinRoom("r");
        // Ann is actor 1 and the raw peer joins second, so its first view id lies in the range of
        // actor 2.
        int view = 2 * ViewIds.PerActor + 1;
        raw.Instantiate(view, "Player");
        h.Run(0.1);
        double sentAt = ann.Client.ServerTime;
        foreach (double claimed in new[] { 1e300, -1e12 })
        {
            var w = new PacketWriter();
            new ClientMessages.Rpc { ViewId = view, Method = "Emote"u8, Target = RpcTarget.Others, SendTime = claimed }.Write(w).WriteValues([]);
            raw.Send(w);
        }
        h.Run(0.1);
        Assert.Equal(2, ann.Rpcs.Count);
        // The claim far ahead is cut to 100 seconds after the server's clock and the one far
        // behind to 100 seconds before it. Both windows reach up to 0.1 later because the clock
        // may move on during the run after sentAt was read.
        Assert.InRange(ann.Rpcs[0].SendTime, sentAt + 99.99, sentAt + 100.1);
        Assert.InRange(ann.Rpcs[1].SendTime, sentAt - 100.01, sentAt - 99.9);
    }

    [Fact]
    public void APlayerTargetReachesOnlyThatPlayer()
    {
        var (h, peers, view) = RoomOfThree();
        using var _ = h;
        // The 3 is an actor number and means the peer at index 2.
        peers[1].Client.SendRpcTo(view, "Whisper", 3, "hi");
        h.Run(0.2);
        Assert.Equal([0, 0, 1], peers.Select(p => p.Rpcs.Count(r => r.Method == "Whisper")));
    }

    [Fact]
    public void AllViaServerReachesTheSenderInTheServersOrderAndAllIsNotEchoed()
    {
        var (h, peers, view) = RoomOfThree();
        using var _ = h;
        // The master's via-server RPC reaches the server first; the sender's own via-server copy comes after it.
        peers[0].Client.SendRpc(view, "GrabWeapon", RpcTarget.AllViaServer, 1, 0);
        // Long enough for the master's RPC to reach the server and the sender, which fixes its
        // place before anything sent below.
        h.Run(0.02);
        peers[1].Client.SendRpc(view, "Shoot", RpcTarget.All);
        peers[1].Client.SendRpc(view, "Picked", RpcTarget.AllViaServer);
        // The harness does not run between the sends and this call, so "Picked" cannot have come
        // back yet. "Shoot" does not show up either, because the client does not log its own copy
        // of an All.
        peers[1].Client.Service();
        Assert.Equal(["GrabWeapon"], peers[1].Rpcs.Select(r => r.Method));
        h.Run(0.2);
        Assert.Equal(["GrabWeapon", "Picked"], peers[1].Rpcs.Select(r => r.Method));
        Assert.Equal(["GrabWeapon", "Shoot", "Picked"], peers[2].Rpcs.Select(r => r.Method));
    }

    [Fact]
    public void StatesAreRelayedToTheOthersWithSendTimeAndOnlyFromTheController()
    {
        var (h, peers, view) = RoomOfThree();
        using var _ = h;
        var payload = new object?[] { new Vector2(1, 2), new Vector2(0.5f, 0), new Vector2(3, 4), true, false, -1f };
        double sentAt = peers[1].Client.ServerTime;
        Assert.True(peers[1].Client.SendState(view, payload));
        // Actor 3 does not control the view. The call still returns true, so it says nothing about
        // delivery; the single state found at each receiver shows that this one was dropped.
        Assert.True(peers[2].Client.SendState(view, new Vector2(9, 9)));
        h.Run(0.1);
        Assert.Empty(peers[1].States);
        foreach (var receiver in new[] { peers[0], peers[2] })
        {
            var state = Assert.Single(receiver.States);
            Assert.Equal((view, 2), (state.ViewId, state.SenderActorNumber));
            Assert.Equal(payload, state.Payload);
            Assert.InRange(state.SendTime, sentAt - 0.001, sentAt + 0.001);
        }
    }

    [Fact]
    public void StaleAndReplayedStatesAreDropped()
    {
        using var h = new RoomHarness();
        var ann = h.Connect("ann");
        var bob = h.Connect("bob");
        h.CreateRoom(ann, "r");
        h.Join(bob, "r");
        var raw = new RawPeer(h);
        raw.Hello();
        raw.JoinRoom("r");
        int view = 3 * ViewIds.PerActor + 1;
        raw.Instantiate(view, "Player");
        // The number 3 is older than 5 and the second 5 is a repeat, so only 5 and 6 get through.
        // Each payload holds its own sequence number, which makes the survivors visible.
        foreach (byte sequence in new byte[] { 5, 3, 5, 6 })
        {
            // The fields go in this order: view, sequence, send time, payload header, values. The
            // header (1 << 1) | 1 is 3: a count of one, with the low bit set for a full payload.
            var s = new PacketWriter().Begin((byte)ClientMessageId.State);
            s.WriteVarInt(view); s.WriteByte(sequence); s.WriteDouble(1);
            s.WriteVarUInt((1 << 1) | 1); s.WriteValue((int)sequence); // one value, in full
            raw.Send(s, Transport.Delivery.UnreliableSequenced);
        }
        h.Run(0.1);
        Assert.Equal([5, 6], bob.States.Select(s => (int)s.Payload[0]!));
    }

    [Fact]
    public void SceneLoadsReachEveryMemberAndLateJoinersLandInTheCurrentScene()
    {
        using var h = new RoomHarness();
        var ann = h.Connect("ann");
        var bob = h.Connect("bob");
        h.CreateRoom(ann, "r");
        h.Join(bob, "r");
        ann.Client.LoadScene("GamePlay");
        h.RunUntil(() => bob.Saw("scene GamePlay") && ann.Saw("scene GamePlay"), "both load");
        int view = ann.Client.Instantiate("Player", default, Quaternion.Identity);
        h.Run(0.1);

        var cat = h.Connect("cat");
        h.Join(cat, "r");
        h.Run(0.1);
        Assert.Equal("GamePlay", cat.Client.CurrentRoom!.Scene);
        // The scene has to come before the object, or a late joiner would create the player in a
        // scene that it is about to leave.
        var tail = cat.Events.SkipWhile(e => !e.StartsWith("joined", StringComparison.Ordinal)).Take(3).ToList();
        Assert.Equal(["joined r as 3", "scene GamePlay", $"instantiated {view} Player"], tail);
    }

    [Fact]
    public void PausedDeliveryHoldsEveryMessageUntilResumedAndLosesNone()
    {
        using var h = new RoomHarness();
        var ann = h.Connect("ann");
        var bob = h.Connect("bob");
        h.CreateRoom(ann, "r");
        h.Join(bob, "r");
        // The hook has to be in place before the load is sent, so that the pause starts inside the
        // callback and nothing behind the scene message slips through.
        bob.SceneLoadPauses();
        ann.Client.LoadScene("GamePlay");
        h.RunUntil(() => bob.Saw("scene GamePlay"), "bob starts loading");
        int view = ann.Client.Instantiate("Player", default, Quaternion.Identity);
        ann.Client.SendRpc(view, "Emote", RpcTarget.Others, 1);
        ann.Client.SetRoomProperties(new PropertyTable { ["started"] = true });
        // Time enough for the instantiation, the RPC and the property change to reach bob. The
        // pause must hold back both the callbacks and the changes to the room's state.
        h.Run(0.5);
        Assert.Equal("scene GamePlay", bob.Events[^1]);
        Assert.False(bob.Client.CurrentRoom!.CustomProperties.ContainsKey("started"));

        bob.Client.ResumeDelivery();
        // One Service call hands out the whole backlog, in the order in which ann sent it.
        bob.Client.Service();
        Assert.Equal([$"instantiated {view} Player", $"rpc {view} Emote from 1 1", "roomprops started=True"], bob.Events.TakeLast(3).ToList());
    }
}

/// <summary>
/// The handler stays subscribed, so every later scene load pauses the peer again until the test
/// calls ResumeDelivery.
/// </summary>
internal static class TestPeerExtensions
{
    /// <summary>Pauses delivery the moment a scene load is requested, as a game does while it loads.</summary>
    public static void SceneLoadPauses(this TestPeer peer) => peer.Client.SceneLoadRequested += _ => peer.Client.PauseDelivery();
}
