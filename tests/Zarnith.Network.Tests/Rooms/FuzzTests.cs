/*
 * Sends broken and excessive traffic to the server and checks that it copes, answers the sender as
 * it should and leaves other players alone. RawPeer sends bytes as given, past the checks of the
 * client library. The main test takes well-formed messages from ValidMessages, damages them with
 * Mutate, mixes in RandomBytes, and then uses a room the sender was never in to see that it still
 * works. The other two tests cover the strike limit and the rate limit. Warnings a test provokes
 * are announced with ExpectProblem beforehand.
 */
using System.Numerics;
using Zarnith.Network.Client;
using Zarnith.Network.Protocol;
using Zarnith.Network.Server;
using Zarnith.Network.Transport;

namespace Zarnith.Network.Tests.Rooms;

public class FuzzTests
{
    [Fact]
    public void RandomAndMutatedMessagesNeverBreakTheServerOrAnUntouchedRoom()
    {
        // Both limits are far above the 3000 messages sent, so the peer is neither struck out nor
        // throttled and the decoding code is exercised to the end.
        using var h = new RoomHarness(new RoomServerOptions { MaxStrikes = 1_000_000, MaxMessagesPerSecond = 100_000 });
        // Whatever the server says about the attacker (peer 2; it may rename itself); nothing else.
        h.ExpectProblem("peer=2 ");
        var ann = h.Connect("ann");
        var bob = h.Connect("bob");
        // Hidden, so a mutated random join cannot legitimately walk in.
        h.CreateRoom(ann, "untouched", new RoomOptions { IsVisible = false });
        h.Join(bob, "untouched");
        int view = ann.Client.Instantiate("Player", default, Quaternion.Identity);
        h.Run(0.1);

        var attacker = new RawPeer(h);
        attacker.Hello("attacker");
        // Being in a room of its own lets the peer's messages get further than they would from
        // outside a room.
        attacker.JoinRoom("fuzz");
        // The fixed seed gives the same messages on each run, so a failure can be repeated.
        var random = new Random(12345);
        var samples = ValidMessages();
        for (int round = 0; round < 3000; round++)
        {
            // Rounds divisible by three send pure noise, 1000 of the 3000; the other 2000 send a
            // damaged sample.
            byte[] message = round % 3 == 0 ? RandomBytes(random) : Mutate(samples[random.Next(samples.Count)], random);
            attacker.Send(message, random.Next(2) == 0 ? Delivery.ReliableOrdered : Delivery.UnreliableSequenced);
        }
        h.Run(0.5);

        Assert.DoesNotContain(h.Log.Warnings, w => w.StartsWith("ERROR", StringComparison.Ordinal));
        // At least one malformed message must be logged, which shows that the garbage really
        // reached the decoder.
        Assert.Contains(h.Log.Warnings, w => w.StartsWith("client.malformed", StringComparison.Ordinal));

        // The untouched room still serves its members correctly.
        Assert.Equal(2, ann.Client.CurrentRoom!.PlayerCount);
        ann.Client.SetRoomProperties(new PropertyTable { ["after"] = 1 });
        ann.Client.SendRpc(view, "Shoot", RpcTarget.AllViaServer, new Vector3(1, 1, 0));
        // The view belongs to ann, so bob's (5, 5) must have no effect; the one state bob receives
        // is ann's (1, 1).
        bob.Client.SendState(view, new Vector2(5, 5));
        ann.Client.SendState(view, new Vector2(1, 1));
        h.Run(0.2);
        Assert.Contains("roomprops after=1", bob.Events);
        Assert.Equal(1, bob.Rpcs.Count(r => r.Method == "Shoot"));
        Assert.Equal(new Vector2(1, 1), (Vector2)Assert.Single(bob.States).Payload[0]!);
        var cat = h.Connect("cat");
        h.Join(cat, "untouched");
        // Cat gets actor number 3, right after ann and bob, so the fuzzing peer never took a
        // number in this room.
        Assert.Equal([1, 2, 3], cat.Client.CurrentRoom!.Players.Keys.ToArray());
        h.RunUntil(() => cat.Client.Views.ContainsKey(view), "the late joiner gets the cached object");
    }

    [Fact]
    public void AClientThatKeepsSendingGarbageIsWarnedThenDisconnected()
    {
        using var h = new RoomHarness(new RoomServerOptions { MaxStrikes = 5 });
        h.ExpectProblem("client.malformed");
        h.ExpectProblem("client.disconnected");
        var attacker = new RawPeer(h);
        attacker.Hello();
        // Five messages meet the limit of five strikes. Each has a real message id followed by a
        // body that cannot be read as a property table.
        for (int i = 0; i < 5; i++) attacker.Send([(byte)ClientMessageId.SetRoomProperties, 0xFF]);
        h.Run(0.1);
        // A raw peer sees replies and the closing of its link only when polled, so this must come
        // before the checks.
        attacker.Poll();
        Assert.Contains(ErrorCode.MalformedMessage, attacker.ErrorCodes());
        Assert.True(attacker.Closed);
        Assert.Equal(0, h.Server.ClientCount);
        Assert.Contains(h.Log.Warnings, w => w.Contains("reason=misbehaviour", StringComparison.Ordinal));
    }

