/*
 * Encodes messages with the library's own writers, then hands the bytes to the matching static
 * Read methods and checks which ones end in a ProtocolException. Each test gives Check the whole
 * message, the expected verdict and a lambda that calls the reader. Bad values pass through the
 * same Write as good ones, so these cases depend on the writer letting them through and the reader
 * refusing them. The refused cases carry a single defect, which keeps the cause of a refusal
 * plain.
 */
using Zarnith.Network.Chat;
using Zarnith.Network.Protocol;

namespace Zarnith.Network.Tests.Protocol;

/// <summary>The bounds a declaration names are checked by its generated reader; honest messages read back as written.</summary>
public class DeclaredBoundsTests
{
    /// <summary>
    /// Action cannot take a ref parameter, and the readers advance the caller's PacketReader
    /// through ref, so the lambdas need their own delegate type.
    /// </summary>
    private delegate void Read(ref PacketReader reader);

    /// <summary>
    /// An accepted message needs no assertion: an exception from the reader escapes and fails the
    /// test.
    /// </summary>
    private static void Check(bool accepted, byte[] message, Read read)
    {
        // The first byte is the message id, which the Read methods do not expect, so reading
        // starts at index 1.
        var reader = new PacketReader(message.AsSpan(1), ProtocolLimits.FromClient);
        if (accepted) read(ref reader);
        else
        {
            // Only ProtocolException counts as a refusal. Another exception, such as an index out
            // of range, passes the catch and fails the test, and so does the one thrown by
            // Assert.Fail.
            try
            {
                read(ref reader);
                Assert.Fail("the reader accepted " + Convert.ToHexString(message));
            }
            catch (ProtocolException)
            {
            }
        }
    }

    private static byte[] Rpc(string method, RpcTarget target, double sendTime)
    {
        var writer = new ClientMessages.Rpc { ViewId = 1001, Method = System.Text.Encoding.UTF8.GetBytes(method), Target = target, SendTime = sendTime }
            .Write(new PacketWriter());
        // The empty value list still has to be written, because the reading side calls SkipValues
        // after the declared fields.
        writer.WriteValues([]);
        return writer.ToArray();
    }

    /// <summary>
    /// The cast to 8 makes a target the enum type itself lets through, so only the reader's range
    /// check can stop it.
    /// </summary>
    public static TheoryData<string, bool, byte[]> RpcCases => new()
    {
        { "honest", true, Rpc("Hit", RpcTarget.Player, 1) },
        { "target past the last", false, Rpc("Hit", (RpcTarget)8, 1) },
        { "empty method", false, Rpc("", RpcTarget.All, 1) },
        { "send time not a number", false, Rpc("Hit", RpcTarget.All, double.NaN) },
    };

    [Theory]
    [MemberData(nameof(RpcCases))]
    public void RpcTargetMethodAndTimeAreChecked(string name, bool accepted, byte[] message)
    {
        // The name only labels the row in the test results; the discard marks it as used.
        _ = name;
        Check(accepted, message, static (ref PacketReader r) =>
        {
            // Rpc.Read leaves the trailing values unread, so the lambda skips them and then checks
            // that no byte is left over.
            ClientMessages.Rpc.Read(ref r);
            r.SkipValues();
            r.EnsureEnd();
        });
    }

    [Theory]
    [InlineData(60f, true)]
    [InlineData(float.PositiveInfinity, false)]
    [InlineData(float.NaN, false)]
    public void ARoomTimeToLiveMustBeFinite(float ttl, bool accepted)
    {
        var create = new ClientMessages.CreateRoom
        {
            Name = "r",
            Settings = new() { MaxPlayers = 4, EmptyTtl = ttl, Properties = new() { ["k"] = 1 }, LobbyKeys = ["k"], OpenKeys = [], MasterPlayerKeys = [] },
        };
        byte[] bytes = create.Write(new PacketWriter()).ToArray();
        Check(accepted, bytes, static (ref PacketReader r) => ClientMessages.CreateRoom.Read(ref r));
        // A refused message has nothing to compare. For the accepted one a second reader is
        // needed, as the one in Check is local to it.
        if (!accepted) return;
        var reader = new PacketReader(bytes.AsSpan(1), ProtocolLimits.FromClient);
        var back = ClientMessages.CreateRoom.Read(ref reader);
        // The literal 60f holds because the only accepted row passes that value.
        Assert.Equal(("r", (byte)4, 60f, 1), (back.Name, back.Settings.MaxPlayers, back.Settings.EmptyTtl, back.Settings.Properties["k"]));
        Assert.Equal(["k"], back.Settings.LobbyKeys);
    }

