/*
 * Exercises the life of a room end to end: creating, joining, leaving, property writes, master
 * handover, lobby listing and server limits. Each test builds its own RoomHarness and connects
 * peers by name. A client call only sends a request or is refused on the spot; its effect shows
 * after the harness has run, so the tests wait with RunUntil before they assert. The assertions
 * read the client's state or the peer's Events, a text log of callbacks whose order matters in
 * several tests. Some tests that provoke a refusal first name the expected problem with
 * ExpectProblem.
 */
using Zarnith.Network.Client;
using Zarnith.Network.Protocol;
using Zarnith.Network.Server;

namespace Zarnith.Network.Tests.Rooms;

public class RoomTests
{
    [Fact]
    public void CreatingPutsTheCreatorInAsMasterWithActorOneAndOptionsApplied()
    {
        using var h = new RoomHarness();
        var ann = h.Connect("ann");
        h.CreateRoom(ann, "arena", new RoomOptions
        {
            MaxPlayers = 6,
            CustomProperties = new PropertyTable { ["map"] = 2, ["isInMatchmaking"] = true, ["started"] = false },
            LobbyProperties = ["map", "isInMatchmaking"],
        });
        var room = ann.Client.CurrentRoom!;
        // The options leave out IsOpen and IsVisible, so the two true values here pin the defaults
        // of a new room.
        Assert.Equal(("arena", (byte)6, true, true, 1), (room.Name, room.MaxPlayers, room.IsOpen, room.IsVisible, room.PlayerCount));
        Assert.Equal(1, ann.Client.LocalPlayer!.ActorNumber);
        Assert.True(ann.Client.IsMasterClient);
        Assert.Equal(2, room.CustomProperties["map"]);
        Assert.False(string.IsNullOrEmpty(ann.Client.ChatToken));
        // The server's own validator reads the channel out of the token, so the comparison below
        // shows that the token handed to the client is bound to this room and this user.
        Assert.True(h.Options.ChatTokens.TryValidate(ann.Client.ChatToken, "ann", DateTimeOffset.UtcNow, out string channel));
        Assert.Equal(room.ChatChannel, channel);
    }

    [Fact]
    public void MembersOfOneRoomShareItsChatChannelAndARoomRecreatedUnderTheSameNameGetsANewOne()
    {
        using var h = new RoomHarness();
        var ann = h.Connect("ann");
        var bob = h.Connect("bob");
        h.CreateRoom(ann, "ann");
        h.Join(bob, "ann");
        string first = ann.Client.CurrentRoom!.ChatChannel;
        Assert.StartsWith("ann#", first);
        Assert.Equal(first, bob.Client.CurrentRoom!.ChatChannel);
        Assert.True(h.Options.ChatTokens.TryValidate(bob.Client.ChatToken, "bob", DateTimeOffset.UtcNow, out string bobChannel));
        Assert.Equal(first, bobChannel);

        bob.Client.LeaveRoom();
        ann.Client.LeaveRoom();
        // Without an EmptyRoomTtl the room goes with its last member. If either peer stayed, the
        // name would still be taken and the creation below would be refused.
        h.RunUntil(() => ann.Client.CurrentRoom is null && bob.Client.CurrentRoom is null, "both have left and the room is gone");
        h.CreateRoom(ann, "ann");
        // The room name is the same as before, so a channel derived from the name alone would
        // repeat here.
        Assert.NotEqual(first, ann.Client.CurrentRoom!.ChatChannel);
        Assert.True(h.Options.ChatTokens.TryValidate(ann.Client.ChatToken, "ann", DateTimeOffset.UtcNow, out string again));
        Assert.Equal(ann.Client.CurrentRoom.ChatChannel, again);
    }

    [Fact]
    public void RoomsWithoutANameGetUniqueGeneratedNamesAndATakenNameIsRefused()
    {
        using var h = new RoomHarness();
        var ann = h.Connect("ann");
        var bob = h.Connect("bob");
        var cat = h.Connect("cat");
        h.CreateRoom(ann, null);
        h.CreateRoom(bob, "");
        // Both rooms exist at the same moment, so a clash between generated names would show.
        Assert.NotEqual(ann.Client.CurrentRoom!.Name, bob.Client.CurrentRoom!.Name);
        Assert.NotEmpty(ann.Client.CurrentRoom.Name);

        cat.Client.CreateRoom(ann.Client.CurrentRoom.Name, new RoomOptions());
        // A refused creation puts the client back in the lobby, from where it can try again.
        h.RunUntil(() => cat.Client.State == ClientState.InLobby, "cat's creation fails");
        Assert.Contains("createfailed RoomNameTaken", cat.Events);
    }

