using System.Numerics;
using Zarnith.Network.Protocol;
using Zarnith.Network.Tests.Rooms;
using Zarnith.Network.Transport;

namespace Zarnith.Network.Tests.Robustness;

/// <summary>The server relays payloads without decoding them, so its checker must refuse all that receivers would.</summary>
public class RelayCheckTests
{
    // Tables the decoder refuses: a key twice; two keys that are not UTF-8 and would both decode as "k\uFFFD".
    [Theory]
    [InlineData("6B", "6B", "duplicate key")]
    [InlineData("6BDF", "6BC6", "not valid UTF-8")]
    public void AStateTheReceiversCouldNotDecodeIsRefusedAndTheOthersStatesStillArrive(string firstKey, string secondKey, string warning)
    {
        using var h = new RoomHarness();
        h.ExpectProblem("client.malformed");
        var ann = h.Connect("ann");
        var bob = h.Connect("bob");
        h.CreateRoom(ann, "r");
        h.Join(bob, "r");
        var raw = new RawPeer(h);
        raw.Hello();
        raw.JoinRoom("r");
        int rawView = 3 * ViewIds.PerActor + 1;
        raw.Instantiate(rawView, "Player");
        int annView = ann.Client.Instantiate("Player", default, Quaternion.Identity);
        h.Run(0.1);

        // The decoder refuses the table, so a batch carrying it would be lost whole.
        var state = new PacketWriter().Begin((byte)ClientMessageId.State);
        state.WriteVarInt(rawView); state.WriteByte(1); state.WriteDouble(0);
        state.WriteVarUInt((1 << 1) | 1);
        state.WriteByte(17); state.WriteVarUInt(2);
        state.WriteStringBytes(Convert.FromHexString(firstKey)); state.WriteValue(1);
        state.WriteStringBytes(Convert.FromHexString(secondKey)); state.WriteValue(2);
        raw.Send(state, Delivery.UnreliableSequenced);
        ann.Client.SendState(annView, new Vector2(4, 2));
        h.Run(0.1);

        var received = Assert.Single(bob.States);
        Assert.Equal(annView, received.ViewId);
        Assert.Contains(h.Log.Warnings, w => w.StartsWith("client.malformed", StringComparison.Ordinal) && w.Contains(warning, StringComparison.Ordinal));
    }
}