    [Theory]
    [InlineData(12.5, true)]
    [InlineData(double.NaN, false)]
    [InlineData(double.NegativeInfinity, false)]
    public void TheServersClockReadingsMustBeFinite(double time, bool accepted)
    {
        // A NaN here would leave the client's estimate of the server's clock NaN for good.
        Check(accepted, new ServerMessages.Welcome { Region = "eu", ServerTime = time }.Write(new PacketWriter()).ToArray(),
            static (ref PacketReader r) => ServerMessages.Welcome.Read(ref r));
        // Pong carries two clock readings. Each is given the bad value in turn while the other
        // stays 1, so a missing check on one cannot hide behind the other.
        Check(accepted, new ServerMessages.Pong { ClientTime = 1, ServerTime = time }.Write(new PacketWriter()).ToArray(),
            static (ref PacketReader r) => ServerMessages.Pong.Read(ref r));
        Check(accepted, new ServerMessages.Pong { ClientTime = time, ServerTime = 1 }.Write(new PacketWriter()).ToArray(),
            static (ref PacketReader r) => ServerMessages.Pong.Read(ref r));
        var instantiated = new ServerMessages.Instantiated { ViewId = 1001, Owner = 1, Creator = 1, Template = "Player", Rotation = System.Numerics.Quaternion.Identity, Data = [], SendTime = time };
        Check(accepted, instantiated.Write(new PacketWriter()).ToArray(), static (ref PacketReader r) => ServerMessages.Instantiated.Read(ref r));
    }

    /// <summary>
    /// Both ends of the range are inclusive: 0 and MaxBatchCount pass, and the nearest values
    /// outside, -1 and MaxBatchCount + 1, are refused.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(ChatProtocol.MaxBatchCount, true)]
    [InlineData(ChatProtocol.MaxBatchCount + 1, false)]
    [InlineData(-1, false)]
    public void ChatHistoryRequestsStayWithinABatch(int history, bool accepted)
    {
        byte[] bytes = new ChatClientMessages.Subscribe { Channel = "room1", History = history }.Write(new PacketWriter()).ToArray();
        Check(accepted, bytes, static (ref PacketReader r) => ChatClientMessages.Subscribe.Read(ref r));
    }

    [Fact]
    public void AChatBatchHoldsAtLeastOneLineAndNothingMayFollowAMessage()
    {
        byte[] empty = new ChatServerMessages.Messages { Channel = "room1", Lines = [] }.Write(new PacketWriter()).ToArray();
        Check(false, empty, static (ref PacketReader r) => ChatServerMessages.Messages.Read(ref r));
        var writer = new ChatServerMessages.Messages { Channel = "room1", Lines = [new() { Sender = "a", Text = "hi" }] }.Write(new PacketWriter());
        Check(true, writer.ToArray(), static (ref PacketReader r) => ChatServerMessages.Messages.Read(ref r));
        // The writer still holds the message accepted just above, so this extra byte is the only
        // difference and must be the cause of the refusal.
        writer.WriteByte(0);
        Check(false, writer.ToArray(), static (ref PacketReader r) => ChatServerMessages.Messages.Read(ref r));
    }

    [Fact]
    public void ARecordCountLargerThanTheMessageIsRefusedBeforeAnythingIsMade()
    {
        // Written by hand because the count must disagree with the content: it announces 200
        // records and a single string follows. Begin supplies the id byte that Check skips.
        var writer = new PacketWriter().Begin((byte)ServerMessageId.RoomList);
        writer.WriteVarUInt(200);
        writer.WriteString("only one");
        Check(false, writer.ToArray(), static (ref PacketReader r) => ServerMessages.RoomList.Read(ref r));
    }
}