    /// <summary>
    /// Each row pairs a situation, which the test compares as text, with the log entry it must
    /// cause. A new row needs its own branch in the test: an unknown situation would end in a plain
    /// join of an open room with space, and the wait for a failure would not be met.
    /// </summary>
    public static TheoryData<string, string> JoinFailures => new()
    {
        { "missing", "joinfailed RoomDoesNotExist" },
        { "full", "joinfailed RoomFull" },
        { "closed", "joinfailed RoomClosed" },
    };

    [Theory]
    [MemberData(nameof(JoinFailures))]
    public void JoiningByNameFailsWithACodeWhenTheRoomIsMissingFullOrClosed(string situation, string expected)
    {
        using var h = new RoomHarness();
        var host = h.Connect("host");
        var guest = h.Connect("guest");
        // The host takes a place itself, so a room for one is full as soon as it exists. In the
        // other situations the guest would be the second of four, and room size cannot be the
        // cause of the failure.
        h.CreateRoom(host, "r", new RoomOptions { MaxPlayers = situation == "full" ? (byte)1 : (byte)4 });
        if (situation == "closed")
        {
            host.Client.CloseRoom();
            // CloseRoom is a request. Waiting until the host sees the room closed makes sure that
            // the guest's join reaches a room that is already shut.
            h.RunUntil(() => !host.Client.CurrentRoom!.IsOpen, "the room closes");
        }
        string? message = null;
        // The captured message serves twice: it ends the wait when the callback fires, and it must
        // name the room that the guest asked for.
        guest.Client.JoinRoomFailed += (_, m) => message = m;
        guest.Client.JoinRoom(situation == "missing" ? "nope" : "r");
        h.RunUntil(() => message is not null, "the join fails");
        Assert.Contains(expected, guest.Events);
        Assert.Contains(situation == "missing" ? "nope" : "r", message);
        Assert.Equal(ClientState.InLobby, guest.Client.State);
    }

    [Fact]
    public void RandomJoinMatchesExpectedPropertiesAndFailsWhenNothingFits()
    {
        using var h = new RoomHarness();
        var custom = h.Connect("custom");
        var quick = h.Connect("quick");
        var seeker = h.Connect("seeker");
        // Both rooms are open and have three places left, so the property filter alone decides
        // between them. The room that must not match is created first, which would expose a join
        // that takes the first room it finds.
        h.CreateRoom(custom, "custom", new RoomOptions { MaxPlayers = 4, CustomProperties = new() { ["isInMatchmaking"] = false } });
        h.CreateRoom(quick, "quick", new RoomOptions { MaxPlayers = 4, CustomProperties = new() { ["isInMatchmaking"] = true, ["map"] = 1 } });

        seeker.Client.JoinRandomRoom(new PropertyTable { ["isInMatchmaking"] = true });
        h.RunUntil(() => seeker.Client.InRoom, "the random join");
        Assert.Equal("quick", seeker.Client.CurrentRoom!.Name);
        seeker.Client.LeaveRoom();
        // A client that is still in a room refuses to join another, so the seeker has to be back
        // in the lobby before it tries again.
        h.RunUntil(() => seeker.Client.State == ClientState.InLobby, "back in the lobby");

        // The room "quick" has the right isInMatchmaking but map 1 instead of 2. One matching
        // property out of two is not enough: the whole filter has to fit.
        seeker.Client.JoinRandomRoom(new PropertyTable { ["isInMatchmaking"] = true, ["map"] = 2 });
        h.RunUntil(() => seeker.Saw("randomfailed NoMatchFound"), "no match");
        Assert.Equal(ClientState.InLobby, seeker.Client.State);
    }

    [Fact]
    public void ActorNumbersCountUpAndAreNeverReused()
    {
        using var h = new RoomHarness();
        var ann = h.Connect("ann");
        var bob = h.Connect("bob");
        h.CreateRoom(ann, "r");
        h.Join(bob, "r");
        bob.Client.LeaveRoom();
        h.RunUntil(() => bob.Saw("left") && bob.Client.State == ClientState.InLobby, "bob leaves");
        h.Join(bob, "r");
        // Ann is 1 and bob was 2. His second stay gets 3 although 2 is free again, so a number
        // seen earlier cannot come to mean another stay in the same room.
        Assert.Equal(3, bob.Client.LocalPlayer!.ActorNumber);
        Assert.Equal([1, 3], ann.Client.CurrentRoom!.Players.Keys.ToArray());
    }

