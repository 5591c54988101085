/*
 * Checks the life of networked objects in a room: who may create and destroy them, who controls
 * them, and what a late joiner is given. Most tests start from RoomOfTwo, act through ann or bob,
 * step the harness until the effect shows, and then often connect cat, whose replay reveals what
 * the server still has cached. Client calls only queue work, so assertions about other members
 * need harness steps first. Refusals that log warnings must be named with ExpectProblem before the
 * step that causes them.
 */
using System.Numerics;
using Zarnith.Network.Client;
using Zarnith.Network.Protocol;

namespace Zarnith.Network.Tests.Rooms;

public class ObjectTests
{
    /// <summary>
    /// Ann creates the room, so she is actor 1 and the master; bob is actor 2. The numbers 1 and 2
    /// in the tests rely on this order. The caller owns the harness and must dispose it, which also
    /// runs the last problem check.
    /// </summary>
    private static (RoomHarness H, TestPeer Ann, TestPeer Bob) RoomOfTwo(bool cleanup = true)
    {
        var h = new RoomHarness();
        var ann = h.Connect("ann");
        var bob = h.Connect("bob");
        h.CreateRoom(ann, "r", new RoomOptions { MaxPlayers = 4, CleanupCacheOnLeave = cleanup });
        h.Join(bob, "r");
        return (h, ann, bob);
    }

    [Fact]
    public void InstantiationReachesEveryMemberTheCreatorTooWithItsData()
    {
        var (h, ann, bob) = RoomOfTwo();
        using var _ = h;
        int viewId = ann.Client.Instantiate("Player", new Vector3(1, 2, 0), Quaternion.Identity, group: 0, data: [0, 3]);
        // Ids are allotted in blocks per actor: the first object of actor 1 gets PerActor + 1. The
        // client picks the id itself, so it is known before the server answers.
        Assert.Equal(1 * ViewIds.PerActor + 1, viewId);
        // No step has run since the call, so even the creator has had no event yet; hers arrives
        // through the harness steps like bob's.
        Assert.Empty(ann.Objects);
        h.RunUntil(() => bob.Objects.Count == 1 && ann.Objects.Count == 1, "both see the object");
        foreach (var o in new[] { ann.Objects[0], bob.Objects[0] })
        {
            Assert.Equal((viewId, 1, "Player", new Vector3(1, 2, 0)), (o.ViewId, o.OwnerActorNumber, o.TemplateName, o.Position));
            Assert.Equal(new object[] { 0, 3 }, o.Data);
        }
        Assert.True(ann.Client.IsMine(viewId));
        Assert.False(bob.Client.IsMine(viewId));
        Assert.NotEqual(viewId, ann.Client.Instantiate("Player", default, Quaternion.Identity));
    }

    [Fact]
    public void ALateJoinerGetsPropertiesCachedObjectsAndBufferedRpcsInTheirOriginalOrder()
    {
        var (h, ann, bob) = RoomOfTwo();
        using var _ = h;
        ann.Client.SetRoomProperties(new PropertyTable { ["map"] = 2 });
        ann.Client.SetPlayerProperties(1, new PropertyTable { ["kills"] = 4 });
        int a = ann.Client.Instantiate("Player", default, Quaternion.Identity);
        ann.Client.SendRpc(a, "Hurt", RpcTarget.AllBuffered, 2, 10, true);
        int b = bob.Client.Instantiate("Player", default, Quaternion.Identity);
        ann.Client.SendRpc(a, "Shoot", RpcTarget.All);
        bob.Client.SendRpc(a, "Hurt", RpcTarget.AllBufferedViaServer, 2, 15, true);
        bob.Client.SendRpc(b, "Emote", RpcTarget.OthersBuffered, 3);
        // Nothing above ran a step, so the calls are all still on their way. This run lets the
        // server handle and cache them before cat joins.
        h.Run(0.2);

        var cat = h.Connect("cat");
        h.Join(cat, "r");
        h.Run(0.1);
        Assert.Equal(2, cat.Client.CurrentRoom!.CustomProperties["map"]);
        Assert.Equal(4, cat.Client.CurrentRoom.Players[1].CustomProperties["kills"]);
        // Drops the lines from connecting and entering the lobby, leaving just what the join
        // delivered.
        var joined = cat.Events.SkipWhile(e => !e.StartsWith("joined", StringComparison.Ordinal)).ToList();
        // "Shoot" is missing because RpcTarget.All is not buffered. The rest keeps creation order
        // across both senders, so an RPC never precedes the object it addresses: ann's object and
        // "Hurt" come before bob's object and "Emote".
        Assert.Equal(
        [
            "joined r as 3",
            $"instantiated {a} Player",
            $"rpc {a} Hurt from 1 2,10,True",
            $"instantiated {b} Player",
            $"rpc {a} Hurt from 2 2,15,True",
            $"rpc {b} Emote from 2 3",
        ], joined);
    }

