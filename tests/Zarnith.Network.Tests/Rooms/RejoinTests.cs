/*
 * Exercises the return of a dropped member to its place by room name, actor number and secret.
 * Most tests call Match, note a RejoinSecret, cut a transport with Vanish or leave or kick, and
 * then try Rejoin, often from a fresh connection. A place moves from connected to inactive to
 * gone: a drop starts the grace period, while a leave, a kick or the end of that period removes
 * the place. The secret has to be read while its owner is still in the room.
 */
using System.Numerics;
using Zarnith.Network.Client;
using Zarnith.Network.Protocol;
using Zarnith.Network.Server;

namespace Zarnith.Network.Tests.Rooms;

/// <summary>A member whose connection drops keeps its place for the room's grace period, for itself alone.</summary>
public class RejoinTests
{
    /// <summary>
    /// In simulated seconds, and well above both the 3 s client timeout and the harness's default 5
    /// s wait. A place that ends within a default wait therefore cannot have ended by running out
    /// the grace period.
    /// </summary>
    private const float Grace = 20;

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ADroppedMemberComesBackWithItsActorPropertiesAndObjects(bool serverNoticedTheDrop)
    {
        using var h = new RoomHarness(new RoomServerOptions { ClientTimeoutSeconds = 3 });
        var (ann, bob) = Match(h);
        bob.Client.SetPlayerProperties(2, new PropertyTable { ["kills"] = 3 });
        int bobsOwn = bob.Client.Instantiate("Player", default, Quaternion.Identity);
        h.RunUntil(() => ann.Client.Views.ContainsKey(bobsOwn) && ann.Client.CurrentRoom!.Players[2].CustomProperties.ContainsKey("kills"), "ann sees bob's character and kills");
        // Kept outside the client, as a restarted game would have to, since the new connection
        // below knows nothing of the old one.
        string secret = bob.Client.CurrentRoom!.RejoinSecret;
        Assert.Equal(64, secret.Length);

        bob.Transport.Vanish();
        if (serverNoticedTheDrop)
        {
            // The server notices the silence only after its 3 s timeout, which fits in the default
            // 5 s wait. Player 2 must stay in the list, marked inactive, instead of being removed.
            h.RunUntil(() => ann.Client.CurrentRoom!.Players.GetValueOrDefault(2)?.IsInactive == true, "ann sees bob drop");
            Assert.True(ann.Saw("dropped 2"));
            Assert.DoesNotContain("playerleft 2", ann.Events);
            // The master may still credit the kept place (a shot fired just before the drop).
            ann.Client.SetPlayerProperties(2, new PropertyTable { ["kills"] = 4 });
            h.RunUntil(() => 4.Equals(ann.Client.CurrentRoom!.Players[2].CustomProperties["kills"]), "the master credits bob while away");
        }
        // The game restarts: a new connection with the kept secret; the old one is let go as a drop when still open.
        var back = h.Connect("bob", joinLobby: false);
        back.Client.Rejoin("r", 2, secret);
        h.RunUntil(() => back.Client.InRoom, "bob rejoins");
        h.RunUntil(() => ann.Saw("returned 2"), "ann sees bob return");

        Assert.Equal(2, back.Client.LocalPlayer!.ActorNumber);
        // Bob set 3 before the drop. When the drop was noticed, ann raised it to 4 while he was
        // away, and he must come back to that newer value.
        Assert.Equal(serverNoticedTheDrop ? 4 : 3, back.Client.LocalPlayer.CustomProperties["kills"]);
        Assert.True(back.Client.IsMine(bobsOwn));
        // Each return issues a new secret, so a client must store the latest one to be able to
        // come back again.
        Assert.NotEqual(secret, back.Client.CurrentRoom!.RejoinSecret);
        Assert.False(ann.Client.CurrentRoom!.Players[2].IsInactive);
        // The return fills the old place instead of adding a player, so the count stays at two.
        Assert.Equal(2, ann.Client.CurrentRoom.PlayerCount);
        Assert.DoesNotContain("playerleft 2", ann.Events);
        // The secret alone is enough to take the place, so neither the old nor the new one may
        // appear in the server's info log.
        Assert.DoesNotContain(h.Log.Infos, line => line.Contains(secret, StringComparison.Ordinal));
        Assert.DoesNotContain(h.Log.Infos, line => line.Contains(back.Client.CurrentRoom.RejoinSecret, StringComparison.Ordinal));
        // The room's objects go on as before: the returning member's state reaches the others.
        back.Client.SendState(bobsOwn, 1.5f);
        h.RunUntil(() => ann.States.Any(s => s.ViewId == bobsOwn), "bob's state reaches ann");
    }