    [Fact]
    public void MasterPassesToTheLowestActorWhenItLeavesAndEveryoneIsTold()
    {
        using var h = new RoomHarness();
        var peers = Enumerable.Range(0, 4).Select(i => h.Connect("p" + i)).ToArray();
        h.CreateRoom(peers[0], "r");
        // Joining one after the other fixes the actor numbers: p0 to p3 become 1 to 4.
        foreach (var p in peers[1..]) h.Join(p, "r");
        // Actor 2 goes first, so that the lowest number left after actor 1 leaves is 3. That tells
        // "lowest present" apart from "old master plus one".
        peers[1].Client.LeaveRoom();
        h.RunUntil(() => peers[3].Saw("playerleft 2"), "2 leaves");
        peers[0].Client.LeaveRoom();
        h.RunUntil(() => peers[3].Saw("playerleft 1"), "1 leaves");
        foreach (var p in peers[2..])
        {
            Assert.Equal(3, p.Client.CurrentRoom!.MasterClientActorNumber);
            // The order is part of the contract: the new master is announced before the old one is
            // reported gone, so a handler for the departure already sees who is in charge.
            Assert.Equal(["master 3", "playerleft 1"], p.Events.TakeLast(2).ToList());
        }
        Assert.True(peers[2].Client.IsMasterClient);
    }

    [Fact]
    public void RoomPropertiesReachEveryMemberAndTheWriterOnlyThroughTheNotification()
    {
        using var h = new RoomHarness();
        var ann = h.Connect("ann");
        var bob = h.Connect("bob");
        h.CreateRoom(ann, "r", new RoomOptions { CustomProperties = new() { ["started"] = false, ["map"] = 1 } });
        h.Join(bob, "r");

        ann.Client.SetRoomProperties(new PropertyTable { ["started"] = true, ["rankings"] = new[] { "ann", "bob" } });
        // Nothing has run since the call, so the writer still holds the old value. Its own copy
        // changes when the server's notification comes back, as it does for the other members.
        Assert.Equal(false, ann.Client.CurrentRoom!.CustomProperties["started"]);
        h.RunUntil(() => bob.Saw("roomprops rankings=[ann bob],started=True"), "bob sees the change");
        Assert.Contains("roomprops rankings=[ann bob],started=True", ann.Events);
        foreach (var p in new[] { ann, bob })
        {
            Assert.Equal(true, p.Client.CurrentRoom!.CustomProperties["started"]);
            // The write did not mention "map", so the value from creation has to survive: a write
            // merges into the table and does not replace it.
            Assert.Equal(1, p.Client.CurrentRoom.CustomProperties["map"]);
        }
    }

    [Fact]
    public void PlayerPropertiesAreWrittenByTheirPlayerOrTheMasterOnly()
    {
        using var h = new RoomHarness();
        h.ExpectProblem("client.not_allowed");
        h.ExpectProblem("code=NotAllowed");
        var master = h.Connect("master");
        var bob = h.Connect("bob");
        var cat = h.Connect("cat");
        h.CreateRoom(master, "r");
        h.Join(bob, "r");
        h.Join(cat, "r");

        // Three writes, two of them allowed: bob (actor 2) on himself, the master on bob, and bob
        // on cat (actor 3), which must be refused.
        bob.Client.SetPlayerProperties(2, new PropertyTable { ["score"] = -1 });
        master.Client.SetPlayerProperties(2, new PropertyTable { ["kills"] = 3 });
        bob.Client.SetPlayerProperties(3, new PropertyTable { ["kills"] = 99 });
        h.RunUntil(() => bob.Saw("error NotAllowed"), "bob's write for cat is refused");
        // The refusal reaches bob first. This extra time lets a notification that was wrongly sent
        // to the others arrive too, so that the checks below would catch it.
        h.Run(0.1);
        // The two accepted writes come from different peers, so either may reach the server first.
        // The contents are therefore compared sorted, and the actual order is kept to check that
        // every member saw the same one.
        var order = master.EventsStartingWith("playerprops").ToList();
        Assert.Equal(["playerprops 2 kills=3", "playerprops 2 score=-1"], order.Order().ToList());
        foreach (var p in new[] { master, bob, cat })
        {
            Assert.Equal(order, p.EventsStartingWith("playerprops").ToList());
            Assert.Equal(3, p.Client.CurrentRoom!.Players[2].CustomProperties["kills"]);
            Assert.False(p.Client.CurrentRoom.Players[3].CustomProperties.ContainsKey("kills"));
        }
    }