    [Fact]
    public void MessagesOverTheRateAreDroppedAndTheSenderIsWarned()
    {
        using var h = new RoomHarness(new RoomServerOptions { MaxMessagesPerSecond = 20 });
        h.ExpectProblem("client.rate_limited");
        h.ExpectProblem("code=RateLimited");
        var ann = h.Connect("ann");
        var bob = h.Connect("bob");
        h.CreateRoom(ann, "r");
        h.Join(bob, "r");
        int view = ann.Client.Instantiate("Player", default, Quaternion.Identity);
        // The pause keeps the messages sent during setup from using up the allowance the burst is
        // measured against.
        h.Run(1.5);
        for (int i = 0; i < 60; i++) ann.Client.SendRpc(view, "Spam", RpcTarget.Others, i);
        h.Run(0.2);
        // Of 60 calls sent at once, about one second's allowance of 20 gets through. The range
        // tolerates some spread but would catch no limit at all, as well as a total block.
        Assert.InRange(bob.Rpcs.Count, 10, 25);
        Assert.Contains("error RateLimited", ann.Events);
        Assert.True(ann.Client.InRoom);
    }

    /// <summary>
    /// Builds samples with a message id in the first byte and the fields after it in the order the
    /// server reads them. The layouts are written by hand, so they must follow any change to the
    /// protocol: an outdated sample would be malformed before mutation, and the fuzz test would
    /// cover less without failing.
    /// </summary>
    private static List<byte[]> ValidMessages()
    {
        var list = new List<byte[]>();
        void Add(ClientMessageId id, Action<PacketWriter> body)
        {
            var w = new PacketWriter().Begin((byte)id);
            body(w);
            list.Add(w.ToArray());
        }
        Add(ClientMessageId.CreateRoom, w => { w.WriteString("fuzz"); w.WriteByte(4); w.WriteByte(7); w.WriteFloat(0); w.WriteTable(new() { ["a"] = 1 }); w.WriteStringArray(["a"]); });
        Add(ClientMessageId.JoinRoom, w => w.WriteString("fuzz"));
        Add(ClientMessageId.JoinRandomRoom, w => { w.WriteTable(new()); w.WriteByte(0); });
        Add(ClientMessageId.SetRoomProperties, w => w.WriteTable(new() { ["k"] = new object?[] { 1, "x", new PropertyTable { ["n"] = 2 } } }));
        Add(ClientMessageId.SetPlayerProperties, w => { w.WriteVarInt(1); w.WriteTable(new() { ["kills"] = 3 }); });
        Add(ClientMessageId.Kick, w => w.WriteVarInt(1));
        Add(ClientMessageId.SetRoomFlags, w => w.WriteByte(8));
        Add(ClientMessageId.Instantiate, w => { w.WriteVarInt(ViewIds.PerActor + 1); w.WriteString("P"); w.WriteVector3(default); w.WriteQuaternion(Quaternion.Identity); w.WriteByte(0); w.WriteBool(true); w.WriteValues([1]); w.WriteDouble(0); });
        Add(ClientMessageId.Destroy, w => w.WriteVarInt(ViewIds.PerActor + 1));
        Add(ClientMessageId.Rpc, w => { w.WriteVarInt(ViewIds.PerActor + 1); w.WriteString("Hurt"); w.WriteByte(3); w.WriteVarInt(0); w.WriteDouble(0); w.WriteValues([1, 2]); });
        Add(ClientMessageId.State, w => { w.WriteVarInt(ViewIds.PerActor + 1); w.WriteByte(1); w.WriteDouble(0); w.WriteVarUInt(3); w.WriteValue(new Vector2(1, 1)); });
        Add(ClientMessageId.StateResync, w => w.WriteVarInt(ViewIds.PerActor + 1));
        Add(ClientMessageId.LoadScene, w => w.WriteString("GamePlay"));
        Add(ClientMessageId.SetNickName, w => w.WriteString("x"));
        Add(ClientMessageId.LeaveRoom, _ => { });
        Add(ClientMessageId.Ping, w => w.WriteDouble(1));
        return list;
    }

    /// <summary>
    /// Lengths run from 0 to 63, so empty messages are included. Half of the others get a first
    /// byte from 1 to 19, which makes it likelier that they pass for a known message and have their
    /// body read.
    /// </summary>
    private static byte[] RandomBytes(Random random)
    {
        var bytes = new byte[random.Next(0, 64)];
        random.NextBytes(bytes);
        if (bytes.Length > 0 && random.Next(2) == 0) bytes[0] = (byte)random.Next(1, 20);
        return bytes;
    }

    /// <summary>
    /// Makes one to three edits on a copy, so the shared sample stays intact. Positions start at 1
    /// to keep the message id, and editing stops once a single byte is left, since there is then
    /// nothing else to change; a LeaveRoom sample therefore comes back as it was. Cutting a
    /// six-byte message at position 2 leaves two bytes, and later edits can touch only the second.
    /// </summary>
    private static byte[] Mutate(byte[] message, Random random)
    {
        var bytes = message.ToList();
        int edits = random.Next(1, 4);
        for (int i = 0; i < edits && bytes.Count > 1; i++)
        {
            int at = random.Next(1, bytes.Count);
            switch (random.Next(4))
            {
                case 0: bytes[at] = (byte)random.Next(256); break;
                case 1: bytes.RemoveRange(at, bytes.Count - at); break;
                case 2: bytes.Insert(at, (byte)random.Next(256)); break;
                default: bytes[at] = 0xFF; break;
            }
        }
        return bytes.ToArray();
    }
}
