/*
 * Drives the server with hand-written packets over the in-memory transport. A test constructs it
 * on a running harness, calls Hello before JoinRoom or other requests, and then inspects Received
 * or ErrorCodes. Each send flushes, steps the harness and polls, so replies that arrive within
 * that short run are already recorded on return. The harness does not service this peer, so
 * messages that arrive later wait until the next Poll.
 */
using Zarnith.Network.Protocol;
using Zarnith.Network.Testing;
using Zarnith.Network.Transport;

namespace Zarnith.Network.Tests.Rooms;

/// <summary>A client that speaks bytes directly, to send what a well-behaved RoomClient never would.</summary>
internal sealed class RawPeer : ITransportHandler
{
    private readonly RoomHarness _harness;
    private readonly InMemoryClientTransport _transport;

    public RawPeer(RoomHarness harness)
    {
        _harness = harness;
        _transport = harness.Network.CreateClient();
        _transport.Connect();
        // The connection needs simulated time to complete: 0.02 s is about four harness steps.
        // Poll then delivers the callback that sets Connected.
        harness.Run(0.02);
        Poll();
    }

    public List<byte[]> Received { get; } = new();
    public bool Connected { get; private set; }
    public bool Closed { get; private set; }

    public void Hello(string nickName = "raw")
    {
        // The protocol has no field names, so the order and types of these writes must match what
        // the server reads. The id and version come from the harness options so that the server
        // accepts them.
        var w = new PacketWriter().Begin((byte)ClientMessageId.Hello);
        w.WriteString(_harness.Options.AppId);
        w.WriteString(_harness.Options.GameVersion);
        w.WriteString(nickName);
        w.WriteVarUInt(ProtocolVersion.Current);
        Send(w);
    }

    public void JoinRoom(string name)
    {
        var w = new PacketWriter().Begin((byte)ClientMessageId.JoinRoom);
        w.WriteString(name);
        Send(w);
    }

    /// <summary>Asks to instantiate a template as a player's object with the given view id (no data, at the origin).</summary>
    public void Instantiate(int viewId, string template)
    {
        var w = new PacketWriter().Begin((byte)ClientMessageId.Instantiate);
        w.WriteVarInt(viewId);
        w.WriteString(template);
        w.WriteVector3(default);
        w.WriteQuaternion(System.Numerics.Quaternion.Identity);
        w.WriteByte(0);
        w.WriteBool(false);
        w.WriteValues([]);
        w.WriteDouble(0);
        Send(w);
    }

    public void Send(PacketWriter writer, Delivery delivery = Delivery.ReliableOrdered) => Send(writer.Span, delivery);

    public void Send(ReadOnlySpan<byte> data, Delivery delivery = Delivery.ReliableOrdered)
    {
        _transport.Send(data, delivery);
        _transport.Flush();
        _harness.Run(0.02);
        Poll();
    }

    public void Poll() => _transport.Poll(this);

    /// <summary>
    /// This is a lazy iterator: polling and decoding happen when the result is enumerated, and each
    /// enumeration scans all messages received so far.
    /// </summary>
    public IEnumerable<ErrorCode> ErrorCodes()
    {
        Poll();
        foreach (var message in Received.Where(m => m[0] == (byte)ServerMessageId.Error))
        {
            var reader = new PacketReader(message, ProtocolLimits.FromServer);
            // Skips the message id already matched by the filter, so that the code is read next.
            reader.ReadByte();
            yield return (ErrorCode)reader.ReadVarInt();
        }
    }

    public void OnPeerConnected(int peerId) => Connected = true;

    public void OnPeerDisconnected(int peerId, string reason) => Closed = true;

    /// <summary>
    /// A span cannot be stored in a list, so the bytes are copied.
    /// </summary>
    public void OnReceive(int peerId, ReadOnlySpan<byte> data, Delivery delivery) => Received.Add(data.ToArray());
}