    [Fact]
    public void NicknameChangesReachEveryMember()
    {
        using var h = new RoomHarness();
        var ann = h.Connect("ann");
        var bob = h.Connect("bob");
        h.CreateRoom(ann, "r");
        h.Join(bob, "r");
        Assert.Equal("ann", bob.Client.CurrentRoom!.Players[1].NickName);
        ann.Client.SetNickName("annie");
        // The number in the log entry is the actor number, which stays 1 while the name changes.
        h.RunUntil(() => bob.Saw("nick 1 annie"), "the new name");
        Assert.Equal("annie", ann.Client.LocalPlayer!.NickName);
    }

    [Fact]
    public void OnlyTheMasterKicksClosesHidesAndLoadsScenes()
    {
        using var h = new RoomHarness();
        h.ExpectProblem("client.not_allowed");
        h.ExpectProblem("code=NotAllowed");
        var ann = h.Connect("ann");
        var bob = h.Connect("bob");
        var cat = h.Connect("cat");
        h.CreateRoom(ann, "r");
        h.Join(bob, "r");
        h.Join(cat, "r");

        bob.Client.Kick(3);
        bob.Client.CloseRoom();
        bob.Client.HideRoom();
        bob.Client.LoadScene("GamePlay");
        // Each of the four calls has to be answered with its own refusal, so the wait counts
        // entries instead of looking for one.
        h.RunUntil(() => bob.EventsStartingWith("error NotAllowed").Count() == 4, "four refusals");
        Assert.True(ann.Client.CurrentRoom!.IsOpen);
        Assert.Equal(3, ann.Client.CurrentRoom.PlayerCount);
        Assert.DoesNotContain(cat.Events, e => e.StartsWith("scene", StringComparison.Ordinal));

        ann.Client.Kick(3);
        h.RunUntil(() => cat.Saw("left"), "cat is kicked");
        // The kick notice must stand directly before "left". If it were missing, the left side
        // would be 0, and "left" cannot be the first entry because cat joined before.
        Assert.Equal(cat.Events.IndexOf("kicked by 1") + 1, cat.Events.IndexOf("left"));
        h.RunUntil(() => bob.Saw("playerleft 3"), "bob sees cat go");
        Assert.Equal(ClientState.InLobby, cat.Client.State);

        ann.Client.CloseRoom();
        ann.Client.HideRoom();
        // The hide request was sent after the close, so once bob sees the room hidden the close
        // must have been applied as well. That is why one wait is enough for both.
        h.RunUntil(() => !bob.Client.CurrentRoom!.IsVisible, "hidden");
        Assert.False(bob.Client.CurrentRoom!.IsOpen);
    }

    [Fact]
    public void TheLobbyListsVisibleRoomsAndReportsChangesBatched()
    {
        using var h = new RoomHarness();
        var watcher = h.Connect("watcher");
        var ann = h.Connect("ann");
        var bob = h.Connect("bob");
        h.CreateRoom(ann, "a", new RoomOptions { MaxPlayers = 3, CustomProperties = new() { ["map"] = 1, ["secret"] = 5 }, LobbyProperties = ["map"] });
        h.CreateRoom(bob, "hidden", new RoomOptions { IsVisible = false });
        // Lobby changes are collected and sent in batches, so the test lets a fixed time pass for
        // a report to go out.
        h.Run(0.3);
        var list = watcher.Client.RoomList;
        // Two rooms exist, but the one created with IsVisible false must not be listed.
        var room = Assert.Single(list);
        Assert.Equal(("a", true, 1, 3), (room.Name, room.IsOpen, room.PlayerCount, room.MaxPlayers));
        // Only the keys named in LobbyProperties are shown to the lobby, so "secret" must be
        // absent here.
        Assert.Equal(new PropertyTable { ["map"] = 1 }, room.CustomProperties);

        int reportsBefore = watcher.RoomLists.Count;
        // The five writes set map to 10, 11, 12, 13 and 14 without running the harness in between.
        // Only the last value has to be seen in the lobby.
        for (int i = 0; i < 5; i++) ann.Client.SetRoomProperties(new PropertyTable { ["map"] = 10 + i });
        h.Run(0.3);
        Assert.Equal(10 + 4, watcher.Client.RoomList.Single().CustomProperties["map"]);
        // Five changes may take one report, or two if a batch ends between them, but not one
        // report each.
        Assert.InRange(watcher.RoomLists.Count - reportsBefore, 1, 2);

        ann.Client.CloseRoom();
        // The entry reads as name, players present out of the maximum, and state: one player of
        // three in a closed room. Closing keeps a room in the list, unlike hiding it.
        h.RunUntil(() => watcher.Saw("roomlist a:1/3:closed"), "the closed room is listed as closed");
        ann.Client.LeaveRoom();
        h.RunUntil(() => watcher.Client.RoomList.Count == 0, "the empty room disappears");
        // The room left over is bob's hidden one, which the server counts although the lobby list
        // is empty.
        Assert.Equal(1, h.Server.RoomCount);
    }