    [Fact]
    public void OnlyTheSecretIssuedForThatPlaceTakesItBack()
    {
        using var h = new RoomHarness(new RoomServerOptions { ClientTimeoutSeconds = 3 });
        var (ann, bob) = Match(h);
        string annsSecret = ann.Client.CurrentRoom!.RejoinSecret;
        string bobsSecret = bob.Client.CurrentRoom!.RejoinSecret;
        Assert.NotEqual(annsSecret, bobsSecret);
        bob.Transport.Vanish();
        h.RunUntil(() => ann.Client.CurrentRoom!.Players.GetValueOrDefault(2)?.IsInactive == true, "ann sees bob drop");

        h.ExpectProblem("op=rejoin");
        var mallory = h.Connect("mallory", joinLobby: false);
        // Tries an empty secret, one valid for another place, and bob's with its last character
        // changed. The swap always gives a different character: a final 0 becomes 1, anything else
        // becomes 0.
        foreach (string wrong in new[] { "", annsSecret, bobsSecret[..^1] + (bobsSecret[^1] == '0' ? '1' : '0') })
        {
            mallory.Client.Rejoin("r", 2, wrong);
            h.RunUntil(() => mallory.Events.Count(e => e == "joinfailed NotAllowed") > 0, "the rejoin is refused");
            // Without clearing, the failure line of this attempt would satisfy the next wait
            // before the server had answered.
            mallory.Events.Clear();
            Assert.False(mallory.Client.InRoom);
        }
        // Nor does a secret take a place that is not its own, or one that is still connected.
        mallory.Client.Rejoin("r", 1, bobsSecret);
        h.RunUntil(() => mallory.Saw("joinfailed NotAllowed"), "ann's place is refused to bob's secret");
        Assert.True(ann.Client.InRoom);
        // The failed attempts must not use up bob's place; it is still kept for him.
        Assert.True(ann.Client.CurrentRoom!.Players[2].IsInactive);
    }

    [Fact]
    public void AfterTheGracePeriodThePlaceEndsAsALeaveAndTheMasterRoleMovedAtOnce()
    {
        using var h = new RoomHarness(new RoomServerOptions { ClientTimeoutSeconds = 3 });
        var (ann, bob) = Match(h);
        int annsOwn = ann.Client.Instantiate("Player", default, Quaternion.Identity);
        h.RunUntil(() => bob.Client.Views.ContainsKey(annsOwn), "bob sees ann's character");
        string secret = ann.Client.CurrentRoom!.RejoinSecret;

        ann.Transport.Vanish();
        // The master role moves when the drop is noticed, not when the grace period ends, so the
        // room is not left without an active master for 20 s.
        h.RunUntil(() => bob.Client.IsMasterClient, "bob takes the master role when ann drops");
        Assert.True(bob.Client.CurrentRoom!.Players[1].IsInactive);
        // The object stays as long as the place is kept and disappears only with it, as checked
        // further down.
        Assert.True(bob.Client.Views.ContainsKey(annsOwn));
        // A newcomer may not take the kept slot of a full room.
        var carl = h.Connect("carl");
        carl.Client.JoinRoom("r");
        // The room holds two: bob and the inactive ann. The inactive place counts, so carl is
        // turned away.
        h.RunUntil(() => carl.Saw("joinfailed RoomFull"), "the kept place fills the room");

        // Needs a longer limit than the default 5 s because the place lasts for the full grace
        // period: 20 + 5 = 25 s.
        h.RunUntil(() => bob.Saw("playerleft 1"), "ann's place ends", timeoutSeconds: Grace + 5);
        Assert.False(bob.Client.Views.ContainsKey(annsOwn));
        Assert.Contains(h.Log.Infos, line => line.Contains("reason=grace_over", StringComparison.Ordinal));
        h.ExpectProblem("op=rejoin");
        var back = h.Connect("ann", joinLobby: false);
        back.Client.Rejoin("r", 1, secret);
        h.RunUntil(() => back.Saw("joinfailed NotAllowed"), "a rejoin after the grace period is refused");
    }