    [Fact]
    public void DestroyingRemovesTheObjectAndItsCachedEventsForEveryone()
    {
        var (h, ann, bob) = RoomOfTwo();
        using var _ = h;
        // Bob's refused Destroy logs warnings with these texts, and a warning not named beforehand
        // makes the next step throw.
        h.ExpectProblem("client.not_allowed");
        h.ExpectProblem("code=NotAllowed");
        int a = ann.Client.Instantiate("Pickup", default, Quaternion.Identity);
        ann.Client.SendRpc(a, "Picked", RpcTarget.AllBuffered);
        h.Run(0.1);
        bob.Client.Destroy(a);
        h.RunUntil(() => bob.Saw("error NotAllowed"), "bob may not destroy ann's object");
        // Destroying after the refusal also proves that bob's attempt left the object in place.
        ann.Client.Destroy(a);
        h.RunUntil(() => bob.Saw($"destroyed {a}") && ann.Saw($"destroyed {a}"), "both see it destroyed");
        Assert.Empty(bob.Client.Views);

        var cat = h.Connect("cat");
        h.Join(cat, "r");
        h.Run(0.1);
        // An empty replay shows that the creation and the buffered "Picked" both left the cache,
        // not just the live views.
        Assert.Empty(cat.Objects);
        Assert.Empty(cat.Rpcs);
    }

    [Fact]
    public void ALeavingPlayersObjectsAndBufferedRpcsGoWithItWhenTheRoomCleansUp()
    {
        var (h, ann, bob) = RoomOfTwo(cleanup: true);
        using var _ = h;
        int annObject = ann.Client.Instantiate("Player", default, Quaternion.Identity);
        int bobObject = bob.Client.Instantiate("Player", default, Quaternion.Identity);
        // Bob sends this RPC on ann's object, which outlives him. Cat receiving no RPC later
        // therefore shows that cleanup goes by sender as well as by object.
        bob.Client.SendRpc(annObject, "Hurt", RpcTarget.AllBuffered, 2, 5, true);
        h.Run(0.1);
        bob.Client.LeaveRoom();
        h.RunUntil(() => ann.Saw("playerleft 2"), "bob leaves");
        Assert.Contains($"destroyed {bobObject}", ann.Events);
        // Objects must go before their owner is reported gone, so a handler for the leave no
        // longer finds them.
        Assert.True(ann.Events.IndexOf($"destroyed {bobObject}") < ann.Events.IndexOf("playerleft 2"));

        var cat = h.Connect("cat");
        h.Join(cat, "r");
        h.Run(0.1);
        Assert.Equal([annObject], cat.Objects.Select(o => o.ViewId));
        Assert.Empty(cat.Rpcs);
    }

    [Fact]
    public void WithoutCleanupADepartedPlayersObjectsStayAndTheMasterControlsAndMayDestroyThem()
    {
        var (h, ann, bob) = RoomOfTwo(cleanup: false);
        using var _ = h;
        int bobObject = bob.Client.Instantiate("Player", default, Quaternion.Identity);
        h.Run(0.1);
        bob.Client.LeaveRoom();
        h.RunUntil(() => ann.Saw("playerleft 2"), "bob leaves");
        Assert.DoesNotContain($"destroyed {bobObject}", ann.Events);
        // The object still belongs to departed actor 2, but control falls to the master, which is
        // what lets ann destroy it below.
        Assert.True(ann.Client.IsMine(bobObject));
        ann.Client.Destroy(bobObject);
        h.RunUntil(() => ann.Saw($"destroyed {bobObject}"), "the master destroys it");
    }

    [Fact]
    public void RoomObjectsAreCreatedByTheMasterOnlyAndFollowTheMasterRole()
    {
        var (h, ann, bob) = RoomOfTwo();
        using var _ = h;
        h.ExpectProblem("client.not_allowed");
        h.ExpectProblem("code=NotAllowed");
        // The client hands out a nonzero id at once even though the server will refuse the
        // request; the refusal comes later as an error event.
        Assert.NotEqual(0, bob.Client.Instantiate("Bot", default, Quaternion.Identity, roomObject: true));
        h.RunUntil(() => bob.Saw("error NotAllowed"), "bob may not create room objects");
        int bot = ann.Client.Instantiate("Bot", default, Quaternion.Identity, data: [4], roomObject: true);
        h.RunUntil(() => bob.Client.Views.ContainsKey(bot), "bob sees the bot");
        Assert.True(ann.Client.IsMine(bot));
        Assert.False(bob.Client.IsMine(bot));

        ann.Client.LeaveRoom();
        h.RunUntil(() => bob.Client.IsMasterClient, "bob becomes master");
        // The room cleans up after leavers and ann created the bot, yet it stays, because a room
        // object is tied to the room and not to its creator.
        Assert.DoesNotContain($"destroyed {bot}", bob.Events);
        Assert.True(bob.Client.IsMine(bot));
        Assert.True(bob.Client.SendState(bot, new Vector2(1, 1)));

        var cat = h.Connect("cat");
        h.Join(cat, "r");
        h.RunUntil(() => cat.Client.Views.ContainsKey(bot), "the late joiner gets the room object");
        Assert.True(cat.Client.Views[bot].IsRoomObject);
        Assert.Equal(new object[] { 4 }, cat.Client.Views[bot].Data);
    }

    [Fact]
    public void ViewIdsOutsideTheSendersBlockAreRefused()
    {
        var (h, ann, bob) = RoomOfTwo();
        using var _ = h;
        h.ExpectProblem("op=instantiate");
        // RoomClient chooses view ids itself, so sending a foreign one takes a peer that writes
        // its own bytes.
        var raw = new RawPeer(h);
        raw.Hello();
        raw.JoinRoom("r");
        // Raw is the third to join, while PerActor + 50 lies in the block of actor 1. The server
        // must refuse it without telling ann about any object.
        raw.Instantiate(1 * ViewIds.PerActor + 50, "Stolen");
        h.Run(0.1);
        Assert.Empty(ann.Objects);
        Assert.Contains(raw.ErrorCodes(), code => code == ErrorCode.InvalidArgument);
    }
}