    [Fact]
    public void AnEmptyRoomSurvivesItsTimeToLiveAndCanBeRejoinedMeanwhile()
    {
        using var h = new RoomHarness();
        var ann = h.Connect("ann");
        // The time to live is in the same unit as Run. After 1 the empty room is still there and
        // can be joined; 2.1 after the second leave it is past its 2 and gone.
        h.CreateRoom(ann, "r", new RoomOptions { EmptyRoomTtl = 2 });
        ann.Client.LeaveRoom();
        h.Run(1);
        Assert.Equal(1, h.Server.RoomCount);
        h.Join(ann, "r");
        // Nobody else is in the room, so the peer that comes back to it becomes master again.
        Assert.True(ann.Client.IsMasterClient);
        ann.Client.LeaveRoom();
        h.Run(2.1);
        Assert.Equal(0, h.Server.RoomCount);
    }

    [Fact]
    public void OperationsOutsideARoomAndDoubleJoinsAreRefusedLocallyOrByTheServer()
    {
        using var h = new RoomHarness();
        var ann = h.Connect("ann");
        // No harness run lies between these calls and their results, so the client itself refuses
        // them. The return value is the only sign: false, or view id 0 from Instantiate.
        Assert.False(ann.Client.SetRoomProperties(new PropertyTable { ["x"] = 1 }));
        Assert.Equal(0, ann.Client.Instantiate("thing", default, default));
        Assert.False(ann.Client.LeaveRoom());
        h.CreateRoom(ann, "r");
        // Being in a room blocks every further join or creation, even a join of the very room the
        // client is in.
        Assert.False(ann.Client.JoinRoom("r"));
        Assert.False(ann.Client.CreateRoom("s", new RoomOptions()));
    }

    [Fact]
    public void TheServerRefusesRoomsBeyondItsLimit()
    {
        using var h = new RoomHarness(new RoomServerOptions { MaxRooms = 1 });
        h.ExpectProblem("room.create_refused");
        var ann = h.Connect("ann");
        var bob = h.Connect("bob");
        h.CreateRoom(ann, "one");
        bob.Client.CreateRoom("two", new RoomOptions());
        h.RunUntil(() => bob.Saw("createfailed ServerFull"), "the refusal");
    }

    [Theory]
    [InlineData("room name too long", "createfailed InvalidArgument")]
    [InlineData("nickname too long", "error InvalidArgument")]
    [InlineData("too many properties", "error InvalidArgument")]
    [InlineData("kick self", "error InvalidArgument")]
    [InlineData("properties of an absent player", "error InvalidArgument")]
    public void ArgumentsBeyondTheServersLimitsAreRefusedWithACode(string situation, string expected)
    {
        // The low key limit lets a small write cross it: two keys are set at creation and two more
        // are added later, which makes four against a limit of three.
        using var h = new RoomHarness(new RoomServerOptions { MaxPropertyKeys = 3 });
        h.ExpectProblem("client.server_error");
        h.ExpectProblem("client.refused_operation");
        var ann = h.Connect("ann");
        if (situation == "room name too long")
        {
            // This case is refused at creation, so it never gets a room. The others need to be in
            // one, which the branch below creates first.
            ann.Client.CreateRoom(new string('r', 65), new RoomOptions());
        }
        else
        {
            h.CreateRoom(ann, "r", new RoomOptions { CustomProperties = new() { ["a"] = 1, ["b"] = 2 } });
            switch (situation)
            {
                case "nickname too long": ann.Client.SetNickName(new string('n', 33)); break;
                case "too many properties": ann.Client.SetRoomProperties(new PropertyTable { ["c"] = 3, ["d"] = 4 }); break;
                // Actor 1 is ann herself, the creator and master, so the refusal is about the
                // target and not about her rights.
                case "kick self": ann.Client.Kick(1); break;
                // Ann is alone in the room, so no actor 7 exists. As she is the master, writing to
                // another player is otherwise allowed.
                default: ann.Client.SetPlayerProperties(7, new PropertyTable { ["x"] = 1 }); break;
            }
        }
        h.RunUntil(() => ann.Saw(expected), expected);
        // The refusal covers the write as a whole. Taking "c" and leaving out "d" would have
        // stayed within the limit but given a count of 3.
        if (situation == "too many properties") Assert.Equal(2, ann.Client.CurrentRoom!.CustomProperties.Count);
        if (situation == "kick self") Assert.True(ann.Client.InRoom);
    }
}