    [Fact]
    public void ARoomWithoutAGracePeriodTreatsADropAsALeaveAndIssuesNoSecret()
    {
        using var h = new RoomHarness(new RoomServerOptions { ClientTimeoutSeconds = 3 });
        var ann = h.Connect("ann");
        var bob = h.Connect("bob");
        // No RejoinGrace is given here, which is the difference from Match.
        h.CreateRoom(ann, "r", new RoomOptions { MaxPlayers = 2 });
        h.Join(bob, "r");
        Assert.Equal("", bob.Client.CurrentRoom!.RejoinSecret);
        bob.Transport.Vanish();
        h.RunUntil(() => ann.Saw("playerleft 2"), "bob leaves");
        Assert.DoesNotContain("dropped 2", ann.Events);
    }

    [Fact]
    public void AMemberThatLeavesOnPurposeKeepsNoPlace()
    {
        using var h = new RoomHarness(new RoomServerOptions { ClientTimeoutSeconds = 3 });
        var (ann, bob) = Match(h);
        string secret = bob.Client.CurrentRoom!.RejoinSecret;
        bob.Client.LeaveRoom();
        // Waits for bob's own client to be back in the lobby as well, so the rejoin starts from
        // outside the room.
        h.RunUntil(() => ann.Saw("playerleft 2") && bob.Client.State == ClientState.InLobby, "bob leaves");
        h.ExpectProblem("op=rejoin");
        bob.Client.Rejoin("r", 2, secret);
        h.RunUntil(() => bob.Saw("joinfailed NotAllowed"), "no place was kept");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AKickedMemberLosesItsPlaceAtOnceAndItsSecretIsRefusedAsBanned(bool droppedFirst)
    {
        using var h = new RoomHarness(new RoomServerOptions { ClientTimeoutSeconds = 3 });
        var (ann, bob) = Match(h);
        string secret = bob.Client.CurrentRoom!.RejoinSecret;
        if (droppedFirst)
        {
            bob.Transport.Vanish();
            h.RunUntil(() => ann.Client.CurrentRoom!.Players.GetValueOrDefault(2)?.IsInactive == true, "ann sees bob drop");
        }

        ann.Client.Kick(2);
        // The default 5 s wait is shorter than the 20 s grace period, so this passes only if the
        // kick ends the place itself, including one that was already inactive.
        h.RunUntil(() => ann.Saw("playerleft 2"), "the place ends at once, long before the grace period");
        Assert.Equal([1], ann.Client.CurrentRoom!.Players.Keys);
        // A vanished client cannot hear of its kick, so this is checked only when bob is still
        // connected.
        if (!droppedFirst) h.RunUntil(() => bob.Saw("kicked by 1") && bob.Saw("left"), "bob learns it was kicked");
        Assert.Contains(h.Log.Infos, line => line.Contains("room.kicked", StringComparison.Ordinal) && line.Contains("actor=2", StringComparison.Ordinal));

        h.ExpectProblem("op=rejoin");
        // A bob who dropped has lost his transport and needs a new connection; otherwise the
        // kicked client itself tries again.
        var back = droppedFirst ? h.Connect("bob", joinLobby: false) : bob;
        back.Client.Rejoin("r", 2, secret);
        h.RunUntil(() => back.Saw("joinfailed Banned"), "the kicked place's secret is refused as a ban");
        // The slot is free again for somebody else.
        var carl = h.Connect("carl");
        h.Join(carl, "r");
        // The slot is free but the number is not reused: carl becomes actor 3, so the old number 2
        // cannot be mistaken for him.
        Assert.Equal(3, carl.Client.LocalPlayer!.ActorNumber);
    }

    /// <summary>
    /// Ann is actor 1 and master, bob is actor 2. With room for just two, a kept place fills the
    /// room, which the newcomer checks depend on.
    /// </summary>
    private static (TestPeer Ann, TestPeer Bob) Match(RoomHarness h)
    {
        var ann = h.Connect("ann");
        var bob = h.Connect("bob");
        h.CreateRoom(ann, "r", new RoomOptions { MaxPlayers = 2, RejoinGrace = Grace });
        h.Join(bob, "r");
        return (ann, bob);
    }
}
